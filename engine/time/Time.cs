namespace Plankfall.Engine;

/// <summary>The running engine's clocks. Inside a physics tick the frame time is the fixed step.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private static FrameClock Clock => GameEngine.Require().Clock;

    /// <summary>Game time of this frame (or of this physics step), scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => Clock.InPhysicsTick ? FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Global time scale: 1 while playing, 0 while halted. Negative values are taken as 0.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = MathF.Max(0f, value);
    }

    /// <summary>Seconds of game time since the engine started.</summary>
    public static double GameTime => Clock.GameTime;

    public static double UnscaledTime => Clock.UnscaledTime;

    public static long FrameCount => Clock.FrameCount;
}
