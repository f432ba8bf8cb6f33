namespace Plankfall.Engine;

/// <summary>
/// Runs real scenes without a window, for the tests, the benchmarks, the balance runs and the
/// desktop program's <c>--headless</c> mode alike. Each <see cref="Step"/> moves the wall clock by
/// the frame's length and then steps the engine with it, as the desktop loop steps it; input goes
/// in through the same entry the desktop backend uses. The store is in memory unless one is given,
/// sound is recorded (or dropped), and log lines are captured unless other sinks are given.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    /// <summary>The level's seed when none is given, so a host run repeats.</summary>
    public const int DefaultSeed = 1234;

    /// <summary>The wall clock's start: a fixed moment on a whole second.</summary>
    public static readonly DateTimeOffset ClockStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <param name="store">The store; a fresh in-memory one when none is given.</param>
    /// <param name="randomSeed">Seed of the engine's random source.</param>
    /// <param name="frameSeconds">Length of each frame, in real (wall-clock) seconds.</param>
    /// <param name="registerScenes">Registers the scenes the host may load.</param>
    /// <param name="logSinks">Where log lines go; by default only into <see cref="LogCapture"/>.</param>
    /// <param name="recordSound">False drops every sound instead of keeping it in <see cref="Audio"/>, for long runs.</param>
    /// <param name="files">The names the application keeps its files under (see <see cref="EngineOptions.Files"/>).</param>
    /// <param name="gameServices">Makes the game-services client; the engine's local one when none is given.</param>
    public HeadlessHost(IKeyValueStore? store = null, int randomSeed = DefaultSeed, float frameSeconds = DefaultFrame,
        Action<GameEngine>? registerScenes = null, IList<ILogSink>? logSinks = null, bool recordSound = true, AppFiles? files = null,
        Func<GameEngine, IGameServices>? gameServices = null)
    {
        FrameSeconds = frameSeconds;
        Store = store ?? new MemoryStore();
        Engine = new GameEngine(new EngineOptions
        {
            Store = Store,
            Audio = recordSound ? Audio : new SilentAudioOutput(),
            Clock = Clock,
            LogSinks = logSinks ?? [LogCapture],
            RandomSeed = randomSeed,
            AssetRoot = AssetFolder.Find(),
            Files = files,
            MakeGameServices = gameServices,
        });
        registerScenes?.Invoke(Engine);
    }

    public GameEngine Engine { get; }
    public float FrameSeconds { get; set; }
    public IKeyValueStore Store { get; }
    public RecordingAudioOutput Audio { get; } = new();

    /// <summary>The log lines of this host, when no other sinks were given.</summary>
    public CaptureLogSink LogCapture { get; } = new();

    /// <summary>The wall clock: starts at <see cref="ClockStart"/> and moves with every frame by its length.</summary>
    public FrameWallClock Clock { get; } = new(ClockStart);

    /// <summary>Game time so far, which stands still while the game is paused or over.</summary>
    public double GameSeconds => Engine.Clock.GameTime;

    /// <summary>Advances the wall clock by <paramref name="seconds"/> with no frames in between.</summary>
    public void AdvanceWallClock(double seconds) => Clock.Advance(seconds);

    public void Step()
    {
        Clock.Advance(FrameSeconds);
        Engine.Step(FrameSeconds);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Frames(frames);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; throws after <paramref name="maxFrames"/>. Returns the frames taken.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds or the game has quit; false when
    /// <paramref name="maxFrames"/> frames pass first.
    /// </summary>
    public bool TryRunUntil(Func<bool> done, long maxFrames)
    {
        for (long frame = 0; frame < maxFrames; frame++)
        {
            if (done() || Engine.HasQuit) return true;
            Step();
        }
        return done();
    }

    public void LoadScene(string name) => Engine.LoadSceneImmediately(name);

    // ---- touches, through the backend's entry ----

    public void TouchDown(Vec2 canvasPosition, int finger = 0) => Engine.Touches.PointerDown(finger, canvasPosition);
    public void TouchMove(Vec2 canvasPosition, int finger = 0) => Engine.Touches.PointerMove(finger, canvasPosition);
    public void TouchUp(int finger = 0) => Engine.Touches.PointerUp(finger);

    /// <summary>Puts a finger down, holds it for a frame and lifts it, as a tap does.</summary>
    public void Tap(Vec2 canvasPosition, int finger = 0)
    {
        TouchDown(canvasPosition, finger);
        Step();
        TouchUp(finger);
        Step();
    }

    /// <summary>Taps the centre of <paramref name="button"/> through the touch entry, as a finger would: its callbacks have run on return.</summary>
    public void Press(Button button, int finger = 0) => Tap(button.CanvasCenter, finger);

    public IEnumerable<string> Errors => LogCapture.At(LogLevel.Error);
    public IEnumerable<string> Warnings => LogCapture.At(LogLevel.Warning);

    public void Dispose() => Engine.Dispose();
}
