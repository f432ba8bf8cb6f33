using Microsoft.Extensions.Time.Testing;
using Plankfall.Engine;

namespace Plankfall.Testing;

/// <summary>
/// Runs real scenes without a window: a fixed frame length, an in-memory store, recorded sound,
/// captured log lines and a fake wall clock that advances with the frames. Touches and button
/// presses go through the same entry the desktop backend uses.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(IKeyValueStore? store = null, int randomSeed = 1234, float frameSeconds = DefaultFrame,
        Action<GameEngine>? registerScenes = null)
    {
        FrameSeconds = frameSeconds;
        Store = store ?? new MemoryStore();
        Engine = new GameEngine(new EngineOptions
        {
            Store = Store,
            Audio = Audio,
            Clock = Clock,
            LogSinks = [LogCapture],
            RandomSeed = randomSeed,
            AssetRoot = FindAssets(),
        });
        registerScenes?.Invoke(Engine);
    }

    public GameEngine Engine { get; }
    public float FrameSeconds { get; set; }
    public IKeyValueStore Store { get; }
    public RecordingAudioOutput Audio { get; } = new();
    public CaptureLogSink LogCapture { get; } = new();

    /// <summary>The wall clock: starts at a fixed date and moves with every frame by its real length.</summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>Advances the wall clock by <paramref name="seconds"/> with no frames in between.</summary>
    public void AdvanceWallClock(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    public void Step()
    {
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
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

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>. Returns the frames taken.</summary>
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

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
