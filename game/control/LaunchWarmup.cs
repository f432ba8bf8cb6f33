using System.Runtime;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Work done on a worker while the boot scene waits, so that no frame of the player's first run
/// stalls: the game scene's sprites are painted, and, where code is compiled at run time, a
/// throwaway game scene is played by the autoplayer into a run, through a game over and a reset, so
/// the code of those moments is compiled before the player reaches them.
/// </summary>
/// <remarks>
/// Each sprite is a thread-safe lazy value: one the scene needs before the worker got to it is
/// painted, or waited for, once. The throwaway scene has an engine of its own (the current engine
/// is per thread), an in-memory store, silence and no log, so it touches nothing of the player's.
/// </remarks>
public static class LaunchWarmup
{
    /// <summary>Frames waited at most for the throwaway run to start, and for its game over to be counted.</summary>
    private const int MaxStartFrames = 60 * 10;

    /// <summary>Frames of play before the throwaway run is ended: enough for the first stretch, coins and planks of each kind.</summary>
    private const int PlayFrames = 60 * 4;

    /// <summary>Frames after the game over: the dialog, the autoplayer's tap on reset, the next run's start.</summary>
    private const int AfterGameOverFrames = 60 * 3;

    private static int started;

    /// <summary>Starts the work once a process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var worker = new Thread(Run) { IsBackground = true, Name = "Plankfall warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Run()
    {
        try
        {
            PaintArt();
            // A natively compiled program has no compiler at run time (and nothing compiled by one).
            if (JitInfo.GetCompiledMethodCount() > 0) PlayThrowawayRun();
        }
        catch (Exception e)
        {
            // Nothing is lost: the game paints and compiles what it needs on its own, only later.
            Log.Warning($"LaunchWarmup: the warm-up stopped early: {e.GetBaseException().Message}");
        }
    }

    private static void PaintArt()
    {
        // Roughly in the order the game scene's first frame needs them.
        Sprite[] sprites =
        [
            EffectArt.Bricks, EffectArt.Pillar, EffectArt.EdgeGlow, EffectArt.Spark,
            GameArt.Wall, GameArt.NormalPlank, GameArt.BouncyPlank, GameArt.ExplodingPlank, GameArt.SlidingPlank,
            GameArt.Ball, GameArt.SoftDisc, GameArt.BronzeCoin, GameArt.SilverCoin, GameArt.GoldCoin,
            GameArt.ScoreBoost, GameArt.Dash,
            TutorialArt.TapHand, TutorialArt.ArrowLeft, TutorialArt.ArrowRight,
            DialogArt.AttentionBadge, DialogArt.Star, DialogArt.Depth,
            HudArt.SoundOn, HudArt.SoundOff, HudArt.Pause, HudArt.ShopBag, ShopArt.CloseCross,
        ];
        GC.KeepAlive(sprites);
    }

    private static void PlayThrowawayRun()
    {
        using var session = new AutoplaySession(seed: 1, logSinks: []);
        // Into a run, a few seconds of play, then the game over at once rather than a whole run
        // later: the warm-up stays short, and its garbage is collected before the player's scene.
        session.RunUntil(() => GameManager.Singleton is { m_isGameRunning: true }, MaxStartFrames);
        for (int i = 0; i < PlayFrames; i++) session.Step();
        GameManager.Singleton?.TriggerGameOver();
        session.RunUntil(() => session.Tally.Count > 0, MaxStartFrames);
        for (int i = 0; i < AfterGameOverFrames; i++) session.Step();
    }
}
