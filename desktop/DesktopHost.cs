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
    private const float MaxFrameSeconds = 0.1f;
    private const int TargetFps = 60;
    private const int MinWindowWidth = 180;
    private const int MinWindowHeight = 320;

    public static int Run(DesktopOptions options)
    {
        string dataDir = DataFolder.Resolve(options.DataDir);
        string? refused = DataFolder.Prepare(dataDir);
        if (refused is not null)
        {
            // Nothing is written to a folder the game cannot or may not trust; the session plays on in memory.
            Log.Error($"DesktopHost: {refused}; settings and scores are kept in memory only and will be lost at exit");
            return RunIn(options, dataDir, writable: false, null);
        }
        // The autoplayer's demo keeps its scores and coins to itself: the player's own are not touched, so it needs no lock.
        if (options.Autoplay) return RunIn(options, dataDir, writable: true, null);

        // Taken before anything is written or any window opens: a second copy on the folder would save over the first one's progress.
        var folderLock = DataFolderLock.TryTake(dataDir, out string? lockProblem);
        if (folderLock is null)
        {
            StderrLogSink.Instance.Write(LogLevel.Error, $"DesktopHost: {lockProblem}");
            return ExitFailure;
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

        IKeyValueStore store = folderLock is null ? new MemoryStore() : KeyValueStoreFactory.Open(dataDir);
        try
        {
            return RunWindow(options, dataDir, store, log, ownsFolder: folderLock is not null);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            Log.DefaultSinks = [StderrLogSink.Instance];
            fileLog?.Dispose();
        }
    }

    private static int RunWindow(DesktopOptions options, string dataDir, IKeyValueStore store, ILogSink log, bool ownsFolder)
    {
        RaylibLogBridge.Install();
        var settings = new GameSettings(store);
        var memory = new WindowMemory(settings);
        var (width, height) = memory.OpeningSize(options);
        if (!OpenWindow(width, height, settings)) return ExitFailure;
        memory.Restore(options, MinWindowWidth, MinWindowHeight);
        GamepadInput.LoadMappings(dataDir);

        var audio = OpenAudio(options.Mute, out bool audioDeviceOpen);
        GameEngine? engine = null;
        CanvasRenderer? renderer = null;
        try
        {
            engine = new GameEngine(new EngineOptions
            {
                Store = store,
                Audio = audio,
                LogSinks = [log],
                RandomSeed = options.Seed,
            });
            renderer = new CanvasRenderer(engine.Options.AssetRoot);
            var input = new DesktopInput(engine);
            var window = new WindowControls(Path.Combine(dataDir, ScreenshotFolderName), TimeProvider.System, settings);
            if (options.Fullscreen || settings.Fullscreen) window.ToggleFullscreen();

            PlankfallGame.RegisterScenes(engine);
            // Only a folder the game holds gets the address file; otherwise it lasts the session.
            if (ownsFolder) GameSettings.Current.ServerAddressFile = Path.Combine(dataDir, GameSettings.ServerAddressFileName);
            if (GameControls.Of(engine) is { } controls) controls.PauseOnFocusLoss = options.PauseOnFocusLoss;
            engine.LoadSceneImmediately(PlankfallGame.BootScene);
            if (options.Autoplay) Autoplayer.Attach(engine);
            Loop(engine, renderer, input, window, memory, options.QuitAfterSeconds);
            memory.Track(window.IsFullscreen, force: true);
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"DesktopHost: the game stopped on an unexpected error: {e}");
            return ExitFailure;
        }
        finally
        {
            // The game's own end-of-life saves run here, before anything they might touch is gone.
            engine?.Dispose();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            if (audioDeviceOpen) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            Log.Info("DesktopHost: closed");
        }
    }

    private static void Loop(GameEngine engine, CanvasRenderer renderer, DesktopInput input, WindowControls window, WindowMemory memory,
        double? quitAfterSeconds)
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

            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            window.Update();
            memory.Track(window.IsFullscreen);
            input.Update(view);
            engine.Step(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds));

            Raylib.BeginDrawing();
            renderer.Draw(engine.RenderList, view);
            window.TakeScreenshotIfWanted();
            Raylib.EndDrawing();
        }
    }

    private static bool OpenWindow(int width, int height, GameSettings settings)
    {
        if (!DisplayProbe.CanOpenWindow(out string reason, out var display))
        {
            Log.Error($"DesktopHost: no window can be opened: {reason}");
            return false;
        }
        using var heldUntilTheWindowIsOpen = display;
        // High-DPI gives the canvas the display's own pixels on a scaled display; smoothed edges can
        // only be asked for when the window is made, so that setting takes effect at the next launch.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (settings.Vsync) flags |= ConfigFlags.VSyncHint;
        if (settings.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Plankfall");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("DesktopHost: the window could not be opened; Raylib's warnings above say why");
            return false;
        }
        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        Raylib.SetTargetFPS(TargetFps);
        // Escape belongs to the game (pause, close a dialog), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static IAudioOutput OpenAudio(bool mute, out bool deviceOpen)
    {
        deviceOpen = false;
        if (mute)
        {
            Log.Info("DesktopHost: sound is off for this launch (--mute)");
            return new SilentAudioOutput();
        }
        Raylib.InitAudioDevice();
        deviceOpen = Raylib.IsAudioDeviceReady();
        if (!deviceOpen)
        {
            Log.Warning("Desktop: no sound device, running silent");
            return new SilentAudioOutput();
        }
        return new RaylibAudioOutput();
    }
}
