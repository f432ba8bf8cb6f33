using System.Diagnostics;
using System.Globalization;
using Plankfall.Game;
using Xunit.Abstractions;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// The autoplayer plays session after session, resetting after every game over, while the test
/// watches for errors, leaks and stuck state. A few minutes of game time by default;
/// PLANKFALL_SOAK_MINUTES=60 runs the full hour (some four minutes of wall time in a Debug build).
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const double DefaultMinutes = 5;
    private const int FramesPerSecond = 60;
    private const int ChecksEvery = FramesPerSecond * 10;
    private const int Seed = 4242;

    // The level keeps from 10 units above the view to one stretch below it: some 170 units of
    // shaft, which never holds more than a few dozen planks and a handful of items.
    private const int MaxPlanksInLevel = 120;
    private const int MaxItemsInLevel = 60;

    [Fact]
    public void Autoplayed_runs_and_resets_go_on_without_errors_leaks_or_stuck_dialogs()
    {
        double minutes = Settings.Minutes("PLANKFALL_SOAK_MINUTES", DefaultMinutes);
        int frames = (int)(minutes * 60 * FramesPerSecond);
        using var session = new GameSession(seed: Seed);
        var host = session.Host;
        var runs = new List<AutoplayRun>();
        Autoplayer.Attach(host.Engine).RunFinished += runs.Add;
        // The autoplayer may outlast the whole soak; runs are cut short now and then so resets come often.
        var lengths = new Random(Seed);
        double runStarted = 0, runLength = NextRunLength(lengths);
        bool runPending = false;

        var level = LevelGenerator.Singleton!;
        var pool = ObjectPooler.Singleton!;
        int planks = PlanksOwned(level, pool);
        int? objectsAtReset = null;
        int resets = 0, maxPlanks = 0, maxItems = 0, maxRoutines = 0;
        bool gameOverWasOpen = false;
        var wall = Stopwatch.StartNew();

        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            string where = $"after {frame} frames ({frame / (double)FramesPerSecond:0.#} s of game time, {runs.Count} runs)";
            if (GameInvariants.Broken(session) is { } problem) Assert.Fail($"{where}: {problem}");
            Assert.True(PlanksOwned(level, pool) == planks, $"{where}: the pool and the level hold {PlanksOwned(level, pool)} planks, not {planks}");

            maxPlanks = Math.Max(maxPlanks, level.InGamePlanks.Count);
            maxItems = Math.Max(maxItems, level.InGamePowerups.Count + level.InGameCollectableItems.Count);
            maxRoutines = Math.Max(maxRoutines, host.Engine.Routines.Count);

            var game = GameSession.Game;
            if (game.isSaveLocalDataPending && !runPending) runStarted = host.Engine.Clock.GameTime;
            runPending = game.isSaveLocalDataPending;
            if (game.m_isGameRunning && host.Engine.Clock.GameTime - runStarted > runLength)
            {
                session.LoseTheRun();
                runLength = NextRunLength(lengths);
            }

            bool gameOverOpen = session.OpenDialogs().Exists(d => d is GameOverDialog);
            if (gameOverWasOpen && !gameOverOpen)
            {
                // The reset button closed the game-over dialog and rebuilt the level.
                resets++;
                Assert.Equal(0, DialogManager.Singleton.m_activeDialogsCount);
                int others = host.Engine.Objects.Count - planks - level.InGamePowerups.Count - level.InGameCollectableItems.Count;
                objectsAtReset ??= others;
                Assert.True(others == objectsAtReset, $"{where}: {others} objects besides the level's after reset {resets}, {objectsAtReset} after the first");
            }
            gameOverWasOpen = gameOverOpen;

            if (frame % ChecksEvery != 0) continue;
            Assert.Empty(host.Errors);
            Assert.Equal(planks, DistinctPlanks(level, pool));
            Assert.InRange(maxPlanks, 0, MaxPlanksInLevel);
            Assert.InRange(maxItems, 0, MaxItemsInLevel);
        }

        Assert.Empty(host.Errors);
        Assert.NotEmpty(runs);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minutes} min of game time in {wall.Elapsed.TotalSeconds:0.0} s: {runs.Count} runs, {resets} resets, median run {Median(runs):0} s; " +
            $"at most {maxPlanks} planks, {maxItems} items and {maxRoutines} routines; {planks} planks owned; {host.Warnings.Count()} warnings"));
    }

    private static int PlanksOwned(LevelGenerator level, ObjectPooler pool)
    {
        int count = level.InGamePlanks.Count;
        foreach (var kind in pool.PooledPlanksList) count += kind.Count;
        return count;
    }

    /// <summary>How many different planks the pool and the level hold: a plank in both, or twice in one, counts once.</summary>
    private static int DistinctPlanks(LevelGenerator level, ObjectPooler pool)
    {
        var seen = new HashSet<Plank>(level.InGamePlanks, ReferenceEqualityComparer.Instance);
        foreach (var kind in pool.PooledPlanksList) seen.UnionWith(kind);
        return seen.Count;
    }

    /// <summary>Game seconds a run may last before it is ended: most stop within a minute or so, one in four reaches the view's top speed after three minutes.</summary>
    private static double NextRunLength(Random random) => random.Next(4) == 0 ? 200 + random.Next(60) : 15 + random.Next(60);

    private static double Median(List<AutoplayRun> runs) => runs.Select(r => r.Seconds).Order().ElementAt(runs.Count / 2);
}
