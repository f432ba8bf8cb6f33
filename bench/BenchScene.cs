using Plankfall.Engine;

namespace Plankfall.Bench;

/// <summary>A level in the shape the game builds: pooled planks waiting inactive, a band of live planks, a ball, triggers.</summary>
internal sealed class BenchScene : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private BenchScene()
    {
        Engine = new GameEngine(new EngineOptions { LogSinks = [Log], RandomSeed = 1 });
    }

    public GameEngine Engine { get; }
    public CaptureLogSink Log { get; } = new();
    public Rigidbody2D? Ball { get; private set; }
    public Transform? Camera { get; private set; }
    public LandingCounter? Landings { get; private set; }
    public List<GameObject> Pooled { get; } = [];

    /// <summary>An engine with nothing in it but <paramref name="count"/> inactive objects with a box collider each.</summary>
    public static BenchScene WithInactivePlanks(int count)
    {
        var scene = new BenchScene();
        scene.AddInactivePlanks(count);
        return scene;
    }

    public static BenchScene Empty() => new();

    /// <summary>
    /// 60 live planks in a shaft, a ball on the top one, 17 coin triggers resting on planks and 3
    /// triggers under a camera that swings up and down, plus the pool's inactive planks.
    /// </summary>
    public static BenchScene Level(int inactivePlanks, float topBounciness)
    {
        var scene = new BenchScene();
        scene.AddInactivePlanks(inactivePlanks);
        using (scene.Engine.BeginBuild())
        {
            for (int i = 0; i < 60; i++)
            {
                var plank = new GameObject($"plank {i}");
                plank.Tag = "Plank";
                plank.Transform.Position = new Vec3(((i + 1) % 3 - 1) * 6f, -3f * i, 0f);
                var box = plank.AddComponent<BoxCollider2D>();
                box.Size = new Vec2(4.5f, 0.6f);
                if (i == 0) box.Bounciness = topBounciness;
            }
            for (int i = 0; i < 17; i++)
            {
                var coin = new GameObject($"coin {i}");
                coin.Transform.Position = new Vec3(((i + 2) % 3 - 1) * 6f, -3f * (i + 1) + 0.8f, 0f);
                var circle = coin.AddComponent<CircleCollider2D>();
                circle.Radius = 0.4f;
                circle.IsTrigger = true;
            }
            var camera = new GameObject("camera");
            camera.AddComponent<Swing>();
            scene.Camera = camera.Transform;
            AddZone(camera.Transform, "upper", 21f);
            AddZone(camera.Transform, "lower", -21f);
            AddZone(camera.Transform, "start", -19f);

            var ball = new GameObject("ball");
            ball.Tag = "Player";
            ball.Transform.Position = new Vec3(0f, 1f, 0f);
            scene.Ball = ball.AddComponent<Rigidbody2D>();
            scene.Ball.GravityScale = 1.5f;
            ball.AddComponent<CircleCollider2D>().Radius = 0.6f;
            scene.Landings = ball.AddComponent<LandingCounter>();
        }
        return scene;
    }

    private static void AddZone(Transform camera, string name, float y)
    {
        var zone = new GameObject(name, camera);
        zone.Transform.LocalPosition = new Vec3(0f, y, 0f);
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(22.5f, 1f);
        box.IsTrigger = true;
    }

    public void AddInactivePlanks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var plank = new GameObject("pooled plank");
            plank.SetActive(false);
            plank.AddComponent<BoxCollider2D>().Size = new Vec2(4.5f, 0.6f);
            Pooled.Add(plank);
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(FrameSeconds);
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Counts the ball's collision begins, to show the measured frames did deliver contacts.</summary>
    internal sealed class LandingCounter : Component
    {
        public int Count;

        protected internal override void OnCollisionBegin(Collision2D contact) => Count++;
    }

    /// <summary>Moves the camera down and back up by code, so its triggers keep sweeping over the planks.</summary>
    internal sealed class Swing : Component
    {
        private float t;

        protected internal override void OnPhysicsTick() => Advance(Transform, ref t, Plankfall.Engine.Time.FixedDeltaTime);

        public static void Advance(Transform camera, ref float t, float dt)
        {
            t += dt;
            camera.Position = new Vec3(0f, -60f - 40f * MathF.Sin(t * 0.5f), -10f);
        }
    }
}
