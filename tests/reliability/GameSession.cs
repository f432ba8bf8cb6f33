using Plankfall.Game;

namespace Plankfall.Tests.Reliability;

/// <summary>The whole game in the headless host, from its boot scene to the game scene, on a store of the test's choosing.</summary>
internal sealed class GameSession : IDisposable
{
    private const int BootFrames = 600;
    private const int RunEndFrames = 60 * 30;

    public GameSession(IKeyValueStore? store = null, int seed = 1234)
    {
        Host = new HeadlessHost(store, seed, registerScenes: PlankfallGame.RegisterScenes);
        Host.LoadScene(PlankfallGame.BootScene);
        Host.RunUntil(() => Host.Engine.Scenes.CurrentScene == PlankfallGame.GameScene, BootFrames);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public static GameManager Game => GameManager.Singleton ?? throw new InvalidOperationException("No GameManager is running.");

    /// <summary>Ends the run as a fall off the bottom of the view does, once no dash is carrying the ball; returns when the game-over dialog is open.</summary>
    public void LoseTheRun()
    {
        Host.RunUntil(() => !Game.m_ignorePlayerCollisions, RunEndFrames);
        var ball = Player.Singleton ?? throw new InvalidOperationException("No ball to lose the run with.");
        ball.Transform.Position = GameSceneHandles.Current!.LowerGameoverTrigger.Transform.Position;
        Host.RunUntil(() => OpenDialogs().Exists(d => d is GameOverDialog), RunEndFrames);
    }

    /// <summary>The trees of the scene but the pool's, whose thousands of planks hold no interface.</summary>
    public IEnumerable<GameObject> RootsOutsidePool()
    {
        var pool = ObjectPooler.Singleton?.container;
        foreach (var obj in Host.Engine.Objects)
        {
            if (obj.Transform.Parent is null && obj != pool) yield return obj;
        }
    }

    /// <summary>Every dialog that has been opened and not closed yet, wherever it sits in the scene.</summary>
    public List<Dialog> OpenDialogs()
    {
        var open = new List<Dialog>();
        var found = new List<Dialog>();
        foreach (var root in RootsOutsidePool())
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            open.AddRange(found.Where(d => d.IsOpen));
            found.Clear();
        }
        return open;
    }

    public void Dispose() => Host.Dispose();
}
