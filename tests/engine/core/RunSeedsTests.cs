/*
 * Checks how run seeds are handed out and how they govern the engine's level random source.
 * RunSeeds gives a repeatable series through Take, UseForNextRun overrides one entry of it, and
 * the recorder's BeginRun reseeds the source from the seed in turn.
 */
namespace Plankfall.Tests.Engine.Core;

public sealed class RunSeedsTests
{
    private static List<int> Draw(RunSeeds seeds, int count) => [.. Enumerable.Range(0, count).Select(_ => seeds.Take())];

    [Fact]
    public void A_seeded_launch_plays_its_seed_first_then_the_same_distinct_seeds_every_time()
    {
        var first = Draw(new RunSeeds(7), 5);
        Assert.Equal(7, first[0]);
        Assert.Equal(first, Draw(new RunSeeds(7), 5));
        Assert.Equal(5, first.Distinct().Count());
        // The first entries are 7 and 8 and differ anyway, so only the ones after them are
        // compared.
        Assert.NotEqual(first.Skip(1), Draw(new RunSeeds(8), 5).Skip(1));
    }

    [Fact]
    public void A_handed_in_seed_plays_the_next_run_only()
    {
        var seeds = new RunSeeds(7);
        seeds.UseForNextRun(123);
        Assert.Equal(123, seeds.Pending);
        // The handed-in seed takes the place of 7 and not a turn before it, so the second draw
        // matches the second of an untouched series.
        Assert.Equal([123, RunSeedsTests.Draw(new RunSeeds(7), 2)[1]], Draw(seeds, 2));
        Assert.Null(seeds.Pending);
    }

    [Fact]
    public void Each_run_reseeds_the_level_source_so_a_run_draws_the_same_whatever_came_before()
    {
        var engine = new GameEngine(new EngineOptions { RandomSeed = 1 });
        engine.Seeds.UseForNextRun(99);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "build", []);
        double fresh = engine.Random.NextDouble();
        // Moves the source far along, so that an equal draw afterwards points to the reseed at
        // BeginRun.
        for (int i = 0; i < 1000; i++) engine.Random.NextDouble();
        engine.Seeds.UseForNextRun(99);
        engine.Recorder.BeginRun(ReplayStart.Reset, "build", []);
        Assert.Equal(fresh, engine.Random.NextDouble());
        engine.Dispose();
    }

    [Fact]
    public void Effects_draw_from_their_own_source_and_leave_the_level_sequence_alone()
    {
        using var plain = new GameEngine(new EngineOptions { RandomSeed = 5 });
        double expected = plain.Random.NextDouble();
        using var busy = new GameEngine(new EngineOptions { RandomSeed = 5 });
        // Drawn after busy is built, so a shared source would shift its first level number.
        for (int i = 0; i < 100; i++) EffectRandom.Range(0f, 1f);
        Assert.Equal(expected, busy.Random.NextDouble());
    }
}
