using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>A coin of the shaft: the ball's touch plays its sound and adds its worth to the run.</summary>
public sealed class Coin : CollectableItem
{
    public AudioClip? CollectionAudioClip;

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (other.GameObject.CompareTag(Player.PlayerTag)) Collect();
    }

    public override void Collect()
    {
        if (CollectionAudioClip is not null)
        {
            var sound = SoundManager.Singleton;
            if (sound is null) Log.Error("Coin: SoundManager not found; the coin is collected without its sound");
            else sound.PlayMedia(CollectionAudioClip, 1f);
        }
        base.Collect();
    }
}
