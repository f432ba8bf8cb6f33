using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>One ghost racing beside the ball: where it is at a moment of the race, and whether its run is over by then.</summary>
public interface IGhost : IDisposable
{
    /// <summary>Moves the ghost on to <paramref name="runSeconds"/> of game time since its run started; false while its place then is not known.</summary>
    bool TryAdvance(double runSeconds, out GhostPoint at);

    /// <summary>True once its run has ended by the moment last asked.</summary>
    bool Ended { get; }
}

/// <summary>A ghost played from its replay, frame by frame, in an engine of its own.</summary>
public sealed class ReplayedGhost(Replay replay) : IGhost
{
    /// <summary>
    /// Frames a ghost may step in one of the race's: where its recording paused it catches up at
    /// this pace, and a frame of the race never holds a long stretch of the ghost's.
    /// </summary>
    public const int MaxFramesPerFrame = 6;

    private readonly ReplayGhost ghost = new(replay);

    public bool Ended => ghost.Ended;

    public bool TryAdvance(double runSeconds, out GhostPoint at)
    {
        ghost.AdvanceTo(runSeconds, MaxFramesPerFrame);
        at = ghost.Now;
        return ghost.Started;
    }

    public void Dispose() => ghost.Dispose();
}

/// <summary>
/// A ghost of today's daily that the service hands out as its ball's places, as deep as the race
/// has seen: <see cref="Fetch"/> asks for more each time the racer's view has gone
/// <see cref="AskStep"/> units deeper, one request at a time.
/// </summary>
public sealed class PathGhost(Action<float, Action<GhostChunk?>> fetch) : IGhost
{
    /// <summary>Units of the shaft between two requests: one every second or two of a fast fall.</summary>
    public const float AskStep = 15f;

    private readonly GhostPath path = new();
    private bool asking;
    private float askedTo = -AskStep;
    private bool ended;

    public bool Ended => ended;

    /// <summary>Asks for the places down to <paramref name="seenDepth"/>, unless a request is under way or the last asked nearly as deep.</summary>
    public void Fetch(float seenDepth)
    {
        if (asking || path.Complete || seenDepth < askedTo + AskStep) return;
        asking = true;
        askedTo = seenDepth;
        fetch(seenDepth, chunk =>
        {
            asking = false;
            if (chunk is not null) path.Extend(chunk.Points, chunk.Complete);
        });
    }

    public bool TryAdvance(double runSeconds, out GhostPoint at)
    {
        bool known = path.TryAt(runSeconds, out at);
        ended = path.Complete && path.Points.Count > 0 && runSeconds >= path.Points[^1].Seconds;
        return known;
    }

    public void Dispose() { }
}
