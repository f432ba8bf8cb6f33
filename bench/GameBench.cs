using System.Diagnostics;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>The game's own scene: how long it takes to extend, and what it allocates while it waits.</summary>
internal static class GameBench
{
    public static GameEngine NewEngine()
    {
        // A player past the walkthrough: the figures are of play, not of a tutorial step.
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        var engine = new GameEngine(new EngineOptions { Store = store, LogSinks = [], RandomSeed = 11 });
        PlankfallGame.RegisterScenes(engine);
        return engine;
    }

    /// <summary>Average milliseconds of one plank pass of the generator's stretch length, from a pool that never runs dry.</summary>
    public static double PlankPass(int passes, out int length)
    {
        using var engine = NewEngine();
        engine.LoadSceneImmediately(PlankfallGame.GameScene);
        engine.Step(1f / 60f);
        var generator = LevelGenerator.Singleton!;
        length = generator.lengthOfLevelLoadProgressively;
        double total = 0;
        for (int i = 0; i < passes; i++)
        {
            // Put the planks back between passes so each one is served from the pool, as in play.
            generator.ResetPlanks();
            generator.currentLevelGeneratedY = -1000f * (i + 1);
            var clock = Stopwatch.StartNew();
            generator.GenerateLevelProgressively();
            clock.Stop();
            total += clock.Elapsed.TotalMilliseconds;
        }
        return total / passes;
    }

    /// <summary>Bytes allocated per frame while the game scene waits for the first touch.</summary>
    public static double WaitingFrameBytes(int frames)
    {
        using var engine = NewEngine();
        engine.LoadSceneImmediately(PlankfallGame.GameScene);
        return Harness.BytesPer(frames, () => engine.Step(1f / 60f));
    }
}
