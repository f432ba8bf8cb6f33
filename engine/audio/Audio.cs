namespace Plankfall.Engine;

/// <summary>A sound: mono 32-bit float samples at a sample rate, made by the game or loaded.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    public override string ToString() => Name;
}

/// <summary>Where sounds go: a device on the desktop, a recording in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0..1), overlapping whatever plays.</summary>
    void Play(AudioClip clip, float volume);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioClip clip, float volume) { }
}

/// <summary>Keeps every sound played, in order, for tests to read.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<(AudioClip Clip, float Volume, long Frame)> played = [];

    public IReadOnlyList<(AudioClip Clip, float Volume, long Frame)> Played => played;

    public void Play(AudioClip clip, float volume) => played.Add((clip, volume, GameEngine.Current?.Clock.FrameCount ?? 0));

    public IEnumerable<string> Names => played.Select(p => p.Clip.Name);

    public void Clear() => played.Clear();
}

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
