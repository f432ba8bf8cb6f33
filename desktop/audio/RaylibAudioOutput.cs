using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Plays the game's clips on the sound device. Each clip becomes a device sound once; a few
/// aliases of it share its samples so quick repeats overlap instead of cutting each other off.
/// The device's mix goes through a peak limiter: clips that coincide (two plank hits in one
/// frame, a coin on a landing) would otherwise add up past full scale and clip hard.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    // Raylib mixes in 32-bit float stereo; the device's rate is its own default, 48 kHz on
    // the machines we play on (a 44.1 kHz device only stretches the limiter's times by 9 %).
    private const int MixChannels = 2;
    private const int MixRate = 48000;

    // The mixed processor is a plain function called on the audio thread: it reaches the
    // limiter through this field, which is set before the attach and cleared after the detach.
    private static PeakLimiter? mixLimiter;

    public unsafe RaylibAudioOutput()
    {
        mixLimiter = new PeakLimiter(MixRate, MixChannels);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void LimitMix(void* buffer, uint frames) =>
        mixLimiter?.Process(new Span<float>(buffer, checked((int)frames * MixChannels)));

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public readonly long[] StartedAt = new long[sounds.Length];
    }

    private long plays;

    private readonly Dictionary<AudioClip, Voices?> clips = new(ReferenceEqualityComparer.Instance);

    public void Play(AudioClip clip, float volume)
    {
        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            clips[clip] = voices;
        }
        if (voices is null) return;
        int voice = PickVoice(voices);
        voices.StartedAt[voice] = ++plays;
        var sound = voices.Sounds[voice];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    /// <summary>
    /// A voice that is not sounding if there is one; only when all are busy is the one that
    /// started longest ago cut off, since it has the least left to say.
    /// </summary>
    private static int PickVoice(Voices voices)
    {
        int oldest = 0;
        for (int i = 0; i < voices.Sounds.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(voices.Sounds[i])) return i;
            if (voices.StartedAt[i] < voices.StartedAt[oldest]) oldest = i;
        }
        return oldest;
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

    public unsafe void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        mixLimiter = null;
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
