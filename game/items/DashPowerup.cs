using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Carries the ball straight down for a while: the ball is pulled onto the powerup, which grows and
/// rides along with it, and falls at <see cref="Powerup.m_multiplier"/> units a second through the
/// planks, unsteerable and safe from the game-over triggers, with the view following. When the time
/// is up the game goes on and the powerup flies off the screen. <see cref="GameManager"/> does the
/// start and the end, since they halt and resume the run.
/// </summary>
public sealed class DashPowerup : Powerup
{
    public const float CollectionVolume = 0.5f;
    public const float RideScale = 1.5f;
    public const float FlyAwaySpeed = 50f;
    public static readonly Vec3 FlyAwayOffset = new(20f, 10f, 0f);

    /// <summary>Scale units per second the growth moves by: a growth to 1.5 takes a frame or two.</summary>
    private const float GrowthRate = 100f;
    private const float GrowthStepSeconds = 0.01f;

    /// <summary>A slower dash is collected and used but carries the ball nowhere.</summary>
    private const float MinimumDashSpeed = 1f;

    private const string FlyAwayRoutine = "FlyAway";

    // Made with the clone, so the dash's end, a frame of play, allocates nothing for the flight.
    private DashSequence.Move? flight;
    private Action? flownAway;

    protected override void OnCreated()
    {
        flight = new DashSequence.Move();
        flownAway = base.OnExpiry;
        ReserveRoutine(FlyAwayRoutine);
    }

    public override void ApplyPowerup(Player player)
    {
        if (CollectionAudioClip is not null)
        {
            var sound = SoundManager.Singleton;
            if (sound is null) Log.Error("DashPowerup: SoundManager not found; the dash is collected without its sound");
            else sound.PlayMedia(CollectionAudioClip, CollectionVolume);
        }
        base.ApplyPowerup(player);
    }

    /// <summary>Unlike other powerups it stays visible: it is about to ride with the ball.</summary>
    protected override void OnTriggerBegin(Collider2D other)
    {
        if (isUsedAlready || !other.GameObject.CompareTag(Player.PlayerTag)) return;
        var player = Player.Singleton;
        if (player is null)
        {
            Log.Error("DashPowerup: Player not found");
            return;
        }
        ApplyPowerup(player);
    }

    public override void UsePowerup()
    {
        if (IsExpired()) return;
        base.UsePowerup();
        if (!(m_multiplier > MinimumDashSpeed)) return;
        var game = GameManager.Singleton;
        var player = Player.Singleton;
        if (game is null || player is null)
        {
            Log.Error("DashPowerup: GameManager or Player not found; no dash begins");
            return;
        }
        game.ExecuteDashPowerup(player.GameObject, m_multiplier, GameObject);
    }

    /// <summary>Ends the dash and sends the powerup off to the upper right; it is removed once there.</summary>
    public override void OnExpiry()
    {
        var game = GameManager.Singleton;
        if (game is null) Log.Error("DashPowerup: GameManager not found; the dash cannot be ended");
        else game.ResetDashPowerup(GameObject);
        // Recycling may have taken the object while the dash was already past.
        if (!GameObject.Exists || GameObject.IsDestroyPending || !GameObject.ActiveInHierarchy)
        {
            base.OnExpiry();
            return;
        }
        var target = Transform.Position + FlyAwayOffset;
        flight ??= new DashSequence.Move();
        StartRoutine(FlyAwayRoutine, flight.Aim(Transform, target, FlyAwaySpeed, flownAway ??= base.OnExpiry));
    }

    /// <summary>Grows the powerup to <paramref name="multiplier"/> times the scale it has at the first step.</summary>
    public IEnumerator<Wait> ScaleTo(float multiplier)
    {
        var targetScale = Transform.LocalScale * multiplier;
        while (GameObject.Exists)
        {
            var scale = Transform.LocalScale;
            if (scale.x == targetScale.x && scale.y == targetScale.y) yield break;
            float step = GrowthRate * Time.DeltaTime;
            // A flat sprite has no depth to grow, so z is left at 0.
            Transform.LocalScale = MathUtil.MoveTowards(new Vec3(scale.x, scale.y, 0f), new Vec3(targetScale.x, targetScale.y, 0f), step);
            yield return Wait.Seconds(GrowthStepSeconds);
        }
    }
}
