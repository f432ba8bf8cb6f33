using System.Globalization;
using Plankfall.Server.Runs;

namespace Plankfall.Server.Streams;

/// <summary>
/// The pace a streamed run keeps: its frames arrive no faster than they were played, and the run
/// stops (paused, or its stream held up) for no longer than <see cref="MaxPause"/> in all. Frames
/// run on while the game is paused, so while the stream goes the service sees only a stream held
/// up; the pauses inside the game show when its run is played again at the end.
/// </summary>
public static class StreamPace
{
    /// <summary>
    /// How far the stream's frames may run ahead of the time since its first chunk arrived. Chunks go
    /// one after another, so a first chunk held up (a connection being made, a busy machine at the
    /// launch, when a run can now start on its ticket) has the next ones follow at once with every
    /// frame played meanwhile: a delay of a few seconds must not look like play faster than real
    /// time. It is one lead for the whole run, never more frames than the time since the ticket.
    /// </summary>
    public static readonly TimeSpan Slack = TimeSpan.FromSeconds(10);

    /// <summary>How long a run may stand still in all: paused, its window away, its stream held up by the network.</summary>
    public static readonly TimeSpan MaxPause = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Why a chunk arriving at <paramref name="now"/>, which brings the stream's frames to
    /// <paramref name="secondsThrough"/> seconds, breaks the pace; null when it keeps it.
    /// <paramref name="previous"/> is the stream's record before it, none for the first chunk.
    /// </summary>
    public static string? Breach(StreamRecord? previous, double secondsThrough, DateTimeOffset now, RunTicket ticket)
    {
        double sinceTicket = (now - ticket.IssuedAt + ReplayChecks.NetworkSlack).TotalSeconds;
        if (secondsThrough > sinceTicket)
            return Say($"the run's {secondsThrough:0.#} s of frames arrive {Math.Max(0, (now - ticket.IssuedAt).TotalSeconds):0.#} s after its ticket: it is played faster than real time");
        if (previous is null) return null;
        double played = secondsThrough - previous.FirstSeconds;
        double passed = (now - previous.FirstArrived).TotalSeconds;
        if (played - passed > Slack.TotalSeconds)
            return Say($"the run arrives faster than it is played: {played:0.#} s of frames in the {passed:0.#} s since its first chunk, more than {Slack.TotalSeconds:0} s ahead");
        if (passed - played > MaxPause.TotalSeconds)
            return Say($"the run's stream stood still for {passed - played:0} s, more than the {MaxPause.TotalSeconds:0} s a run may stop");
        return null;
    }

    /// <summary>Why a run that ran <paramref name="runningSeconds"/> of game time, streamed as <paramref name="last"/> says, stopped for too long; null when it did not.</summary>
    public static string? PausedTooLong(StreamRecord last, double runningSeconds)
    {
        double span = (last.Arrived - last.FirstArrived).TotalSeconds + last.FirstSeconds;
        double stopped = span - runningSeconds;
        return stopped > (MaxPause + Slack).TotalSeconds
            ? Say($"the run stood still for {stopped:0} s of its {span:0} s, more than the {MaxPause.TotalSeconds:0} s a run may stop")
            : null;
    }

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
