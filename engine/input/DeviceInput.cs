namespace Plankfall.Engine;

/// <summary>
/// The one entry for keys, pad and window focus, used alike by the desktop backend, tests, replays
/// and the autoplayer. Events queue up between frames; at the start of the next frame each goes,
/// in order, to the game's <see cref="Map"/>. Which keys are down is kept here, so the map can
/// ask, and so are the pads' buttons and axes. Touches have their own entry, <see cref="TouchInput"/>.
/// </summary>
public sealed class DeviceInput(RunRecorder? recorder = null)
{
    // Sized for a frame's burst up front, so the first key of a session (mid-run) allocates nothing.
    private readonly List<InputEvent> queued = new(16);
    private readonly List<InputEvent> handling = new(16);
    private readonly HashSet<Key> keysDown = new(16);

    /// <summary>Pads whose buttons and axes are kept; events of others still reach the map.</summary>
    public const int TrackedPads = 4;

    private static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<PadAxis>().Length;
    private readonly bool[] padButtonsDown = new bool[TrackedPads * PadButtonCount];
    private readonly float[] padAxes = new float[TrackedPads * PadAxisCount];

    /// <summary>The game's reading of the events; none drops them.</summary>
    public IInputMap? Map { get; set; }

    public void KeyDown(Key key) => Queue(new InputEvent(InputEventKind.KeyDown, Key: key));
    public void KeyUp(Key key) => Queue(new InputEvent(InputEventKind.KeyUp, Key: key));
    public void PadButtonDown(int pad, PadButton button) => Queue(new InputEvent(InputEventKind.PadButtonDown, Pad: pad, Button: button));
    public void PadButtonUp(int pad, PadButton button) => Queue(new InputEvent(InputEventKind.PadButtonUp, Pad: pad, Button: button));
    public void PadAxisMoved(int pad, PadAxis axis, float value) => Queue(new InputEvent(InputEventKind.PadAxisMoved, Pad: pad, Axis: axis, Value: value));
    public void FocusChanged(bool focused) => Queue(new InputEvent(InputEventKind.FocusChanged, Focused: focused));
    public void TextTyped(char character) => Queue(new InputEvent(InputEventKind.TextTyped, Character: character));

    private void Queue(InputEvent e)
    {
        recorder?.Capture(InputRecord.Of(e));
        queued.Add(e);
    }

    /// <summary>The keys down now, as handed on.</summary>
    public IReadOnlyCollection<Key> KeysDown => keysDown;

    /// <summary>True once a key's down has been handed on, until its up is.</summary>
    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>True once a pad button's down has been handed on, until its up is.</summary>
    public bool IsPadButtonDown(int pad, PadButton button) =>
        pad is >= 0 and < TrackedPads && button is > PadButton.None && (int)button < PadButtonCount && padButtonsDown[pad * PadButtonCount + (int)button];

    /// <summary>The last value handed on for a pad's axis; 0 before any.</summary>
    public float PadAxisValue(int pad, PadAxis axis) =>
        pad is >= 0 and < TrackedPads && (int)axis is >= 0 && (int)axis < PadAxisCount ? padAxes[pad * PadAxisCount + (int)axis] : 0f;

    /// <summary>
    /// Puts a key down as if its down had been handed on before the frame, without the map acting
    /// on it: what a replay's run found held at its start.
    /// </summary>
    public void RestoreKeyHeld(Key key) => keysDown.Add(key);

    /// <summary>Puts a pad button down as <see cref="RestoreKeyHeld"/> does a key.</summary>
    public void RestorePadButtonHeld(int pad, PadButton button) => SetPadButton(pad, button, true);

    /// <summary>Sets a pad axis as <see cref="RestoreKeyHeld"/> does a key.</summary>
    public void RestorePadAxis(int pad, PadAxis axis, float value) => SetPadAxis(pad, axis, value);

    private void SetPadButton(int pad, PadButton button, bool down)
    {
        if (pad is >= 0 and < TrackedPads && button is > PadButton.None && (int)button < PadButtonCount) padButtonsDown[pad * PadButtonCount + (int)button] = down;
    }

    private void SetPadAxis(int pad, PadAxis axis, float value)
    {
        if (pad is >= 0 and < TrackedPads && (int)axis is >= 0 && (int)axis < PadAxisCount) padAxes[pad * PadAxisCount + (int)axis] = value;
    }

    /// <summary>Hands this frame's events to the map.</summary>
    internal void Dispatch(GameEngine engine)
    {
        // Swapped out first, so an event the map queues goes to the next frame.
        handling.AddRange(queued);
        queued.Clear();
        // What the map makes of an event (touches, presses) follows from the event, which the recording holds already.
        recorder?.BeginDerived();
        foreach (var e in handling)
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown: keysDown.Add(e.Key); break;
                case InputEventKind.KeyUp: keysDown.Remove(e.Key); break;
                case InputEventKind.PadButtonDown or InputEventKind.PadButtonUp: SetPadButton(e.Pad, e.Button, e.Kind == InputEventKind.PadButtonDown); break;
                case InputEventKind.PadAxisMoved: SetPadAxis(e.Pad, e.Axis, e.Value); break;
            }
            try
            {
                Map?.Handle(e, engine);
            }
            catch (Exception ex)
            {
                Log.Error($"DeviceInput: the input map failed on {e.Kind}: {ex}");
            }
        }
        handling.Clear();
        try
        {
            Map?.AfterEvents(engine);
        }
        catch (Exception ex)
        {
            Log.Error($"DeviceInput: the input map failed after the frame's events: {ex}");
        }
        recorder?.EndDerived();
    }
}
