using Plankfall.Engine;

namespace Plankfall.Game;

public enum PowerupType
{
    PT_SCORE_BOOST,
    PT_DASH,
}

/// <summary>Base of the pickups the generator scatters through the shaft; timed by the wall clock.</summary>
public class Powerup : Component
{
    public AudioClip? CollectionAudioClip;
    public float m_multiplier;
    public PowerupType m_powerupType;
    public long duration;
    protected bool isUsedAlready;

    public long m_expiryTime { get; set; }
}
