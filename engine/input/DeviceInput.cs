namespace Plankfall.Engine;

/// <summary>
/// The one entry for keys, pad and window focus, used alike by the desktop backend, tests, replays
/// and the autoplayer. Events queue up between frames; at the start of the next frame each goes,
/// in order, to the game's <see cref="Map"/>. Which keys are down is kept here, so the map can
/// ask. Touches have their own entry, <see cref="TouchInput"/>.
/// </summary>
public sealed class DeviceInput
{
    private readonly List<InputEvent> queued = [];
    private readonly List<InputEvent> handling = [];
    private readonly HashSet<Key> keysDown = [];

    /// <summary>The game's reading of the events; none drops them.</summary>
    public IInputMap? Map { get; set; }

    public void KeyDown(Key key) => queued.Add(new InputEvent(InputEventKind.KeyDown, Key: key));
    public void KeyUp(Key key) => queued.Add(new InputEvent(InputEventKind.KeyUp, Key: key));
    public void PadButtonDown(int pad, PadButton button) => queued.Add(new InputEvent(InputEventKind.PadButtonDown, Pad: pad, Button: button));
    public void PadButtonUp(int pad, PadButton button) => queued.Add(new InputEvent(InputEventKind.PadButtonUp, Pad: pad, Button: button));
    public void PadAxisMoved(int pad, PadAxis axis, float value) => queued.Add(new InputEvent(InputEventKind.PadAxisMoved, Pad: pad, Axis: axis, Value: value));
    public void FocusChanged(bool focused) => queued.Add(new InputEvent(InputEventKind.FocusChanged, Focused: focused));
    public void TextTyped(char character) => queued.Add(new InputEvent(InputEventKind.TextTyped, Character: character));

    /// <summary>True once a key's down has been handed on, until its up is.</summary>
    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Hands this frame's events to the map.</summary>
    internal void Dispatch(GameEngine engine)
    {
        if (queued.Count == 0) return;
        // Swapped out first, so an event the map queues goes to the next frame.
        handling.AddRange(queued);
        queued.Clear();
        foreach (var e in handling)
        {
            if (e.Kind == InputEventKind.KeyDown) keysDown.Add(e.Key);
            else if (e.Kind == InputEventKind.KeyUp) keysDown.Remove(e.Key);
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
    }
}
