namespace Plankfall.Engine;

/// <summary>Where sounds go: a device on the desktop, a recording in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0..1), overlapping whatever plays.</summary>
    void Play(AudioClip clip, float volume);
}
