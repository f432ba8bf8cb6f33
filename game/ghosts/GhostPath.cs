using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A ghost as a list of its ball's places over its run's game time, for a run whose replay is not
/// handed out (today's daily of another player): made by the service from the replay, served only
/// as deep as the racing run may have seen, and looked up in between by straight lines.
/// </summary>
public sealed class GhostPath
{
    /// <summary>Game seconds between two places: smooth enough drawn between, small enough to send.</summary>
    public const double SampleSeconds = 0.1;

    private readonly List<GhostPoint> points = [];

    /// <summary>The places known so far, in order of time.</summary>
    public IReadOnlyList<GhostPoint> Points => points;

    /// <summary>True once the places reach the end of the ghost's run.</summary>
    public bool Complete { get; private set; }

    /// <summary>Plays <paramref name="replay"/> to its end and keeps its places every <see cref="SampleSeconds"/>.</summary>
    public static GhostPath Record(Replay replay)
    {
        var path = new GhostPath();
        using var ghost = new ReplayGhost(replay);
        for (double t = 0; ; t += SampleSeconds)
        {
            ghost.AdvanceTo(t, int.MaxValue);
            if (ghost.Started) path.points.Add(ghost.Now);
            if (ghost.Ended) break;
        }
        path.Complete = true;
        return path;
    }

    /// <summary>Adds places that follow the known ones (older or repeated ones are skipped); <paramref name="complete"/> says the run's end came with them.</summary>
    public void Extend(IEnumerable<GhostPoint> more, bool complete)
    {
        foreach (var p in more)
        {
            if (points.Count > 0 && p.Seconds <= points[^1].Seconds) continue;
            points.Add(p);
        }
        Complete |= complete;
    }

    /// <summary>How many of the first places lie no deeper than <paramref name="depth"/> units: as far as a run that has seen that deep may be shown.</summary>
    public int CountWithin(float depth)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].Depth > depth) return i;
        }
        return points.Count;
    }

    /// <summary>The ghost at <paramref name="seconds"/> of its run, drawn between the two nearest places; false when that is beyond the places known.</summary>
    public bool TryAt(double seconds, out GhostPoint at)
    {
        at = default;
        if (points.Count == 0) return false;
        if (seconds >= points[^1].Seconds)
        {
            at = points[^1];
            return Complete;
        }
        int lo = 0, top = points.Count - 1;
        while (lo < top)
        {
            int mid = (lo + top) / 2;
            if (points[mid].Seconds < seconds) lo = mid + 1;
            else top = mid;
        }
        int hi = lo;
        if (hi == 0)
        {
            at = points[0];
            return true;
        }
        var a = points[hi - 1];
        var b = points[hi];
        float f = (float)((seconds - a.Seconds) / (b.Seconds - a.Seconds));
        at = new GhostPoint(seconds, a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f, f < 1f ? a.Score : b.Score);
        return true;
    }
}
