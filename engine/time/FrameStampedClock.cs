namespace Plankfall.Engine;

/// <summary>
/// The wall clock as the game sees it: the source clock read once at the start of each frame and
/// held for the whole frame. A run then depends on the clock only through one advance per frame,
/// which a replay records; the advance never goes backwards, so a clock set back mid-run cannot
/// give a powerup time again.
/// </summary>
public sealed class FrameStampedClock : TimeProvider
{
    private readonly TimeProvider source;
    private DateTimeOffset stamp;

    public FrameStampedClock(TimeProvider source)
    {
        this.source = source;
        stamp = source.GetUtcNow();
    }

    public override DateTimeOffset GetUtcNow() => stamp;

    /// <summary>Reads the source clock for a new frame; returns how far the held time moved, in ticks.</summary>
    internal long Stamp()
    {
        var now = source.GetUtcNow();
        long advance = Math.Max(0L, (now - stamp).Ticks);
        stamp = stamp.AddTicks(advance);
        return advance;
    }

    /// <summary>Sets the held time outright, as a replay's start does.</summary>
    internal void Set(DateTimeOffset time) => stamp = time;
}
