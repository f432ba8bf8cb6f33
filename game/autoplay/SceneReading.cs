using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Reads the running scene into a <see cref="FallPlanner"/> as a player sees it: the ball, the
/// planks, coins and powerups in the view, the walls, the view's speed and its triggers. The
/// autoplayer reads it before each plan, and the play review to ask what the expert would do.
/// </summary>
internal sealed class SceneReading
{
    private const float RestingSpeed = 0.05f;
    private const float SupportTolerance = 0.1f;
    private const float UnlistedSupportReach = 4f;

    /// <summary>What a powerup counts for in coins when choosing where to fall.</summary>
    private const float PowerupWorth = 4f;

    private BoxCollider2D? unlistedSupport;

    public FallPlanner Planner { get; } = new();

    public void Read(GameManager game, Player player, Rigidbody2D body, LevelGenerator level, Camera camera)
    {
        var p = Planner;
        var ball = player.Transform.Position;
        p.Clear();
        p.BallX = ball.x;
        p.BallY = ball.y;
        p.BallVelocityY = body.Velocity.y;
        p.BallRadius = player.GetComponent<CircleCollider2D>()?.Radius ?? p.BallRadius;
        p.SideSpeed = player.maxSpeedX;
        p.Gravity = -Physics2D.Gravity.y * body.GravityScale;
        p.Damping = body.LinearDamping;
        var view = camera.Transform.Position;
        p.ViewY = view.y;
        p.LeftWallX = WallFace(game.leftBoundary, right: false) ?? view.x - camera.HalfWidth;
        p.RightWallX = WallFace(game.rightBoundary, right: true) ?? view.x + camera.HalfWidth;
        var controller = camera.GetComponent<CameraController>();
        p.ViewSpeed = controller?.speedY ?? 0f;
        p.SlowSpeed = controller?.cachedSpeedY ?? p.SlowSpeed;
        p.FastSpeed = CameraController.MAX_CAMERA_SPEED;
        p.UpperLimit = TriggerReach(level.UpperGameoverTrigger, view.y, above: true) - p.BallRadius;
        p.LowerLimit = TriggerReach(level.LowerGameoverTrigger, view.y, above: false) + p.BallRadius;

        // It knows only what a player sees: what lies in the view.
        float top = view.y + camera.OrthographicSize, bottom = view.y - camera.OrthographicSize;
        foreach (var plank in level.InGamePlanks)
        {
            if (!plank.GameObject.ActiveInHierarchy) continue;
            var at = plank.Transform.Position;
            if (at.y > top || at.y < bottom) continue;
            var box = plank.GetComponent<BoxCollider2D>();
            if (box is null || !Surface(box, out float x, out float plankTop, out float plankBottom, out float halfWidth)) continue;
            p.AddPlank(x, plankTop, plankBottom, halfWidth, plank.m_plankType, box.Bounciness, SlidingVelocity(plank));
        }
        bool resting = MathF.Abs(p.BallVelocityY) < RestingSpeed;
        if (unlistedSupport is not null || (resting && !p.HasPlankUnderBall())) AddUnlistedSupport(level.GameObject.Engine, ball, p.BallRadius, resting);
        foreach (var coin in level.InGameCollectableItems)
        {
            if (coin is null || !coin.GameObject.ActiveInHierarchy) continue;
            AddPickup(coin, top, bottom, coin.GetValue());
        }
        foreach (var powerup in level.InGamePowerups)
        {
            if (powerup is null || powerup.isUsedAlready || !powerup.GameObject.ActiveInHierarchy) continue;
            AddPickup(powerup, top, bottom, PowerupWorth);
        }
    }

    /// <summary>
    /// The ball rests on something the level does not list, such as the ledge a run starts from: the
    /// solid box under it is looked for among all objects, which happens only while it rests there,
    /// and kept in mind while the ball is near it.
    /// </summary>
    private void AddUnlistedSupport(GameEngine engine, Vec3 ball, float radius, bool resting)
    {
        if (unlistedSupport is { IsLive: true } known && Surface(known, out float x, out float top, out float bottom, out float halfWidth)
            && MathF.Abs(ball.y - top) < UnlistedSupportReach)
        {
            Planner.AddPlank(x, top, bottom, halfWidth, Plank.PlankType.PT_NORMAL, known.Bounciness, 0f);
            return;
        }
        unlistedSupport = null;
        if (!resting) return;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy || obj.CompareTag(Plank.PlankTag) || obj.CompareTag(Plank.BoundaryTag)) continue;
            var box = obj.GetComponent<BoxCollider2D>();
            if (box is null || box.IsTrigger || !Surface(box, out x, out top, out bottom, out halfWidth)) continue;
            if (MathF.Abs(ball.y - radius - top) > SupportTolerance || MathF.Abs(ball.x - x) > halfWidth + radius) continue;
            unlistedSupport = box;
            Planner.AddPlank(x, top, bottom, halfWidth, Plank.PlankType.PT_NORMAL, box.Bounciness, 0f);
            return;
        }
    }

    /// <summary>The x of a wall's face toward the shaft, where the ball meets it.</summary>
    private static float? WallFace(GameObject? wall, bool right)
    {
        if (wall is null) return null;
        var box = wall.GetComponent<BoxCollider2D>();
        float x = wall.Transform.Position.x;
        if (box is null) return x;
        float half = box.Size.x * MathF.Abs(wall.Transform.LossyScale.x) / 2f;
        return right ? x + box.Offset.x - half : x + box.Offset.x + half;
    }

    /// <summary>A box's middle, the heights of its upper and lower faces, and its half width.</summary>
    private static bool Surface(BoxCollider2D box, out float x, out float top, out float bottom, out float halfWidth)
    {
        var at = box.Transform.Position;
        var scale = box.Transform.LossyScale;
        halfWidth = box.Size.x * MathF.Abs(scale.x) / 2f;
        float halfHeight = box.Size.y * MathF.Abs(scale.y) / 2f;
        top = at.y + box.Offset.y + halfHeight;
        bottom = at.y + box.Offset.y - halfHeight;
        x = at.x + box.Offset.x;
        return halfWidth > 0f;
    }

    private void AddPickup(Component item, float top, float bottom, float worth)
    {
        var at = item.Transform.Position;
        if (at.y > top || at.y < bottom) return;
        float radius = item.GetComponent<CircleCollider2D>()?.Radius ?? 0.5f;
        Planner.AddPickup(at.x, at.y, radius + Planner.BallRadius, worth);
    }

    /// <summary>How far from the view's centre a trigger's near face lies; a missing trigger leaves the view's edge.</summary>
    private static float TriggerReach(GameObject? trigger, float viewY, bool above)
    {
        var camera = Camera.Main;
        float edge = camera?.OrthographicSize ?? 20f;
        if (trigger is null) return above ? edge : -edge;
        float halfHeight = (trigger.GetComponent<BoxCollider2D>()?.Size.y ?? 0f) / 2f;
        float y = trigger.Transform.Position.y - viewY;
        return above ? y - halfHeight : y + halfHeight;
    }

    /// <summary>
    /// A sliding plank steps by its speed times the physics step each time its routine wakes, at most
    /// once a frame, so its speed in units a second depends on the frame length.
    /// </summary>
    private static float SlidingVelocity(Plank plank)
    {
        if (!Plank.IsPlankMobile(plank.m_plankType) || !plank.IsRoutineRunning(nameof(Plank.MoveHorizontally))) return 0f;
        float frame = MathF.Max(Time.DeltaTime, 0.01f);
        float speed = plank.movementSpeed * Time.FixedDeltaTime / frame;
        return plank.leftOrRIght ? speed : -speed;
    }
}
