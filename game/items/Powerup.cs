using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Base of the pickups the generator scatters through the shaft. A collected powerup is timed by
/// the wall clock, not by game time, and stays readable (and expirable) after its object is gone,
/// since the ball's list of active powerups outlives the object once recycling removes it.
/// </summary>
public class Powerup : Component
{
    public AudioClip? CollectionAudioClip;
    public float m_multiplier;
    public PowerupType m_powerupType;

    /// <summary>How long the effect lasts, in whole seconds of wall-clock time at full speed.</summary>
    public long duration;

    /// <summary>How long the effect lasts at this run's speed: a slower game stretches it, so it covers as much play.</summary>
    public long WallSeconds => GameSpeed.Stretch(duration, GameManager.Singleton?.RunSpeed ?? GameSpeed.Normal);

    protected internal bool isUsedAlready;

    /// <summary>When the effect ends, in the seconds of <see cref="TimeManager.Now"/>.</summary>
    public long m_expiryTime { get; set; }

    /// <summary>Collects this powerup for the ball: it takes effect, or lengthens the active one of its kind and goes.</summary>
    public virtual void ApplyPowerup(Player player)
    {
        m_expiryTime = TimeManager.Now + WallSeconds;
        if (player.ApplyPowerup(this))
        {
            UsePowerup();
            return;
        }
        RemoveSceneObject();
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Player.PlayerTag)) return;
        var player = Player.Singleton;
        if (player is null)
        {
            Log.Error($"{GetType().Name}: Player not found");
            return;
        }
        ApplyPowerup(player);
        GameObject.SetActive(false);
    }

    public virtual void UsePowerup() => isUsedAlready = true;

    /// <summary>Ends the effect; the object may already be gone, recycled while the effect ran.</summary>
    public virtual void OnExpiry() => RemoveSceneObject();

    public bool IsExpired() => m_expiryTime < TimeManager.Now;

    private void RemoveSceneObject()
    {
        if (GameObject.Exists) GameObject.Destroy(GameObject);
    }
}
