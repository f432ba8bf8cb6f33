using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The real game on the headless host, played by the autoplayer: an in-memory store, no sound,
/// nothing drawn, stepped with fixed frames as fast as it goes. The player's own store is never
/// touched, and the same seed plays the same runs.
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    public const float FrameSeconds = HeadlessHost.DefaultFrame;

    /// <summary>
    /// Starts at the boot scene, as a launch does; the game scene follows after its loading time.
    /// The runs are a returning player's, with the walkthrough behind them, unless
    /// <paramref name="freshStore"/> makes it a first launch; <paramref name="settings"/> sets the store up further (a game speed).
    /// </summary>
    public AutoplaySession(int seed, IList<ILogSink> logSinks, AutoplayProfile? profile = null, bool freshStore = false,
        Action<GameSettings>? settings = null)
    {
        var store = new MemoryStore();
        if (!freshStore) store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        settings?.Invoke(new GameSettings(store));
        Host = new HeadlessHost(store, seed, FrameSeconds, PlankfallGame.RegisterScenes, logSinks, recordSound: false, files: GameFiles.Identity);
        // Nothing is drawn unless the player reads the screen.
        Engine.BuildsRenderList = profile?.ReadsScreen ?? false;
        Host.LoadScene(PlankfallGame.BootScene);
        Autoplayer = Autoplayer.Attach(Engine, profile, seed);
        Autoplayer.RunFinished += Tally.Add;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Autoplayer Autoplayer { get; }
    public AutoplayTally Tally { get; } = new();

    /// <summary>Game time so far, which stands still while the game is paused or over.</summary>
    public double GameSeconds => Host.GameSeconds;

    public void Step() => Host.Step();

    /// <summary>
    /// Steps until <paramref name="done"/> holds or the game has quit. False, with a warning, when
    /// <paramref name="maxFrames"/> frames pass first.
    /// </summary>
    public bool RunUntil(Func<bool> done, long maxFrames)
    {
        if (Host.TryRunUntil(done, maxFrames)) return true;
        Log.Warning($"AutoplaySession: stopped after {maxFrames} frames at {GameSeconds:0.#} s of game time and {Tally.Count} runs");
        return false;
    }

    /// <summary>
    /// Plays until <paramref name="gameSeconds"/> of game time have passed or the game has quit.
    /// Frames in which game time stands still (the pause after each game over, a dialog) do not
    /// count against the span; only <paramref name="stillFramesAllowed"/> of them in a row end the
    /// session early, with a warning, as behind a dialog nobody answers. False when it ended so.
    /// </summary>
    public bool PlayFor(double gameSeconds, int stillFramesAllowed)
    {
        int stillFrames = 0;
        while (GameSeconds < gameSeconds && !Engine.HasQuit)
        {
            double before = GameSeconds;
            Step();
            stillFrames = GameSeconds > before ? 0 : stillFrames + 1;
            if (stillFrames > stillFramesAllowed)
            {
                Log.Warning($"AutoplaySession: game time stood still for {stillFramesAllowed} frames at {GameSeconds:0.#} s after {Tally.Count} runs; the session ends there");
                return false;
            }
        }
        return true;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Plays <paramref name="runs"/> runs over <paramref name="sessions"/> sessions at once, seeded 1,
    /// 2, … and taken from them in turn, so that a shorter measurement keeps the first runs of every
    /// seed and the same arguments always give the same runs. A session that has not finished its
    /// share after <paramref name="maxGameSeconds"/> of play gives what it has.
    /// </summary>
    public static AutoplayTally PlayRuns(int runs, int sessions, double maxGameSeconds, out List<string> errors, AutoplayProfile? profile = null)
    {
        sessions = Math.Clamp(sessions, 1, Math.Max(1, runs));
        int share = (runs + sessions - 1) / sessions;
        var played = new AutoplayRun[sessions][];
        var logs = new CaptureLogSink[sessions];
        Parallel.For(0, sessions, i =>
        {
            logs[i] = new CaptureLogSink();
            using var session = new AutoplaySession(seed: i + 1, [logs[i]], profile);
            session.RunUntil(() => session.Tally.Count >= share, (long)Math.Ceiling(maxGameSeconds / FrameSeconds));
            played[i] = [.. session.Tally.Runs];
        });
        errors = [.. logs.SelectMany(log => log.At(LogLevel.Error))];
        var tally = new AutoplayTally();
        for (int k = 0; k < share; k++)
        {
            for (int i = 0; i < sessions && tally.Count < runs; i++)
            {
                if (k < played[i].Length) tally.Add(played[i][k]);
            }
        }
        return tally;
    }

    /// <summary>
    /// The first run of <paramref name="launches"/> first launches, seeded 1, 2, …: the walkthrough
    /// and the run it opens, as someone new meets them. The run's time leaves out the walkthrough's
    /// halts, since game time stands still while a step waits.
    /// </summary>
    public static AutoplayTally PlayFirstRuns(int launches, double maxGameSeconds, out List<string> errors, AutoplayProfile? profile = null)
    {
        var played = new AutoplayRun?[launches];
        var logs = new CaptureLogSink[launches];
        Parallel.For(0, launches, i =>
        {
            logs[i] = new CaptureLogSink();
            using var session = new AutoplaySession(seed: i + 1, [logs[i]], profile, freshStore: true);
            session.RunUntil(() => session.Tally.Count >= 1, (long)Math.Ceiling(maxGameSeconds / FrameSeconds));
            if (session.Tally.Count > 0) played[i] = session.Tally.Runs[0];
        });
        errors = [.. logs.SelectMany(log => log.At(LogLevel.Error))];
        var tally = new AutoplayTally();
        foreach (var run in played)
        {
            if (run is { } finished) tally.Add(finished);
        }
        return tally;
    }
}
