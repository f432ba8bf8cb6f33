namespace Plankfall.Engine;

/// <summary>
/// A wall clock that moves only when told: by each frame's length, or by a jump a test asks for.
/// Seconds become whole ticks by rounding, so a frame of 1/60 s moves it the same amount every time.
/// </summary>
public sealed class FrameWallClock(DateTimeOffset start) : TimeProvider
{
    private long ticks;

    public override DateTimeOffset GetUtcNow() => start.AddTicks(ticks);

    public void Advance(double seconds) => ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    public void AdvanceTicks(long advance) => ticks += advance;

    /// <summary>Puts the clock at <paramref name="time"/>, as a replay's start does.</summary>
    public void Set(DateTimeOffset time) => ticks = (time - start).Ticks;
}
