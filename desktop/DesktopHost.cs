using System.Diagnostics;
using System.Runtime.InteropServices;
using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>The program's life: data folder and log, window and sound, the frame loop, and an orderly end.</summary>
internal static class DesktopHost
{
    public const string LogFileName = "plankfall.log";
    public const string ScreenshotFolderName = "screenshots";

    private const int ExitFailure = 1;
    private const int ExitUnreadableReplay = 2;
    private const float MaxFrameSeconds = 0.1f;
    private const int TargetFps = 60;
    private static readonly TimeSpan PrepareAheadBudget = TimeSpan.FromMilliseconds(3);

    public static int Run(DesktopOptions options)
    {
        string dataDir = DataFolder.Resolve(options.DataDir, GameFiles.Identity);
        string? refused = DataFolder.Prepare(dataDir);
        if (refused is not null)
        {
            // Nothing is written to a folder the game cannot or may not trust; the session plays on in memory.
            Log.Error($"DesktopHost: {refused}; settings and scores are kept in memory only and will be lost at exit");
            return RunIn(options, dataDir, writable: false, null);
        }
        // The autoplayer's demo and a watched replay keep their scores and coins to themselves: the player's own are not touched, so they need no lock.
        if (options.Autoplay || options.WatchReplay is not null) return RunIn(options, dataDir, writable: true, null);

        // Taken before anything is written or any window opens: a second copy on the folder would save over the first one's progress.
        var folderLock = DataFolderLock.TryTake(dataDir, out string? lockProblem, out bool heldElsewhere);
        if (folderLock is null && heldElsewhere)
        {
            StderrLogSink.Instance.Write(LogLevel.Error, $"DesktopHost: {lockProblem}");
            return ExitFailure;
        }
        if (folderLock is null)
        {
            // Without the lock nothing stops a second copy from saving over this one's progress, so this one writes nothing.
            Log.Error($"DesktopHost: {lockProblem}; settings and scores are kept in memory only and will be lost at exit");
            return RunIn(options, dataDir, writable: false, null);
        }
        using (folderLock)
        {
            return RunIn(options, dataDir, writable: true, folderLock);
        }
    }

    private static int RunIn(DesktopOptions options, string dataDir, bool writable, DataFolderLock? folderLock)
    {
        var fileLog = writable ? FileLogSink.TryOpen(Path.Combine(dataDir, LogFileName), TimeProvider.System) : null;
        var sinks = new List<ILogSink> { StderrLogSink.Instance };
        if (fileLog is not null) sinks.Add(fileLog);
        var log = new SerializedLogSink(sinks);
        Log.DefaultSinks = [log];
        Log.Info($"DesktopHost: data folder {dataDir}");

        Replay? replay = null;
        if (options.WatchReplay is string replayPath && (replay = ReplayWatch.Load(replayPath)) is null)
        {
            Log.DefaultSinks = [StderrLogSink.Instance];
            fileLog?.Dispose();
            return ExitUnreadableReplay;
        }

        // The store opens on a worker while the window opens, so neither waits for the other.
        var opening = folderLock is null
            ? Task.FromResult<IKeyValueStore>(new MemoryStore())
            : Task.Run(() => KeyValueStoreFactory.Open(dataDir, GameFiles.Identity));
        IKeyValueStore? store = null;
        // The autoplayer's runs are never reported; nor is anything read from, or a device id kept in, a folder the game does not trust.
        var server = folderLock is null ? null : options.Server ?? ServerAddress.ReadSetting(dataDir);
        if (server is not null) Log.Info($"DesktopHost: leaderboards at {server}");
        else if (options.Server is not null) Log.Warning($"DesktopHost: no leaderboards at {options.Server} this session: the data folder cannot keep the device id");
        try
        {
            return RunWindow(options with { Server = server }, dataDir, opening, log, replay, ownsFolder: folderLock is not null, out store);
        }
        finally
        {
            // A window that never opened leaves the store unclaimed; it is closed all the same.
            store ??= opening.GetAwaiter().GetResult();
            (store as IDisposable)?.Dispose();
            Log.DefaultSinks = [StderrLogSink.Instance];
            fileLog?.Dispose();
        }
    }

    private static int RunWindow(DesktopOptions options, string dataDir, Task<IKeyValueStore> opening, ILogSink log, Replay? replay, bool ownsFolder,
        out IKeyValueStore? store)
    {
        store = null;
        RaylibLogBridge.Install();
        // The sound device starts on a worker while the window opens.
        var audio = OpenAudio(options.Mute);
        // The window opens at the player's remembered size, with the flags the settings ask for
        // (--no-msaa and --window still win): from the copy of them the last close left, so the
        // window need not wait for the store, else from the store.
        var hint = ownsFolder ? WindowHint.Read(dataDir) : null;
        if (hint is null) store = opening.GetAwaiter().GetResult();
        var opened = hint ?? WindowHint.Of(new GameSettings(store!));
        var (width, height) = WindowMemory.OpeningSize(options, opened.Window);
        // Nothing of the game draws, so its engine and boot scene are made on a worker while the window opens.
        GameBuild? building = null;
        if (!OpenWindow(width, height, options.Multisampling && opened.Multisampling, opened.Vsync,
                whileOpening: replay is null ? () => building = GameBuild.Start(() => BuildGame(options, dataDir, opening, audio, log, ownsFolder, CanvasView.ForWindow(width, height))) : null))
        {
            building?.Abandon();
            (audio as IDisposable)?.Dispose();
            return ExitFailure;
        }
        // Long done in a launch that goes as it should: the window takes several times as long.
        building?.Wait();
        store ??= opening.GetAwaiter().GetResult();
        var settings = new GameSettings(store);
        var memory = new WindowMemory(settings);
        // The store has the last word: a copy left stale by a crash or by another program is corrected here.
        var stored = WindowHint.Of(settings);
        if (stored.Vsync != opened.Vsync)
        {
            if (stored.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (stored.Multisampling != opened.Multisampling && options.Multisampling)
        {
            Log.Info($"DesktopHost: smoothed edges are {(stored.Multisampling ? "on" : "off")} in the settings; a window can only take that when it is made, so from the next launch");
        }
        if (stored.Window is null && opened.Window is not null && !options.WindowSizeGiven) Raylib.SetWindowSize(options.WindowWidth, options.WindowHeight);
        memory.Restore(options);
        GamepadInput.LoadMappings(dataDir);
        using var frameLog = options.FrameLogPath is { } frameLogPath ? FrameLog.Open(frameLogPath) : null;
        GameEngine? engine = null;
        CanvasRenderer? renderer = null;
        ReplayShelf? shelf = null;
        try
        {
            if (replay is not null)
            {
                using var signals = new StopSignals();
                ReplayWatch.Loop(replay, audio, log, options.ReplaySpeed, options.QuitAfterSeconds, signals.Asked);
                return 0;
            }
            (engine, renderer) = building!.Take();
            engine.MakeCurrent();
            var input = new DesktopInput(engine);
            var window = new WindowControls(Path.Combine(dataDir, ScreenshotFolderName), TimeProvider.System, settings);
            if (options.Fullscreen || settings.Fullscreen) window.ToggleFullscreen();
            if (options.Autoplay) Autoplayer.Attach(engine);
            else if (ownsFolder)
            {
                shelf = new ReplayShelf(dataDir, TimeProvider.System, [log]);
                shelf.Attach(engine);
                DailyArchive.Attach(engine, dataDir);
                if (CrashReports.TakeUnshown(dataDir) is { } report)
                {
                    Log.Warning($"DesktopHost: the last session stopped on an error; its report is {report}");
                    CrashNotice.MentionAtNextStart(store);
                }
            }
            TheatreShow? asked = null;
            if (!options.Autoplay) TheatreDoor.Install(engine, show => asked = show);
            // The theatre takes the window between two of the game's frames, and gives it back as it found it.
            void OpenAsked(Func<bool> stop)
            {
                if (asked is not { } show) return;
                asked = null;
                (Replay Replay, string Who)? raced;
                using (var theatre = new Theatre(show, shelf, PlayerNameOf(engine), audio, [log]) { CanRace = true })
                {
                    Log.Info("DesktopHost: the replay theatre opened; the game waits");
                    TheatreWindow.Show(theatre, renderer, window, stop);
                    raced = theatre.RaceAsked;
                }
                engine.MakeCurrent();
                engine.WallClock.SkipHeldTime();
                input.Resync();
                Log.Info("DesktopHost: the replay theatre closed; the game goes on");
                if (raced is { } race) DailyRuns.Race(race.Replay, race.Who);
            }
            Loop(engine, renderer, input, window, memory, frameLog, options.QuitAfterSeconds, OpenAsked);
            memory.Track(window.IsFullscreen, force: true);
            if (ownsFolder) WindowHint.Of(settings).Write(dataDir);
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"DesktopHost: the game stopped on an unexpected error: {e}");
            // The autoplayer's demo and a watched replay are nobody's session to report.
            if (ownsFolder && !options.Autoplay && CrashReports.Write(dataDir, e, engine, TimeProvider.System) is { } report)
                Log.Error($"DesktopHost: a report of the error and the run in progress is in {report}; it is sent nowhere");
            return ExitFailure;
        }
        finally
        {
            // The game's own end-of-life saves run here, before anything they might touch is gone.
            engine?.Dispose();
            shelf?.Dispose();
            if (engine is not null) DailyArchive.Of(engine)?.Flush();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            Log.Info("DesktopHost: closed");
        }
    }

    /// <summary>The engine with the game's scenes and the boot scene loaded, and the renderer with that scene's fonts: the part of the launch that needs no window.</summary>
    private static BuiltGame BuildGame(DesktopOptions options, string dataDir, Task<IKeyValueStore> opening, IAudioOutput audio, ILogSink log, bool ownsFolder,
        CanvasView expectedView)
    {
        // The art is painted on a thread of its own meanwhile: the boot scene only waits for what is not ready.
        LaunchWarmup.PaintBootArtAhead();
        var engine = new GameEngine(new EngineOptions
        {
            Store = opening.GetAwaiter().GetResult(),
            Audio = audio,
            LogSinks = [log],
            RandomSeed = options.Seed,
            MakeGameServices = options.Server is { } server
                ? e => new OnlineGameServices(e, new LocalGameServices(e), server, dataDir) { RunBuildId = RunReplays.BuildId }
                : null,
            Files = GameFiles.Identity,
        });
        CanvasRenderer? renderer = null;
        try
        {
            PlankfallGame.RegisterScenes(engine);
            // Only a folder the game holds gets the address file; otherwise it lasts the session.
            if (ownsFolder) GameSettings.Current.ServerAddressFile = Path.Combine(dataDir, GameSettings.ServerAddressFileName);
            if (GameControls.Of(engine) is { } controls) controls.PauseOnFocusLoss = options.PauseOnFocusLoss;
            engine.LoadSceneImmediately(PlankfallGame.BootScene);
            renderer = new CanvasRenderer(engine.Options.AssetRoot);
            renderer.RasteriseTextAhead(engine, expectedView);
            CanvasRenderer.CompileLookups();
            return new BuiltGame(engine, renderer);
        }
        catch
        {
            renderer?.Dispose();
            engine.Dispose();
            throw;
        }
    }

    private static string? PlayerNameOf(GameEngine engine) => engine.GameServices switch
    {
        OnlineGameServices online => online.PlayerName ?? online.Local.PlayerName,
        LocalGameServices local => local.PlayerName,
        _ => null,
    };

    private static void Loop(GameEngine engine, CanvasRenderer renderer, DesktopInput input, WindowControls window, WindowMemory memory,
        FrameLog? frameLog, double? quitAfterSeconds, Action<Func<bool>> openTheatre)
    {
        // Ctrl+C in a terminal, a closed terminal or a session logging out ends the game as closing the window does, so nothing unsaved is lost.
        int stopSignal = 0;
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stopSignal, (int)context.Signal);
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // A closed terminal or an ended session sends this one; the run in progress is saved as on the others.
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);

        var running = Stopwatch.StartNew();
        bool warmupStarted = false;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            if (engine.HasQuit) break;
            if (Volatile.Read(ref stopSignal) is int signal and not 0)
            {
                Log.Info($"DesktopHost: closing on signal {(PosixSignal)signal}");
                break;
            }
            if (quitAfterSeconds is double limit && running.Elapsed.TotalSeconds >= limit)
            {
                Log.Info($"DesktopHost: closing after {limit:0.###} s as asked on the command line");
                break;
            }

            long workStart = Stopwatch.GetTimestamp();
            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            window.Update();
            memory.Track(window.IsFullscreen);
            input.Update(view);
            engine.Step(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds));

            Raylib.BeginDrawing();
            renderer.Draw(engine.RenderList, view);
            window.TakeScreenshotIfWanted();
            var work = Stopwatch.GetElapsedTime(workStart);
            Raylib.EndDrawing();
            frameLog?.FrameShown(work);
            // The boot scene's frames are light: textures and fonts the game scene will show are made
            // ready in their slack, and never after a frame that had none.
            if (work < PrepareAheadBudget) renderer.PrepareAhead(view, PrepareAheadBudget);
            // Once the window shows, what the first run will need is prepared on a worker.
            if (!warmupStarted) LaunchWarmup.Start(engine);
            warmupStarted = true;
            // Closing the window or a signal meanwhile ends the theatre, and the checks above then end the game.
            openTheatre(() => Volatile.Read(ref stopSignal) != 0);
        }
    }

    private static bool OpenWindow(int width, int height, bool multisampling, bool vsync, Action? whileOpening)
    {
        using (var probe = DisplayProbe.Open(out string reason))
        {
            if (probe is null)
            {
                Log.Error($"DesktopHost: no window can be opened: {reason}");
                return false;
            }
            // High-DPI gives the canvas the display's own pixels on a scaled display; smoothed edges can
            // only be asked for when the window is made, so that setting takes effect at the next launch.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            if (multisampling) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            // No window is made larger than the screen, whatever size was remembered; the monitor it lands on narrows it further once it is open.
            if (probe.ScreenSize is var (screenWidth, screenHeight)) (width, height) = (Math.Min(width, screenWidth), Math.Min(height, screenHeight));
            whileOpening?.Invoke();
            Raylib.InitWindow(width, height, "Plankfall");
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("DesktopHost: the window could not be opened; Raylib's warnings above say why");
            return false;
        }
        Raylib.SetWindowMinSize(WindowMemory.MinWidth, WindowMemory.MinHeight);
        Raylib.SetTargetFPS(TargetFps);
        // Escape belongs to the game (pause, close a dialog), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static IAudioOutput OpenAudio(bool mute)
    {
        if (!mute) return new DeferredAudioOutput();
        Log.Info("DesktopHost: sound is off for this launch (--mute)");
        return new SilentAudioOutput();
    }

    /// <summary>Ctrl+C, SIGTERM and SIGHUP, caught so the window closes normally.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] registrations;
        private int signal;

        public StopSignals() => registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];

        public bool Asked() => Volatile.Read(ref signal) != 0;

        private void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref signal, (int)context.Signal);
        }

        public void Dispose()
        {
            foreach (var registration in registrations) registration.Dispose();
        }
    }
}
