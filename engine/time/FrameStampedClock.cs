namespace Plankfall.Engine;

/// <summary>
/// The wall clock as the game sees it: the source clock read once at the start of each frame and
/// held for the whole frame. A run then depends on the clock only through one advance per frame,
/// which a replay records; the advance never goes backwards, so a clock set back mid-run cannot
/// give a timed effect its time again.
/// </summary>
public sealed class FrameStampedClock : TimeProvider
{
    private readonly TimeProvider source;
    private DateTimeOffset stamp;
    private long movedBetweenFrames;
    // Time the engine was held and must not see, taken off the source for good.
    private long held;

    public FrameStampedClock(TimeProvider source)
    {
        this.source = source;
        stamp = source.GetUtcNow();
    }

    public override DateTimeOffset GetUtcNow() => stamp;

    /// <summary>Reads the source clock for a new frame; returns how far the held time moved, in ticks.</summary>
    internal long Stamp()
    {
        long advance = Follow() + movedBetweenFrames;
        movedBetweenFrames = 0;
        return advance;
    }

    /// <summary>
    /// Takes up a jump of the source clock between frames at once, as a host's test does; the
    /// next frame's advance still counts it, so a recording of the run holds it.
    /// </summary>
    internal void FollowSource() => movedBetweenFrames += Follow();

    private long Follow()
    {
        long advance = Math.Max(0L, (source.GetUtcNow() - stamp).Ticks - held);
        stamp = stamp.AddTicks(advance);
        return advance;
    }

    /// <summary>
    /// Lets the time since the last frame pass unseen: the engine was held while something else
    /// had the window (a replay watched in its place), and that time is none of the game's, so
    /// the next frame moves on as if the hold never happened.
    /// </summary>
    public void SkipHeldTime() => held += Math.Max(0L, (source.GetUtcNow() - stamp).Ticks - held);

    /// <summary>Sets the held time outright, as a replay's start does.</summary>
    internal void Set(DateTimeOffset time)
    {
        stamp = time;
        movedBetweenFrames = 0;
    }
}
