using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Moves the view down the shaft during a run: it scrolls at a speed of its own that rises by a
/// step every <see cref="timeAfterAcceleration"/> seconds up to a cap, and the ball has to keep
/// up with it; during a dash it follows the ball on a critically damped spring instead.
/// </summary>
public sealed class CameraController : Component
{
    public const float MAX_CAMERA_SPEED = 11.5f;

    public Transform? Target;

    /// <summary>The camera's height above the ball at start.</summary>
    internal float deltaY;

    /// <summary>Scrolling speed, world units per second, downward.</summary>
    public float speedY = 2f;

    /// <summary>Seconds of game time between two speed increases.</summary>
    public int timeAfterAcceleration = 10;

    public float cameraSmoothTime = 0.3f;

    internal bool isCameraReady = true;
    internal bool isFollowingTarget;
    internal float cachedSpeedY;
    internal float dampingVelocity;

    protected override void OnFirstFrame()
    {
        var ball = Player.Singleton;
        if (ball is null)
        {
            Log.Error("CameraController: Player not found; the view scrolls from where it stands");
        }
        else
        {
            Target = ball.Transform;
            deltaY = Transform.Position.y - Target.Position.y;
        }
        cachedSpeedY = speedY;
        StartRoutine(nameof(AccelerateCamera), AccelerateCamera());
    }

    protected override void OnLateFrame()
    {
        if (isCameraReady && GameManager.Singleton is { m_isGameRunning: true }) MoveCamera();
    }

    public void MoveCamera()
    {
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        float y = isFollowingTarget && Target is { GameObject.Exists: true }
            ? MathUtil.SmoothDamp(p.y, Target.Position.y + deltaY, ref dampingVelocity, cameraSmoothTime, dt)
            : p.y - speedY * dt;
        Transform.Position = new Vec3(p.x, y, p.z);
    }

    /// <summary>
    /// Raises the speed at once and then every <see cref="timeAfterAcceleration"/> seconds of game
    /// time, skipping the raise while following; ends once the speed is past the cap, which is
    /// tested before the raise, so the last raise may overshoot it by one step.
    /// </summary>
    public IEnumerator<Wait> AccelerateCamera()
    {
        while (speedY <= MAX_CAMERA_SPEED)
        {
            if (!isFollowingTarget)
            {
                speedY += GameManager.Singleton?.GetCameraAcceleration() ?? 0f;
                // The spring starts from the new speed as it stands (upward), so a follow that
                // begins after a raise eases in with a small upward drift before it settles.
                dampingVelocity = speedY;
            }
            yield return Wait.Seconds(timeAfterAcceleration);
        }
    }

    public void OverrideCameraToFollowTarget(Transform target)
    {
        isFollowingTarget = true;
        Target = target;
    }

    public void ResetCameraToDefaultBehaviour() => isFollowingTarget = false;

    public void SetCameraReady(bool isReady) => isCameraReady = isReady;

    /// <summary>Back to the start height above the ball and the start speed, plus the one step the restarted acceleration gives at once.</summary>
    public void ResetCamera()
    {
        isCameraReady = false;
        var p = Transform.Position;
        if (Target is null) Log.Error("CameraController: no target to reset the view against; it stays where it is");
        else Transform.Position = new Vec3(p.x, Target.Position.y + deltaY, p.z);
        speedY = cachedSpeedY;
        StopRoutine(nameof(AccelerateCamera));
        StartRoutine(nameof(AccelerateCamera), AccelerateCamera());
        isCameraReady = true;
    }
}
