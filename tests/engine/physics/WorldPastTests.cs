namespace Plankfall.Tests.Engine.Physics;

using static PhysicsScene;

/// <summary>
/// A replay plays its scene again in a fresh engine, while the run it recorded came after other
/// scenes had filled and emptied the physics world: the begins of a scene must not depend on that past.
/// </summary>
public class WorldPastTests
{
    private const string Clutter = "clutter", Shaft = "shaft";

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void A_scene_begins_the_same_contacts_in_the_same_order_whatever_the_world_held_before(int scenesBefore, bool loadedByAFrame)
    {
        var fresh = PlayShaft(scenesBefore: 0, loadedByAFrame: false);
        var after = PlayShaft(scenesBefore, loadedByAFrame);

        // The placed wall meets the planks set into it at once, and the view's zone meets a row at a time.
        Assert.Contains(fresh, b => b.StartsWith("1 wall plank", StringComparison.Ordinal));
        Assert.Contains(fresh.GroupBy(b => b[..b.IndexOf(' ')]), step => step.Count() >= 6);
        // The wall is put in its place before its first step: no speed, so no plank takes it for a blow.
        Assert.All(fresh.Where(b => b.StartsWith("1 wall plank", StringComparison.Ordinal)), b => Assert.EndsWith(" 0", b));
        Assert.Equal(fresh, after);
    }

    /// <summary>
    /// A view moved by code carries a wall and a zone down rows of planks, some set 0.05 into the
    /// wall, after the scene's first frame has put the wall in its place, as a game sets its walls
    /// by the view's edges. Every begin as "frame-of-the-scene receiver other relative-speed-y".
    /// </summary>
    private static List<string> PlayShaft(int scenesBefore, bool loadedByAFrame)
    {
        var begins = new List<string>();
        long loadedAt = 0;
        using var host = new HeadlessHost(frameSeconds: Plankfall.Engine.Time.FixedDeltaTime, registerScenes: e =>
        {
            e.Scenes.Register(Clutter, () => BuildClutter(e));
            e.Scenes.Register(Shaft, () =>
            {
                loadedAt = e.Clock.FrameCount;
                BuildShaft(begins, () => e.Clock.FrameCount - loadedAt);
            });
        });
        for (int i = 0; i < scenesBefore; i++)
        {
            host.LoadScene(Clutter);
            host.Frames(60);
        }
        if (loadedByAFrame)
        {
            host.Engine.Scenes.Load(Shaft);
            host.Step();
        }
        else
        {
            host.LoadScene(Shaft);
        }
        host.Frames(240);
        return begins;
    }

    private static void BuildShaft(List<string> begins, Func<long> frame)
    {
        void Record(Component c)
        {
            var log = LogOf(c);
            log.OnTrigger = other => begins.Add($"{frame()} {c.GameObject.Name} {other.GameObject.Name}");
            log.OnCollision = contact => begins.Add($"{frame()} {c.GameObject.Name} {contact.Collider.GameObject.Name} {contact.RelativeVelocity.y + 0f:0.###}");
        }

        var view = new GameObject("view");
        view.AddComponent<CodeMover>().Velocity = new Vec2(0f, -6f);
        var wall = Plank(new Vec2(-6f, 0f), width: 1f, height: 30f, name: "wall", parent: view.Transform);
        var zone = Trigger(new Vec2(0f, -10f), 20f, 1f, "zone", view.Transform);
        foreach (var carried in new Component[] { wall, zone })
        {
            carried.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            Record(carried);
        }
        view.AddComponent<WallPlacer>().Wall = wall.Transform;
        int made = 0;
        for (float y = -8f; y > -60f; y -= 2.5f)
        {
            // The first plank reaches 0.05 into the placed wall (its face at x = -6.5).
            foreach (float x in new[] { -5.05f, -1.3f, 2.3f, 5.8f }) Record(Plank(new Vec2(x, y), width: 3f, name: $"plank{made++}"));
        }
    }

    /// <summary>
    /// Planks, zones and balls all over the shaft's ground, some moving, some switched off and on,
    /// gone when the next scene loads but for a few far off, which stay and drift on.
    /// </summary>
    private static void BuildClutter(GameEngine engine)
    {
        var random = new Random(engine.Scenes.LoadCount);
        for (int i = 0; i < 3; i++)
        {
            var kept = Plank(new Vec2(300f + 10f * i, -engine.Scenes.LoadCount * 7f), name: "kept");
            kept.GameObject.AddComponent<CodeMover>().Velocity = new Vec2(0f, -2f - i);
            GameObject.DontDestroyOnLoad(kept.GameObject);
        }
        for (int i = 0; i < 120; i++)
        {
            var at = new Vec2(random.NextSingle() * 20f - 10f, -random.NextSingle() * 70f);
            Component c = (i % 4) switch
            {
                0 => Trigger(at, 4f, 1f),
                1 => Ball(at),
                _ => Plank(at, width: 1f + random.NextSingle() * 3f),
            };
            if (i % 5 == 0) c.GameObject.AddComponent<CodeMover>().Velocity = new Vec2(random.NextSingle() * 4f - 2f, -3f);
            if (i % 7 == 0) c.GameObject.AddComponent<Blinker>().Period = 3 + i % 11;
        }
    }

    /// <summary>Puts the wall 1 unit further out and 4 down in the scene's first frame.</summary>
    private sealed class WallPlacer : Component
    {
        public Transform? Wall;

        protected internal override void OnFirstFrame() => Wall!.Position = new Vec3(-7f, -4f, 0f);
    }

    /// <summary>Switches its object's collider off and on every few frames.</summary>
    private sealed class Blinker : Component
    {
        public int Period;
        private int frames;

        protected internal override void OnFrame()
        {
            if (++frames % Period != 0) return;
            var collider = GetComponent<Collider2D>()!;
            collider.Enabled = !collider.Enabled;
        }
    }
}
