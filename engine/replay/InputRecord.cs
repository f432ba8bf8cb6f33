namespace Plankfall.Engine;

/// <summary>The kinds of input a replay holds: everything a run reads from its player.</summary>
public enum InputKind : byte
{
    TouchDown = 1,
    TouchMove = 2,
    TouchUp = 3,
    /// <summary>A key or pad button that presses the topmost button of a role (pause, close, sound).</summary>
    RolePress = 4,
}

/// <summary>
/// One input event as the engine received it. <see cref="Id"/> is the finger for touches and the
/// role for a role press; <see cref="X"/> and <see cref="Y"/> are canvas pixels of a touch down or move.
/// </summary>
public readonly record struct InputRecord(InputKind Kind, int Id, float X, float Y)
{
    /// <summary>Hands the event to <paramref name="engine"/> through the entry it first came in by.</summary>
    public void Feed(GameEngine engine)
    {
        switch (Kind)
        {
            case InputKind.TouchDown: engine.Touches.PointerDown(Id, new Vec2(X, Y)); break;
            case InputKind.TouchMove: engine.Touches.PointerMove(Id, new Vec2(X, Y)); break;
            case InputKind.TouchUp: engine.Touches.PointerUp(Id); break;
            case InputKind.RolePress: engine.Ui.PressByRole((ButtonRole)Id); break;
        }
    }
}
