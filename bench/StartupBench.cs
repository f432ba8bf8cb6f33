using System.Diagnostics;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>From the boot scene to the first frame of the game scene, its 4,000 pooled planks built; the boot scene's wait is skipped.</summary>
internal static class StartupBench
{
    /// <summary>Median milliseconds, in a warmed-up process, from loading the game scene to the end of its first frame.</summary>
    public static double WarmMilliseconds(int rounds)
    {
        var times = new double[rounds];
        for (int round = -1; round < rounds; round++)
        {
            using var engine = BootedEngine();
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            engine.LoadSceneImmediately(PlankfallGame.GameScene);
            engine.Step(1f / 60f);
            // The first round only warms up.
            if (round >= 0) times[round] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[rounds / 2];
    }

    /// <summary>
    /// The child's measurement: from the launch of this process, through the start of the runtime
    /// and the boot scene's first frame, to the game scene's first frame; each stage is reported.
    /// </summary>
    public static void ColdChild()
    {
        var launched = Process.GetCurrentProcess().StartTime;
        double SinceLaunch() => (DateTime.Now - launched).TotalMilliseconds;
        Child.Report("runtime_ms", SinceLaunch());
        using var engine = BootedEngine();
        Child.Report("boot_ms", SinceLaunch());
        engine.LoadSceneImmediately(PlankfallGame.GameScene);
        engine.Step(1f / 60f);
        Child.Report("ms", SinceLaunch());
    }

    private static GameEngine BootedEngine()
    {
        var engine = new GameEngine(new EngineOptions { LogSinks = [], RandomSeed = 11 });
        PlankfallGame.RegisterScenes(engine);
        engine.LoadSceneImmediately(PlankfallGame.BootScene);
        engine.Step(1f / 60f);
        return engine;
    }
}
