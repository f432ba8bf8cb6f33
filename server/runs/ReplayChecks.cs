using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Web;

namespace Plankfall.Server.Runs;

/// <summary>
/// Replays verified with the game's own code, as many at once as there are cores and on the
/// thread pool's workers, never on the path of a value submission. A replay runs for at most as
/// long as its frames say, and no replay may claim more play than the time since its ticket.
/// </summary>
public sealed class ReplayChecks
{
    // A run's real time from its ticket's issue to its replay's upload, beyond the run's own frames: the first-frame wait, the game-over dialog, a slow network.
    private static readonly TimeSpan Slack = TimeSpan.FromMinutes(2);

    private readonly SemaphoreSlim slots = new(Environment.ProcessorCount, Environment.ProcessorCount);

    /// <summary>Why the replay cannot belong to <paramref name="ticket"/>, or null.</summary>
    public static string? Mismatch(Replay replay, RunTicket ticket, DateTimeOffset now)
    {
        var header = replay.Header;
        if (header.Seed != ticket.Seed) return $"the replay plays seed {header.Seed}, the ticket gave seed {ticket.Seed}";
        if (header.BuildId != ticket.Build) return $"the replay was recorded by build {header.BuildId}, the ticket is for build {ticket.Build}";
        if (TimeSpan.FromSeconds(replay.Seconds) > now - ticket.IssuedAt + Slack) return $"the replay's {replay.Seconds:0} s of play do not fit in the time since its ticket";
        return null;
    }

    /// <summary>Plays the replay again; the trace of that re-run is what its picture is drawn from.</summary>
    public async Task<(VerifyResult Result, RunTrace Trace)> VerifyAsync(Replay replay, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        try
        {
            return await Task.Run(() => RunTrace.Play(replay), ct);
        }
        finally
        {
            slots.Release();
        }
    }
}
