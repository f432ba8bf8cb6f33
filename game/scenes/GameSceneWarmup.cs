using System.Collections.Concurrent;
using System.Runtime;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Work done on a worker while the boot scene waits, so that no frame of the player's first run
/// stalls: the game scene's sprites are painted (<see cref="ArtAhead"/>), and, where code is
/// compiled at run time, a throwaway game scene is played by the autoplayer into a run, through a
/// game over and a reset, so the code of those moments is compiled before the player reaches them.
/// What the throwaway scene draws (sprites, text sizes) is queued for the host to upload and
/// rasterise ahead.
/// </summary>
/// <remarks>
/// The throwaway scene has an engine of its own (the current engine is per thread), an in-memory
/// store, silence and no log, so it touches nothing of the player's.
/// </remarks>
public static class GameSceneWarmup
{
    /// <summary>Frames waited at most for the throwaway run to start, and for its game over to be counted.</summary>
    private const int MaxStartFrames = 60 * 10;

    /// <summary>Frames of play before the throwaway run is ended: enough for the first stretch, coins and planks of each kind.</summary>
    private const int PlayFrames = 60 * 4;

    /// <summary>Frames after the game over: the dialog, the autoplayer's tap on reset, the next run's start.</summary>
    private const int AfterGameOverFrames = 60 * 3;

    private static int started;
    private static GameEngine? mainEngine;

    /// <summary>Frames of the throwaway game scene looked at before its run: the tutorial and HUD show from the first.</summary>
    private const int ShowFrames = 3;

    /// <summary>Longer than the runtime's wait after the last new compilation before it counts calls (100 ms by default).</summary>
    private const int QuietMilliseconds = 250;

    /// <summary>Code is first compiled plainly, then with counters that guide the last, optimised compilation: two rounds reach it.</summary>
    private const int QuietRebuilds = 2;

    /// <summary>A rebuild round: the quiet wait, a throwaway scene, and room to spare.</summary>
    private const double MinSecondsForRebuild = 0.5;

    private const double MinSecondsForCollection = 0.1;

    private static readonly TimeSpan CollectionWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Font sizes (canvas units) the game scene's texts stay drawn at, each once, as the warm-up
    /// finds them: for a host that rasterises fonts ahead. Sizes a text only passes through (a
    /// dialog popping in) are left out, as <see cref="TextSizeChoice"/> draws those from near ones.
    /// </summary>
    public static ConcurrentQueue<float> TextSizesToPrepare { get; } = new();

    private static readonly HashSet<float> sizesSeen = [];
    private static readonly Dictionary<float, (int First, int Last)> sizeStreaks = [];
    private static int notedFrames;

    /// <summary>
    /// Frames in a row a text size must be drawn at to be made ahead. A size an animation sweeps
    /// through changes on every frame; the throwaway scene's waiting screen is only looked at for
    /// <see cref="ShowFrames"/> frames.
    /// </summary>
    private const int SteadySizeFrames = ShowFrames;

    /// <summary>
    /// Starts the work once a process; later calls do nothing. <paramref name="host"/> is the
    /// player's engine: the collection that clears the throwaway scenes away runs at the start of
    /// one of its frames, where the boot scene's light frame has room for the pause, rather than
    /// wherever the worker happens to be.
    /// </summary>
    public static void Start(GameEngine? host = null)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        mainEngine = host;
        var worker = new Thread(Run) { IsBackground = true, Name = "Plankfall warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Run()
    {
        try
        {
            ArtAhead.PaintGameSceneArt();
            // A natively compiled program has no compiler at run time (and nothing compiled by one);
            // it keeps the throwaway scene's memory for itself too.
            if (JitInfo.GetCompiledMethodCount() == 0) return;
            using (var session = new AutoplaySession(seed: 1, logSinks: []))
            {
                session.Engine.BuildsRenderList = true;
                ShowGameScene(session);
                PlayThrowawayRun(session);
            }
            BuildScenesAgainOnceQuiet();
            // The throwaway scenes' garbage goes now, rather than in a collection that would land on
            // the frame building the player's scene: that frame then starts with the young
            // generation's whole allowance. What little survives makes the pause short. It is a full,
            // compacting collection: what the throwaway scenes left in the older generations goes
            // too, and their space is given back before the player's scene is built.
            if (Interlocked.Exchange(ref mainEngine, null) is { } host)
            {
                if (SecondsBeforeGameScene(host) > MinSecondsForCollection) host.Post(CollectThrowaways);
            }
            else CollectThrowaways();
        }
        catch (Exception e)
        {
            // Nothing is lost: the game paints and compiles what it needs on its own, only later.
            Log.Warning($"GameSceneWarmup: the warm-up stopped early: {e.GetBaseException().Message}");
        }
    }

    /// <summary>Takes note of what the throwaway scene has just drawn.</summary>
    private static void Note(RenderList list)
    {
        var commands = list.Commands;
        notedFrames++;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Sprite is not null) ArtAhead.Offer(c.Sprite);
            if (c.Kind == DrawKind.Text && !sizesSeen.Contains(c.FontSize)) NoteSize(c.FontSize);
        }
    }

    private static void NoteSize(float size)
    {
        var streak = sizeStreaks.TryGetValue(size, out var s) && s.Last >= notedFrames - 1
            ? (First: s.First, Last: notedFrames)
            : (First: notedFrames, Last: notedFrames);
        sizeStreaks[size] = streak;
        if (streak.Last - streak.First + 1 >= SteadySizeFrames && sizesSeen.Add(size)) TextSizesToPrepare.Enqueue(size);
    }

    /// <summary>A few frames of the throwaway game scene, for what its first frames draw.</summary>
    private static void ShowGameScene(AutoplaySession session)
    {
        session.RunUntil(() => GameManager.Singleton is not null, MaxStartFrames);
        for (int i = 0; i < ShowFrames; i++)
        {
            session.Step();
            Note(session.Engine.RenderList);
        }
    }

    /// <summary>
    /// The runtime counts calls toward optimising a method only once it has compiled nothing new for
    /// a moment, so the throwaway run's thousands of calls left the pool-building code unoptimised.
    /// Each time the compiler has been quiet, one more throwaway scene is built: its calls are
    /// counted, and the code that builds 4,000 planks is optimised in the background before the
    /// player's scene needs it (half the cost of that frame).
    /// </summary>
    private static void BuildScenesAgainOnceQuiet()
    {
        for (int round = 0; round < QuietRebuilds; round++)
        {
            // On a starved machine the worker may be late: a rebuild still under way when the
            // player's scene is built would slow that frame down rather than speed it up.
            if (Volatile.Read(ref mainEngine) is { } host && SecondsBeforeGameScene(host) < MinSecondsForRebuild) return;
            // Each scene holds 4,000 planks: the one before goes first, or the heap grows to hold both.
            CollectBetweenScenes();
            Thread.Sleep(QuietMilliseconds);
            using var again = new AutoplaySession(seed: 1, logSinks: []);
            again.RunUntil(() => GameManager.Singleton is not null, MaxStartFrames);
            again.Step();
        }
    }

    /// <summary>
    /// A full collection at the start of one of the player's boot frames (light ones, with room for
    /// the pause), waited for; where there is no player's engine, here and now.
    /// </summary>
    private static void CollectBetweenScenes()
    {
        if (Volatile.Read(ref mainEngine) is not { } host)
        {
            CollectThrowaways();
            return;
        }
        // Not disposed: after a timed-out wait the posted collection still sets it.
        var done = new ManualResetEventSlim();
        host.Post(() =>
        {
            CollectThrowaways();
            done.Set();
        });
        // A host that stops stepping (closed during the boot scene) must not hold the worker.
        done.Wait(CollectionWait);
    }

    /// <summary>Game time left before the boot scene loads the game scene; read across threads, so roughly.</summary>
    private static double SecondsBeforeGameScene(GameEngine host) => GameLoadingManager.LoadDelaySeconds - host.Clock.GameTime;

    private static void CollectThrowaways() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

    private static void StepNoting(AutoplaySession session)
    {
        session.Step();
        Note(session.Engine.RenderList);
    }

    private static void PlayThrowawayRun(AutoplaySession session)
    {
        // Into a run, a few seconds of play, then the game over at once rather than a whole run
        // later: the warm-up stays short, and its garbage is collected before the player's scene.
        session.RunUntil(() => GameManager.Singleton is { m_isGameRunning: true }, MaxStartFrames);
        for (int i = 0; i < PlayFrames; i++) StepNoting(session);
        GameManager.Singleton?.TriggerGameOver();
        session.RunUntil(() => session.Tally.Count > 0, MaxStartFrames);
        for (int i = 0; i < AfterGameOverFrames; i++) StepNoting(session);
    }
}
