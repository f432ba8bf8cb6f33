namespace Plankfall.Engine;

/// <summary>The kinds of input a replay holds: everything a run reads from its player. The values are the file's.</summary>
public enum InputKind : byte
{
    TouchDown = 1,
    TouchMove = 2,
    TouchUp = 3,
    KeyDown = 4,
    KeyUp = 5,
    PadButtonDown = 6,
    PadButtonUp = 7,
    PadAxisMoved = 8,
    FocusChanged = 9,
    TextTyped = 10,
    // What a run found held at its start, in its first frame only: put back as held, never handed
    // to the game as a fresh press, since the press was the dialog's (or the scene's) before the run.
    KeyHeld = 11,
    TouchHeld = 12,
    PadButtonHeld = 13,
    PadAxisHeld = 14,
}

/// <summary>
/// One input event as it came into the engine's touch or device entry. <see cref="Id"/> is the
/// finger, key, pad button or pad axis (1 or 0 for focus gained or lost, the character typed); <see cref="X"/> and
/// <see cref="Y"/> are a touch's canvas pixels, <see cref="X"/> an axis's value.
/// </summary>
public readonly record struct InputRecord(InputKind Kind, int Id, float X = 0f, float Y = 0f, int Pad = 0)
{
    public static InputRecord Of(in InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown => new(InputKind.KeyDown, (int)e.Key),
        InputEventKind.KeyUp => new(InputKind.KeyUp, (int)e.Key),
        InputEventKind.PadButtonDown => new(InputKind.PadButtonDown, (int)e.Button, Pad: e.Pad),
        InputEventKind.PadButtonUp => new(InputKind.PadButtonUp, (int)e.Button, Pad: e.Pad),
        InputEventKind.PadAxisMoved => new(InputKind.PadAxisMoved, (int)e.Axis, e.Value, Pad: e.Pad),
        InputEventKind.TextTyped => new(InputKind.TextTyped, e.Character),
        _ => new(InputKind.FocusChanged, e.Focused ? 1 : 0),
    };

    public bool IsTouch => Kind is InputKind.TouchDown or InputKind.TouchMove or InputKind.TouchUp or InputKind.TouchHeld;
    public bool IsPad => Kind is InputKind.PadButtonDown or InputKind.PadButtonUp or InputKind.PadAxisMoved or InputKind.PadButtonHeld or InputKind.PadAxisHeld;

    /// <summary>True for what a run found held at its start, which only its first frame may hold.</summary>
    public bool IsHeld => Kind is InputKind.KeyHeld or InputKind.TouchHeld or InputKind.PadButtonHeld or InputKind.PadAxisHeld;

    /// <summary>True for the kinds that carry a position (<see cref="X"/> and <see cref="Y"/>).</summary>
    internal bool HasPosition => Kind is InputKind.TouchDown or InputKind.TouchMove or InputKind.TouchHeld;

    /// <summary>True for the kinds that carry a value in <see cref="X"/>.</summary>
    internal bool HasValue => HasPosition || Kind is InputKind.PadAxisMoved or InputKind.PadAxisHeld;

    /// <summary>Hands the event to <paramref name="engine"/> through the entry it first came in by.</summary>
    public void Feed(GameEngine engine)
    {
        var devices = engine.Devices;
        switch (Kind)
        {
            case InputKind.TouchDown: engine.Touches.PointerDown(Id, new Vec2(X, Y)); break;
            case InputKind.TouchMove: engine.Touches.PointerMove(Id, new Vec2(X, Y)); break;
            case InputKind.TouchUp: engine.Touches.PointerUp(Id); break;
            case InputKind.KeyDown: devices.KeyDown((Key)Id); break;
            case InputKind.KeyUp: devices.KeyUp((Key)Id); break;
            case InputKind.PadButtonDown: devices.PadButtonDown(Pad, (PadButton)Id); break;
            case InputKind.PadButtonUp: devices.PadButtonUp(Pad, (PadButton)Id); break;
            case InputKind.PadAxisMoved: devices.PadAxisMoved(Pad, (PadAxis)Id, X); break;
            case InputKind.FocusChanged: devices.FocusChanged(Id != 0); break;
            case InputKind.TextTyped: devices.TextTyped((char)Id); break;
            case InputKind.KeyHeld: devices.RestoreKeyHeld((Key)Id); break;
            case InputKind.TouchHeld: engine.Touches.RestoreHeld(Id, new Vec2(X, Y)); break;
            case InputKind.PadButtonHeld: devices.RestorePadButtonHeld(Pad, (PadButton)Id); break;
            case InputKind.PadAxisHeld: devices.RestorePadAxis(Pad, (PadAxis)Id, X); break;
        }
    }
}
