/*
 * Checks ReplayChecks.Mismatch, which returns null when a replay fits a ticket and otherwise the
 * reason it does not. Each case changes one of seed, build or elapsed time against the same
 * recorded run.
 */
using Plankfall.Engine;
using Plankfall.Server.Runs;

namespace Plankfall.Server.Tests.Api;

public sealed class ReplayChecksTests
{
    private static readonly DateTimeOffset Issued = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    // Ten minutes of empty frames, seed 77, recorded by an engine with no game in it.
    private static Replay TenMinutes()
    {
        using var engine = new GameEngine(new EngineOptions { LogSinks = [] });
        engine.Seeds.UseForNextRun(77);
        engine.Step(0.1f);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "b1", []);
        // 6000 steps of 0.1 s make the 600 s named in the expected refusal.
        for (int i = 0; i < 6000; i++) engine.Step(0.1f);
        return engine.Recorder.FinishRun(0, 0, 0)!;
    }

    /// <summary>
    /// Eleven minutes after issue leave 660 s, enough for 600 s of play; five leave only 300 s.
    /// </summary>
    [Theory]
    [InlineData(77, "b1", 11, null)]
    [InlineData(78, "b1", 11, "the replay plays seed 77, the ticket gave seed 78")]
    [InlineData(77, "b2", 11, "the replay was recorded by build b1, the ticket is for build b2")]
    [InlineData(77, "b1", 5, "the replay's 600 s of play do not fit in the time since its ticket")]
    public void A_replay_belongs_to_a_ticket_only_with_its_seed_its_build_and_time_enough_since_its_issue(int seed, string build, int minutesLater, string? problem)
    {
        var ticket = new RunTicket("id", "player", seed, ["board"], build, Issued);
        Assert.Equal(problem, ReplayChecks.Mismatch(TenMinutes(), ticket, Issued.AddMinutes(minutesLater)));
    }
}
