using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// The real game scene being played, stepped with fixed frames as the desktop program's headless
/// mode steps it: a wall clock that moves with the frames, silence, a store in memory for a
/// returning player (the walkthrough done), and no log sinks, so the frames measured are the
/// game's own: play and the resets between runs.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly FrameWallClock clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    private readonly ScriptedFinger? finger;

    public PlaySession(int seed, bool buildsRenderList, Driver driver = Driver.Autoplayer)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        Engine = new GameEngine(new EngineOptions
        {
            Store = store,
            Clock = clock,
            LogSinks = [],
            RandomSeed = seed,
            AssetRoot = FindAssets(),
        });
        Engine.BuildsRenderList = buildsRenderList;
        PlankfallGame.RegisterScenes(Engine);
        Engine.LoadSceneImmediately(PlankfallGame.GameScene);
        if (driver == Driver.Autoplayer) Autoplayer.Attach(Engine).RunFinished += _ => Runs++;
        else finger = new ScriptedFinger(Engine);
    }

    public GameEngine Engine { get; }

    /// <summary>Runs the autoplayer finished; the scripted finger keeps no count.</summary>
    public int Runs { get; private set; }

    public double GameSeconds => Engine.Clock.GameTime;

    public void Step()
    {
        finger?.Touch();
        clock.Advance(FrameSeconds);
        Engine.Step(FrameSeconds);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>The repository's assets folder, found upward from the program, so the ball pictures load as in the game.</summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    private sealed class FrameWallClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(double seconds) => now = now.AddSeconds(seconds);
    }
}
