using System.Globalization;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Boards;
using Plankfall.Server.Web;

namespace Plankfall.Server.Runs;

/// <summary>
/// Replays verified with the game's own code, as many at once as there are cores and on the
/// thread pool's workers, never on the path of a value submission. A replay runs for at most as
/// long as its frames say, and neither a replay nor a report may claim more play than the time
/// since its ticket.
/// </summary>
public sealed class ReplayChecks(RunTickets tickets)
{
    // A run's wall clock may stand still only while the game does (a pause, a dialog), and only for
    // as long as its ticket was good: no run of a ticket can have waited longer than that.
    private readonly WallClockRule wallClock = new(tickets.Lifetime);

    /// <summary>
    /// What a run's play may exceed the time since its ticket by. A run cannot begin before its
    /// ticket arrives (the ticket names its seed), and the game counts a frame as at most the real
    /// time it took, so an honest run always fits; the slack covers the clocks: a ticket keeps its
    /// time of issue in whole seconds, servers in front of one store keep their own clocks (within
    /// a second of each other when synchronised), and the game's frame clock may run a little
    /// fast against the service's over a long run.
    /// </summary>
    public static readonly TimeSpan NetworkSlack = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim slots = new(Environment.ProcessorCount, Environment.ProcessorCount);

    /// <summary>The most play a run of <paramref name="ticket"/> can hold at <paramref name="now"/>.</summary>
    private static TimeSpan MostPlay(RunTicket ticket, DateTimeOffset now) => now - ticket.IssuedAt + NetworkSlack;

    /// <summary>Why the replay cannot belong to <paramref name="ticket"/>, or null.</summary>
    public static string? Mismatch(Replay replay, RunTicket ticket, DateTimeOffset now)
    {
        var header = replay.Header;
        if (header.Seed != ticket.Seed) return $"the replay plays seed {header.Seed}, the ticket gave seed {ticket.Seed}";
        if (header.BuildId != ticket.Build) return $"the replay was recorded by build {header.BuildId}, the ticket is for build {ticket.Build}";
        if (TimeSpan.FromSeconds(replay.Seconds) > MostPlay(ticket, now))
            return string.Create(CultureInfo.InvariantCulture, $"the replay's {replay.Seconds:0} s of play do not fit in the time since its ticket");
        return null;
    }

    /// <summary>Why <paramref name="value"/> cannot be what a run of <paramref name="ticket"/> reached on <paramref name="board"/> by <paramref name="now"/>, or null.</summary>
    public static string? Unreachable(Board board, long value, RunTicket ticket, DateTimeOffset now)
    {
        long reach = RunReach.Of(board.Measure, MostPlay(ticket, now), board.SpeedPercent);
        if (value <= reach) return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"{value} {board.Unit} is beyond the {reach} a run can reach in the {SecondsSince(ticket, now):0} s since its ticket");
    }

    private static double SecondsSince(RunTicket ticket, DateTimeOffset now) => Math.Max(0, (now - ticket.IssuedAt).TotalSeconds);

    /// <summary>Plays the replay again; the trace of that re-run is what its picture is drawn from.</summary>
    public Task<(VerifyResult Result, RunTrace Trace)> VerifyAsync(Replay replay, CancellationToken ct) =>
        OnVerifierAsync(() => RunTrace.Play(replay, wallClock), ct);

    /// <summary>Runs a replay's re-run on a worker, in one of the slots all verification shares.</summary>
    public async Task<T> OnVerifierAsync<T>(Func<T> work, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        try
        {
            return await Task.Run(work, ct);
        }
        finally
        {
            slots.Release();
        }
    }
}
