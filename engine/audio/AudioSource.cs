namespace Plankfall.Engine;

/// <summary>A component that plays clips on the engine's output.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Volume of this source, multiplied into every one-shot.</summary>
    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || Mute) return;
        GameObject.Engine.Audio.Play(clip, Math.Clamp(Volume * volumeScale, 0f, 1f));
    }
}
