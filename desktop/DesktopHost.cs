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
            return RunIn(options, dataDir, writable: false, ownsFolder: false);
        }
        // The autoplayer's demo and a watched replay keep their scores and coins to themselves: the player's own are not touched, so they need no lock.
        if (options.Autoplay || options.WatchReplay is not null) return RunIn(options, dataDir, writable: true, ownsFolder: false);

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
            return RunIn(options, dataDir, writable: false, ownsFolder: false);
        }
        using (folderLock)
        {
            return RunIn(options, dataDir, writable: true, ownsFolder: true);
        }
    }

    private static int RunIn(DesktopOptions options, string dataDir, bool writable, bool ownsFolder)
    {
        using var log = new SessionLog(dataDir, writable);
        Log.Info($"DesktopHost: data folder {dataDir}");

        Replay? replay = null;
        if (options.WatchReplay is string replayPath && (replay = ReplayWatch.Load(replayPath)) is null) return ExitUnreadableReplay;

        using var store = new StoreOpening(dataDir, ownsFolder);
        // The autoplayer's runs are never reported; nor is anything read from, or a device id kept in, a folder the game does not trust.
        var server = ownsFolder ? options.Server ?? ServerAddress.ReadSetting(dataDir) : null;
        if (server is not null) Log.Info($"DesktopHost: leaderboards at {server}");
        else if (options.Server is not null) Log.Warning($"DesktopHost: no leaderboards at {options.Server} this session: the data folder cannot keep the device id");
        return RunWindow(new Launch(options with { Server = server }, dataDir, ownsFolder, log.Sink, store), replay);
    }

    /// <summary>Opens the window and plays the game, or the replay when there is one, in it; the window is closed at the end.</summary>
    private static int RunWindow(Launch launch, Replay? replay)
    {
        RaylibLogBridge.Install();
        // The sound device starts on a worker while the window opens.
        var audio = OpenAudio(launch.Options.Mute);
        var opened = OpeningHint(launch);
        var (width, height) = WindowMemory.OpeningSize(launch.Options, opened.Window);
        // Nothing of the game draws, so its engine and boot scene are made on a worker while the window opens.
        GameBuild? building = null;
        if (!OpenWindow(width, height, launch.Options.Multisampling && opened.Multisampling, opened.Vsync,
                whileOpening: replay is null ? () => building = GameBuild.Start(() => BuildGame(launch, audio, CanvasView.ForWindow(width, height))) : null))
        {
            building?.Abandon();
            (audio as IDisposable)?.Dispose();
            return ExitFailure;
        }
        try
        {
            // Long done in a launch that goes as it should: the window takes several times as long.
            building?.Wait();
            var settings = new GameSettings(launch.Store.Take());
            ApplyStoredWindowSettings(opened, settings, launch.Options);
            var memory = new WindowMemory(settings);
            memory.Restore(launch.Options);
            GamepadInput.LoadMappings(launch.DataDir);
            return replay is not null ? WatchReplay(launch, replay, audio) : PlayGame(launch, building!, audio, settings, memory);
        }
        catch (Exception e)
        {
            Log.Error($"DesktopHost: the game stopped on an unexpected error: {e}");
            return ExitFailure;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            Log.Info("DesktopHost: closed");
        }
    }

    /// <summary>
    /// The settings the window opens with: the player's remembered size and the flags the settings
    /// ask for (--no-msaa and --window still win), from the copy of them the last close left, so the
    /// window need not wait for the store; else from the store.
    /// </summary>
    private static WindowHint OpeningHint(Launch launch) =>
        (launch.OwnsFolder ? WindowHint.Read(launch.DataDir) : null) ?? WindowHint.Of(new GameSettings(launch.Store.Take()));

    /// <summary>The store has the last word: a copy of the window's settings left stale by a crash or by another program is corrected on the open window.</summary>
    private static void ApplyStoredWindowSettings(WindowHint opened, GameSettings settings, DesktopOptions options)
    {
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
    }

    private static int WatchReplay(Launch launch, Replay replay, IAudioOutput audio)
    {
        using var signals = new StopSignals();
        ReplayWatch.Loop(replay, audio, launch.Log, launch.Options.ReplaySpeed, launch.Options.QuitAfterSeconds, signals.Asked);
        return 0;
    }

    private static int PlayGame(Launch launch, GameBuild building, IAudioOutput audio, GameSettings settings, WindowMemory memory)
    {
        var options = launch.Options;
        GameEngine? engine = null;
        CanvasRenderer? renderer = null;
        ReplayShelf? shelf = null;
        try
        {
            (engine, renderer) = building.Take();
            engine.MakeCurrent();
            var window = new WindowControls(Path.Combine(launch.DataDir, ScreenshotFolderName), TimeProvider.System, settings);
            if (options.Fullscreen || settings.Fullscreen) window.ToggleFullscreen();
            if (options.Autoplay) Autoplayer.Attach(engine);
            else if (launch.OwnsFolder)
            {
                shelf = new ReplayShelf(launch.DataDir, TimeProvider.System, [launch.Log]);
                shelf.Attach(engine);
                DailyArchive.Attach(engine, launch.DataDir);
                if (CrashReports.TakeUnshown(launch.DataDir) is { } report)
                {
                    Log.Warning($"DesktopHost: the last session stopped on an error; its report is {report}");
                    CrashNotice.MentionAtNextStart(launch.Store.Take());
                }
            }
            var input = new DesktopInput(engine);
            TheatreShow? asked = null;
            if (!options.Autoplay) TheatreDoor.Install(engine, show => asked = show);
            // The theatre takes the window between two of the game's frames, and gives it back as it found it.
            void OpenAsked(Func<bool> stop)
            {
                if (asked is not { } show) return;
                asked = null;
                (Replay Replay, string Who)? raced;
                using (var theatre = new Theatre(show, shelf, PlayerNameOf(engine), audio, [launch.Log]) { CanRace = true })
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
            using (var frameLog = options.FrameLogPath is { } frameLogPath ? FrameLog.Open(frameLogPath) : null)
            {
                Loop(new GameWindow(engine, renderer, input, window, memory), frameLog, options.QuitAfterSeconds, OpenAsked);
            }
            memory.Track(window.IsFullscreen, force: true);
            if (launch.OwnsFolder) WindowHint.Of(settings).Write(launch.DataDir);
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"DesktopHost: the game stopped on an unexpected error: {e}");
            // The autoplayer's demo and a watched replay are nobody's session to report.
            if (launch.OwnsFolder && !options.Autoplay && CrashReports.Write(launch.DataDir, e, engine, TimeProvider.System) is { } report)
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
        }
    }

    /// <summary>The engine with the game's scenes and the boot scene loaded, and the renderer with that scene's fonts: the part of the launch that needs no window.</summary>
    private static BuiltGame BuildGame(Launch launch, IAudioOutput audio, CanvasView expectedView)
    {
        var options = launch.Options;
        // The art is painted on a thread of its own meanwhile: the boot scene only waits for what is not ready.
        ArtAhead.PaintBootArt();
        var engine = new GameEngine(new EngineOptions
        {
            Store = launch.Store.Take(),
            Audio = audio,
            LogSinks = [launch.Log],
            RandomSeed = options.Seed,
            MakeGameServices = options.Server is { } server
                ? e => new OnlineGameServices(e, new LocalGameServices(e), server, launch.DataDir) { RunBuildId = RunReplays.BuildId }
                : null,
            Files = GameFiles.Identity,
        });
        CanvasRenderer? renderer = null;
        try
        {
            PlankfallGame.RegisterScenes(engine);
            // Only a folder the game holds gets the address file; otherwise it lasts the session.
            if (launch.OwnsFolder) GameSettings.Current.ServerAddressFile = Path.Combine(launch.DataDir, GameSettings.ServerAddressFileName);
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

    /// <summary>What the frame loop steps and draws: the game, its window and the player's devices.</summary>
    private sealed record GameWindow(GameEngine Engine, CanvasRenderer Renderer, DesktopInput Input, WindowControls Controls, WindowMemory Memory);

    private static void Loop(GameWindow game, FrameLog? frameLog, double? quitAfterSeconds, Action<Func<bool>> openTheatre)
    {
        var (engine, renderer, input, window, memory) = game;
        using var signals = new StopSignals();
        var running = Stopwatch.StartNew();
        bool warmupStarted = false;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            if (engine.HasQuit) break;
            if (signals.Received is PosixSignal signal)
            {
                Log.Info($"DesktopHost: closing on signal {signal}");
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
            if (!warmupStarted) GameSceneWarmup.Start(engine);
            warmupStarted = true;
            // Closing the window or a signal meanwhile ends the theatre, and the checks above then end the game.
            openTheatre(signals.Asked);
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
}
