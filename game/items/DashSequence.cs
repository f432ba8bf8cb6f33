using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A dash from the start of its approach to its end. <see cref="GameManager"/> keeps the public
/// operations (<see cref="GameManager.ExecuteDashPowerup"/>, <see cref="GameManager.ResetDashPowerup"/>)
/// and hands them here, so the run's flags stay in one place while the dash's moves live with the items.
/// </summary>
internal static class DashSequence
{
    /// <summary>Units per second at which the ball is carried onto a dash powerup.</summary>
    public const float ApproachSpeed = 100f;

    private const float MoveStepSeconds = 0.01f;

    public static void Begin(GameManager manager, GameObject? target, float multiplier, GameObject? powerupTransform)
    {
        if (target is null || powerupTransform is null)
        {
            Log.Error("GameManager: ExecuteDashPowerup was given no ball or no powerup; no dash begins");
            return;
        }
        var arrival = new Arrival(manager, powerupTransform, multiplier);
        manager.HaltGame(true, false, true);
        FindCameraController(logIfMissing: true)?.OverrideCameraToFollowTarget(target.Transform);
        var powerup = powerupTransform.GetComponent<DashPowerup>();
        if (powerup is null) Log.Error($"GameManager: '{powerupTransform.Name}' has no DashPowerup; it keeps its size");
        else manager.StartRoutine(powerup.ScaleTo(DashPowerup.RideScale));
        var player = Player.Singleton;
        if (player is null) Log.Error("GameManager: Player not found; the ball keeps its motion and gravity");
        else player.ResetPlayerMechanics(true);
        manager.StartRoutine(MoveTowards(target.Transform, powerupTransform.Transform.Position, ApproachSpeed, arrival.OnArrival));
        manager.m_ignorePlayerCollisions = true;
        SetBallSolid(target, false);
    }

    public static void End(GameManager manager, GameObject? powerupObject)
    {
        var cameraController = FindCameraController(logIfMissing: true);
        manager.ResumeGame(true);
        manager.m_ignorePlayerCollisions = false;
        var player = Player.Singleton;
        if (player is null)
        {
            Log.Error("GameManager: Player not found; the ball's collider, gravity and speed stay as the dash left them");
        }
        else
        {
            SetBallSolid(player.GameObject, true);
            player.ApplyPlayerGravity();
            player.LerpSpeedYTo(0f);
        }
        cameraController?.ResetCameraToDefaultBehaviour();
        if (powerupObject is { Exists: true }) powerupObject.Transform.SetParent(null, true);
    }

    public static IEnumerator<Wait> MoveTowards(Transform objectTransform, Vec3 targetPos, float speed, Action? completionCallback) =>
        new Move().Aim(objectTransform, targetPos, speed, completionCallback);

    /// <summary>
    /// A move toward a point, a step every 0.01 s of game time, then the completion and one frame's
    /// wait. Written out by hand, unlike a compiler-built iterator it can be aimed again, so an owner
    /// that keeps one (a dash powerup flying off) starts its move without allocating.
    /// </summary>
    internal sealed class Move : IEnumerator<Wait>
    {
        private Transform? objectTransform;
        private Vec3 targetPos;
        private float speed;
        private Action? completion;
        // Arrival counts where the move put the object, so a parent's rounding of the stored value cannot keep it going.
        private bool landed;
        private bool arrived;
        private bool ended;

        public Move Aim(Transform objectTransform, Vec3 targetPos, float speed, Action? completionCallback)
        {
            this.objectTransform = objectTransform;
            this.targetPos = targetPos;
            this.speed = speed;
            completion = completionCallback;
            landed = arrived = ended = false;
            Current = default;
            return this;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (ended || objectTransform is null) return false;
            if (arrived) return End();
            if (!objectTransform.GameObject.Exists)
            {
                Log.Warning($"GameManager: '{objectTransform.GameObject.Name}' was removed before it reached {targetPos}; the move ends there");
                return End();
            }
            var target = targetPos.XY;
            var position = objectTransform.Position.XY;
            if (landed || position == target)
            {
                arrived = true;
                completion?.Invoke();
                Current = Wait.NextFrame;
                return true;
            }
            float step = speed * Time.DeltaTime;
            var next = MathUtil.MoveTowards(new Vec3(position.x, position.y, 0f), new Vec3(target.x, target.y, 0f), step);
            objectTransform.Position = next;
            landed = next.XY == target;
            Current = Wait.Seconds(MoveStepSeconds);
            return true;
        }

        private bool End()
        {
            ended = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException("aim the move again instead");

        public void Dispose() => ended = true;
    }

    private static CameraController? FindCameraController(bool logIfMissing)
    {
        var controller = Camera.Main?.GetComponent<CameraController>();
        if (controller is null && logIfMissing) Log.Error("GameManager: Camera controller not found");
        return controller;
    }

    /// <summary>A trigger collider lets the ball pass through planks, reporting what it meets.</summary>
    private static void SetBallSolid(GameObject ball, bool solid)
    {
        var circle = ball.GetComponent<CircleCollider2D>();
        if (circle is null) Log.Error($"GameManager: '{ball.Name}' has no circle collider to switch " + (solid ? "back to solid" : "to a trigger"));
        else circle.IsTrigger = !solid;
    }

    /// <summary>The end of the approach, which sets the dash going.</summary>
    private sealed class Arrival(GameManager manager, GameObject powerupTransform, float multiplier)
    {
        public void OnArrival()
        {
            var player = Player.Singleton;
            if (player is null)
            {
                Log.Error("GameManager: Player not found at the end of the dash's approach; the dash cannot set off");
                return;
            }
            if (powerupTransform.Exists) powerupTransform.Transform.SetParent(player.Transform, true);
            manager.m_isGameRunning = true;
            FindCameraController(logIfMissing: false)?.SetCameraReady(true);
            player.LerpSpeedYTo(-multiplier);
        }
    }
}
