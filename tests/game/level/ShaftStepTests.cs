using System.Collections.Concurrent;
using Plankfall.Tests.Doubles;
using Plankfall.Tests.Engine.Online;

using Plankfall.Game;

namespace Plankfall.Tests.Game.Level;

/// <summary>A ticketed run's shaft laid step by step from the seeds its stream brings back, as a person plays it.</summary>
public sealed class ShaftStepTests
{
    private const int TicketSeed = 99;

    private static int SeedOf(int step) => 1000 + step;

    /// <summary>
    /// Plays the ticketed run (a launch's second) as the autoplayer, against a service that sends
    /// each step's seed as the stream reaches the step before, up to <paramref name="revealsUpTo"/>.
    /// </summary>
    private static (Replay Replay, OnlineFixture Online, ConcurrentQueue<RunChunk> Chunks) PlayTicketedRun(int revealsUpTo)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        var online = new OnlineFixture(PlankfallGame.RegisterScenes, store, tickets: true);
        var chunks = new ConcurrentQueue<RunChunk>();
        int reached = 0;
        online.Service.Answer("POST v1/runs", FakeLeaderboardService.Json($$"""{"ticket":"ticket.sig","seed":{{TicketSeed}},"verifiable":true}"""));
        online.Service.Answer("POST v1/runs/stream", request =>
        {
            var chunk = RunChunk.Read(request.Bytes);
            chunks.Enqueue(chunk);
            if (chunk.Reseeds.Count > 0) reached = chunk.Reseeds[^1].Step;
            string reveal = reached + 1 <= revealsUpTo ? $$""","reveal":{"step":{{reached + 1}},"seed":{{SeedOf(reached + 1)}}}""" : "";
            return FakeLeaderboardService.Json($$"""{"next":{{chunk.Index + 1}}{{reveal}}}""")(request);
        });
        Autoplayer.Attach(online.Host.Engine, AutoplayProfile.Expert, seed: 3);
        Replay? ticketed = null;
        online.Host.Engine.Recorder.RunRecorded += r => { if (r.Header.Seed == TicketSeed) ticketed ??= r; };
        online.Host.LoadScene(PlankfallGame.GameScene);
        // The service answers at once; the game, stepped faster than real time, waits for each answer
        // to come back through the stream's worker, so a loaded machine cannot make a seed come late.
        online.RunUntil(() => ticketed is not null, seconds: 120,
            holdWhile: () => online.Host.Engine.Recorder.Stream is RunStream { IsCaughtUp: false });
        return (ticketed!, online, chunks);
    }

    [Fact]
    public void Each_step_below_the_first_is_laid_from_the_seed_the_stream_brought_back_and_the_replay_plays_it_alone()
    {
        var (replay, online, chunks) = PlayTicketedRun(revealsUpTo: int.MaxValue);
        using var _ = online;
        var reseeds = replay.Header.Reseeds;
        Assert.True(replay.Header.ShaftRevealed);
        Assert.True(reseeds.Count >= 2, $"the run reached {reseeds.Count} steps of its shaft");
        Assert.Equal(Enumerable.Range(1, reseeds.Count).Select(SeedOf), reseeds.Select(r => r.Seed));
        // A step reached is sent at once: the chunk that holds it goes as the next frame begins.
        Assert.All(chunks.Where(c => c.Reseeds.Count > 0), c => Assert.Equal(c.FrameCount - 2, c.Reseeds[0].Frame));
        Assert.DoesNotContain(online.Warnings, w => w.Contains("stream", StringComparison.Ordinal));
        Assert.True(ReplayVerifier.Verify(ReplayFormat.Write(replay)).Verified);
    }

    [Fact]
    public void A_step_whose_seed_had_not_come_is_laid_from_the_runs_own_seed_and_the_stream_ends_so_the_run_goes_unverified()
    {
        var (replay, online, chunks) = PlayTicketedRun(revealsUpTo: 1);
        using var _ = online;
        Assert.Equal([SeedOf(1), RunRecorder.DerivedSeed(TicketSeed, 2)], replay.Header.Reseeds.Take(2).Select(r => r.Seed));
        Assert.Contains(online.Warnings, w => w.StartsWith("OnlineGameServices: the run's stream broke off, so the run is reported unverified", StringComparison.Ordinal)
            && w.Contains("seed of step 2", StringComparison.Ordinal));
        Assert.DoesNotContain(chunks, c => c.End is not null);
        Assert.True(ReplayVerifier.Verify(ReplayFormat.Write(replay)).Verified);
    }
}
