using Plankfall.Game;

namespace Plankfall.Tests.Game.Items;

/// <summary>
/// The real game scene past its first frame, with the walkthrough done and the pickups the shaft placed taken out, so a test
/// meets only the coins and powerups it puts down itself (a stray score boost would change the score).
/// </summary>
internal sealed class ItemScene : IDisposable
{
    public static readonly Vec2 LeftHalf = TouchPoints.LeftHalf;
    public static readonly Vec2 RightHalf = TouchPoints.RightHalf;

    public ItemScene(IKeyValueStore? store = null)
    {
        store ??= new MemoryStore();
        // A first launch would walk through the tutorial, which halts the game at its steps.
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        Host = new HeadlessHost(store: store, registerScenes: PlankfallGame.RegisterScenes);
        Host.LoadScene(PlankfallGame.GameScene);
        Host.Step();
        // The first stretch is a hundred units deep: room for any dash here, with nothing new placed.
        Level.Enabled = false;
        foreach (var item in Level.InGamePowerups) GameObject.Destroy(item!.GameObject);
        foreach (var item in Level.InGameCollectableItems) GameObject.Destroy(item!.GameObject);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public static GameManager Game => GameManager.Singleton!;
    public static LevelGenerator Level => LevelGenerator.Singleton!;
    public static Plankfall.Game.Player Player => Plankfall.Game.Player.Singleton!;
    public static GameObject Ball => Player.GameObject;
    public static Rigidbody2D Body => Player.rb!;
    public static CircleCollider2D BallCollider => Ball.GetComponent<CircleCollider2D>()!;
    public static CameraController View => Camera.Main!.GetComponent<CameraController>()!;

    public T? Dialog<T>() where T : Component =>
        Host.Engine.Objects.Select(o => o.GetComponent<T>()).SingleOrDefault(d => d is not null && d.GameObject.Exists);

    /// <summary>The first touch of a run, on the left half: the run starts and the ball is steered left from then on.</summary>
    public void Start()
    {
        Host.Tap(LeftHalf);
        Host.RunUntil(() => Game.m_isGameRunning, 5);
    }

    /// <summary>A clone of the scene's template at <paramref name="at"/>, listed in the level as the generator lists its own.</summary>
    public static T Place<T>(Prefab? template, Vec2 at) where T : Component
    {
        var obj = GameObject.Instantiate(template!, new Vec3(at.x, at.y, 0f));
        var item = obj.GetComponent<T>()!;
        if (item is Powerup powerup) Level.InGamePowerups.Add(powerup);
        if (item is CollectableItem coin) Level.InGameCollectableItems.Add(coin);
        return item;
    }

    /// <summary>A dash from the scene's template just below the ball, close enough to be touched at the next step.</summary>
    public static DashPowerup PlaceDashUnderBall(float? multiplier = null, long? duration = null)
    {
        var p = Ball.Transform.Position;
        var dash = Place<DashPowerup>(Level.DashPowerupPrefab, new Vec2(p.x, p.y - 1.4f));
        if (multiplier is { } m) dash.m_multiplier = m;
        if (duration is { } d) dash.duration = d;
        return dash;
    }

    /// <summary>Collects a dash placed under the ball and runs until the ball rides down with it.</summary>
    public DashPowerup Dash(long? duration = null)
    {
        var dash = PlaceDashUnderBall(duration: duration);
        Host.RunUntil(() => dash.Transform.Parent == Ball.Transform, 10);
        return dash;
    }

    /// <summary>Moves the wall clock past the dash's end and runs until the ball's sweep has expired it.</summary>
    public void OutlastTheDash()
    {
        Host.AdvanceWallClock(Math.Max(0L, Player.ActivePowerups.Max(p => p.m_expiryTime) - TimeManager.Now) + 1);
        Host.RunUntil(() => Player.ActivePowerups.Count == 0, 40);
    }

    public void Dispose() => Host.Dispose();
}
