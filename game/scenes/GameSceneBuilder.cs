using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The game scene, built in code: the tuned values and templates a level editor would otherwise
/// store. The camera shows 40 units of height; at 9:16 that is 22.5 units across.
/// </summary>
internal static class GameSceneBuilder
{
    public const float ViewHalfHeight = 20f;
    public static readonly Vec2 PlankSize = new(4.5f, 0.6f);
    public const float BallRadius = 0.6f;
    public const float BallGravityScale = 1.5f;
    public static readonly Vec3 BallStart = new(0f, 6f, 0f);

    public static void Build()
    {
        var camera = BuildCamera(out var upper, out var lower);
        BuildWalls(camera.Transform);
        var ball = BuildBall();

        var pool = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
        pool.NormalPlankPrefab = PlankTemplate("NormalPlank", GameArt.NormalPlank);
        pool.BouncyPlankPrefab = PlankTemplate("BouncyPlank", GameArt.BouncyPlank, bounciness: 0.92f);
        pool.ExplodingPlankPrefab = PlankTemplate("ExplodingPlank", GameArt.ExplodingPlank);
        pool.HorizontallyMovingPlankPrefab = PlankTemplate("SlidingPlank", GameArt.SlidingPlank, movementSpeed: 4f);

        var generator = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
        generator.PlayerObject = ball;
        generator.UpperGameoverTrigger = upper;
        generator.LowerGameoverTrigger = lower;
        generator.minYPowerupDelta = 30f;
        generator.maxYPowerupDelta = 60f;
        generator.PlankProbabilities =
        [
            new("Normal", 55), new("Bouncy", 20), new("Exploding", 15), new("Sliding", 10),
        ];
        generator.PowerupProbabilities = [new("Score boost", 60), new("Dash", 40)];
        generator.CollectableItemProbabilities = [new("Bronze", 70), new("Silver", 20), new("Gold", 10)];
        generator.ScoreBoostPowerupPrefab = PowerupTemplate("ScoreBoostPowerup", GameArt.ScoreBoost, PowerupType.PT_SCORE_BOOST);
        generator.DashPowerupPrefab = PowerupTemplate("DashPowerup", GameArt.Dash, PowerupType.PT_DASH);
        generator.CollectableBronzeCoinPrefab = CoinTemplate("BronzeCoin", GameArt.BronzeCoin, 1);
        generator.CollectableSilverCoinPrefab = CoinTemplate("SilverCoin", GameArt.SilverCoin, 3);
        generator.CollectableGoldCoinPrefab = CoinTemplate("GoldCoin", GameArt.GoldCoin, 5);
    }

    private static Camera BuildCamera(out GameObject upper, out GameObject lower)
    {
        var obj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = Palette.Shaft;

        upper = Trigger(obj.Transform, "UpperGameoverTrigger", ViewHalfHeight + 1.5f, new Vec2(40f, 1f));
        upper.Tag = "BoundaryTriggers";
        lower = Trigger(obj.Transform, "LowerGameoverTrigger", -ViewHalfHeight - 1.5f, new Vec2(40f, 1f));
        lower.Tag = "BoundaryTriggers";

        // Just below the view, so sliding planks are already moving when they scroll into sight.
        var zone = Trigger(obj.Transform, "PlankInitializerTrigger", -ViewHalfHeight - 3f, new Vec2(40f, 2f));
        zone.AddComponent<PlankInitializerTrigger>();
        return camera;
    }

    private static GameObject Trigger(Transform parent, string name, float localY, Vec2 size)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = new Vec3(0f, localY, 0f);
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        return obj;
    }

    private static void BuildWalls(Transform camera)
    {
        float halfWidth = ViewHalfHeight * Screen.Width / Screen.Height;
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = new GameObject(side < 0 ? "LeftWall" : "RightWall", camera) { Tag = Plank.BoundaryTag };
            wall.Transform.LocalPosition = new Vec3(side * (halfWidth + 0.5f), 0f, 0f);
            var body = wall.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Kinematic;
            var box = wall.AddComponent<BoxCollider2D>();
            box.Size = new Vec2(1f, ViewHalfHeight * 4f);
            box.Friction = 0f;
        }
    }

    private static GameObject BuildBall()
    {
        var ball = new GameObject("Ball") { Tag = Player.PlayerTag };
        ball.Transform.Position = BallStart;
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = BallGravityScale;
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = BallRadius;
        circle.Friction = 0.2f;
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Sprite = GameArt.Ball;
        sprite.Size = new Vec2(BallRadius * 2f, BallRadius * 2f);
        sprite.Order = 10;
        ball.AddComponent<Player>();
        return ball;
    }

    private static Prefab PlankTemplate(string name, Sprite sprite, float bounciness = 0f, float movementSpeed = 0f) =>
        new(name, _ =>
        {
            var obj = new GameObject(name) { Tag = Plank.PlankTag };
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = PlankSize;
            box.Bounciness = bounciness;
            box.Friction = 0.4f;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = PlankSize + new Vec2(0.1f, 0.1f);
            var plank = obj.AddComponent<Plank>();
            plank.movementSpeed = movementSpeed;
            plank.CollisionAudioClip = GameSounds.PlankHit;
            return obj;
        });

    private static Prefab PowerupTemplate(string name, Sprite sprite, PowerupType type) =>
        new(name, _ =>
        {
            var obj = new GameObject(name);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = 0.9f;
            circle.IsTrigger = true;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = new Vec2(1.8f, 1.8f);
            renderer.Order = 5;
            var powerup = obj.AddComponent<Powerup>();
            powerup.m_powerupType = type;
            powerup.duration = 5;
            powerup.m_multiplier = 2f;
            return obj;
        });

    private static Prefab CoinTemplate(string name, Sprite sprite, int value) =>
        new(name, _ =>
        {
            var obj = new GameObject(name);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = 0.55f;
            circle.IsTrigger = true;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = new Vec2(1.1f, 1.1f);
            renderer.Order = 5;
            var coin = obj.AddComponent<CollectableItem>();
            coin.value = value;
            return obj;
        });
}
