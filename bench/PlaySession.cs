using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// The real game scene being played on the headless host, stepped with fixed frames: silence, a
/// store in memory for a returning player (the walkthrough done), and no log sinks, so the frames
/// measured are the game's own: play and the resets between runs. Unlike a launch it starts at
/// the game scene itself, so no frame measured is the boot scene's.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    public const float FrameSeconds = HeadlessHost.DefaultFrame;

    private readonly ScriptedFinger? finger;

    public PlaySession(int seed, bool buildsRenderList, Driver driver = Driver.Autoplayer, IKeyValueStore? store = null)
    {
        store ??= new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        Host = new HeadlessHost(store, seed, FrameSeconds, PlankfallGame.RegisterScenes, logSinks: [], recordSound: false, files: GameFiles.Identity);
        Engine.BuildsRenderList = buildsRenderList;
        Host.LoadScene(PlankfallGame.GameScene);
        if (driver == Driver.Autoplayer) Autoplayer.Attach(Engine).RunFinished += _ => Runs++;
        else finger = new ScriptedFinger(Engine);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    /// <summary>Runs the autoplayer finished; the scripted finger keeps no count.</summary>
    public int Runs { get; private set; }

    public double GameSeconds => Host.GameSeconds;

    public void Step()
    {
        finger?.Touch();
        Host.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public void Dispose() => Host.Dispose();
}
