namespace Plankfall.Engine;

/// <summary>
/// What a routine waits for before its next step. A routine is never resumed in the frame it
/// yielded in. Scaled waits stand still at time scale 0.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    public float SecondsToWait { get; }
    public Func<bool>? Condition { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, null);

    /// <summary>Waits this many seconds of game time (scaled).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Waits this many seconds of real time, also while time is stopped.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds, null);

    /// <summary>Waits until <paramref name="condition"/> turns false; tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0f, condition);
}
