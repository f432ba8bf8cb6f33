using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Plays the game's clips on the sound device. Each clip becomes a device sound once; a few
/// aliases of it share its samples so quick repeats overlap instead of cutting each other off.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }

    private readonly Dictionary<AudioClip, Voices?> clips = new(ReferenceEqualityComparer.Instance);

    public void Play(AudioClip clip, float volume)
    {
        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            clips[clip] = voices;
        }
        if (voices is null) return;
        var sound = voices.Sounds[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Sounds.Length;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    private static unsafe Voices? Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            Log.Warning($"RaylibAudioOutput: clip \"{clip.Name}\" has no samples at a usable rate ({clip.SampleRate} Hz); it stays silent");
            return null;
        }
        Sound source;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The device copies the samples into its own format, so the clip's array is free after this.
            source = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(source))
        {
            Log.Warning($"RaylibAudioOutput: the sound device refused clip \"{clip.Name}\"; it stays silent");
            return null;
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = source;
        for (int i = 1; i < VoicesPerClip; i++) sounds[i] = Raylib.LoadSoundAlias(source);
        return new Voices(sounds);
    }

    public void Dispose()
    {
        foreach (var voices in clips.Values)
        {
            if (voices is null) continue;
            // Aliases share the source's samples, so they go first.
            for (int i = 1; i < voices.Sounds.Length; i++) Raylib.UnloadSoundAlias(voices.Sounds[i]);
            Raylib.UnloadSound(voices.Sounds[0]);
        }
        clips.Clear();
    }
}
