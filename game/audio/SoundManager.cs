using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Plays the game's one-shot sounds.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Singleton => Singletons.Get<SoundManager>();

    public AudioSource? audioSource;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnDestroyed()
    {
        Singletons.Release(this);
    }

    public void PlayMedia(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (audioSource is null)
        {
            Log.Error("SoundManager: Audio Source not found");
            return;
        }
        audioSource.PlayOneShot(clip, volumeScale);
    }
}
