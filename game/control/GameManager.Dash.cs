using Plankfall.Engine;

namespace Plankfall.Game;

// The dash's operations; the sequence itself is DashSequence, beside the powerups.
public sealed partial class GameManager
{
    /// <summary>Units per second at which the ball is carried onto a dash powerup.</summary>
    public const float DashApproachSpeed = DashSequence.ApproachSpeed;

    /// <summary>
    /// Begins a dash: the run halts with game time running and the view still, the powerup grows in
    /// place, and the ball, stopped and weightless, is carried onto it. On arrival the run goes on with
    /// the powerup riding the ball down at <paramref name="multiplier"/> units a second. From here to
    /// the end of the dash the game-over triggers cannot end the run and the ball passes through planks.
    /// </summary>
    public void ExecuteDashPowerup(GameObject? target, float multiplier, GameObject? powerupTransform) =>
        DashSequence.Begin(this, target, multiplier, powerupTransform);

    /// <summary>Ends a dash: the game goes on, the ball is solid, weighted and steerable again from a vertical speed of 0, the view scrolls, and the powerup lets go of the ball.</summary>
    public void ResetDashPowerup(GameObject? powerupObject) => DashSequence.End(this, powerupObject);

    /// <summary>
    /// Moves <paramref name="objectTransform"/> in the plane z = 0 toward <paramref name="targetPos"/>
    /// at <paramref name="speed"/> units per second of game time, then calls <paramref name="completionCallback"/>.
    /// Runs on whichever component starts it, and ends with that component.
    /// </summary>
    public static IEnumerator<Wait> SmoothlyMoveTowards(Transform objectTransform, Vec3 targetPos, float speed, Action? completionCallback) =>
        DashSequence.MoveTowards(objectTransform, targetPos, speed, completionCallback);
}
