namespace Plankfall.Engine;

/// <summary>
/// One running engine. Static accessors (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>,
/// <see cref="Store"/>, …) read from <see cref="Current"/>, so a test builds a fresh engine and
/// nothing leaks between runs.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    private readonly List<GameObject> objects = [];
    private readonly List<Component> firstFrame = [];
    private readonly List<Component> physicsTicks = [];
    private readonly List<Component> frameTicks = [];
    private readonly List<Component> lateTicks = [];
    private readonly List<Component> pendingCreate = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<GameObject> destroyScratch = [];
    // Lock-free, so the frame's look at an empty queue costs no lock.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly Stack<int> buildStarts = new();
    private int buildDepth;
    private bool quitRequested;
    private bool tickListsDirty;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Store = options.Store;
        Audio = options.Audio;
        WallClock = new FrameStampedClock(options.Clock);
        LogSinks = options.LogSinks;
        Random = options.RandomSeed is int seed ? new SeededRandom(seed) : SeededRandom.Unseeded();
        Seeds = new RunSeeds(options.RandomSeed);
        Recorder = new RunRecorder(this);
        Touches = new TouchInput(Recorder);
        Devices = new DeviceInput(Recorder);
        Routines = new RoutineScheduler(Clock);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        GameServices = options.GameServices ?? options.MakeGameServices?.Invoke(this) ?? new LocalGameServices(this);
        current = this;
    }

    /// <summary>The engine running on this thread.</summary>
    public static GameEngine? Current => current;

    public static GameEngine Require() => current ?? throw new InvalidOperationException("No GameEngine is running.");

    public EngineOptions Options { get; }
    public FrameClock Clock { get; } = new();
    public RoutineScheduler Routines { get; }
    public TouchInput Touches { get; }
    public DeviceInput Devices { get; }
    public SceneManager Scenes { get; } = new();
    public IKeyValueStore Store { get; }
    public IAudioOutput Audio { get; }
    /// <summary>The wall clock, held for each frame: read once as the frame starts (see <see cref="FrameStampedClock"/>).</summary>
    public FrameStampedClock WallClock { get; }
    public IList<ILogSink> LogSinks { get; }
    /// <summary>The level's random source; the game draws from it through <see cref="RandomSource"/> and never seeds it, the engine reseeds it for every run.</summary>
    public SeededRandom Random { get; }

    /// <summary>Where each run's level seed comes from.</summary>
    public RunSeeds Seeds { get; }

    /// <summary>The effects' own random source (see <see cref="EffectRandom"/>); it never touches a run.</summary>
    public SeededRandom EffectsRandom { get; } = new(0x5EED_EFFEC7);

    /// <summary>Records the run in progress as a replay.</summary>
    public RunRecorder Recorder { get; }
    public IGameServices GameServices { get; }
    public RenderList RenderList { get; } = new();
    internal PhysicsWorld Physics { get; }
    /// <summary>The engine's managers, one slot per kind (see <see cref="Singletons"/>).</summary>
    internal object?[] SingletonSlots { get; set; } = new object?[32];
    public UiSystem Ui { get; }

    /// <summary>True once the game has asked to end and every object has been destroyed.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Builds the render list at the end of each frame; a headless run may switch it off.</summary>
    public bool BuildsRenderList { get; set; } = true;

    public IReadOnlyList<GameObject> Objects => objects;

    internal void ReseedLevel(int seed) => Random.Reseed(seed);

    /// <summary>Makes this engine the current one of this thread (a host running several in turn).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Leaves this thread with no current engine, as a worker that stepped one does before it goes back to its pool.</summary>
    public static void LeaveCurrent() => current = null;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        mainThreadQueue.Enqueue(action);
    }
}
