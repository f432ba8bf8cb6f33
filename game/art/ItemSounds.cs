using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The pickups' own sounds. The three coins share one chime at rising pitches, so a better coin
/// is heard as one; the dash is a falling whoosh, made here like the other sounds of the game.
/// </summary>
internal static class ItemSounds
{
    // A major third and a fifth above the bronze coin: the three chime as one chord.
    private static readonly float SilverPitch = MathF.Pow(2f, 4f / 12f);
    private static readonly float GoldPitch = MathF.Pow(2f, 7f / 12f);

    private static readonly Lazy<AudioClip> silverCoin = new(() => Pitched(GameSounds.Coin, "coin_silver", SilverPitch));
    private static readonly Lazy<AudioClip> goldCoin = new(() => Pitched(GameSounds.Coin, "coin_gold", GoldPitch));
    private static readonly Lazy<AudioClip> dash = new(Whoosh);

    public static AudioClip BronzeCoin => GameSounds.Coin;
    public static AudioClip SilverCoin => silverCoin.Value;
    public static AudioClip GoldCoin => goldCoin.Value;
    public static AudioClip Dash => dash.Value;

    /// <summary><paramref name="clip"/> played <paramref name="ratio"/> times as fast: higher and shorter.</summary>
    private static AudioClip Pitched(AudioClip clip, string name, float ratio)
    {
        var source = clip.Samples;
        var samples = new float[(int)(source.Length / ratio)];
        for (int i = 0; i < samples.Length; i++)
        {
            float at = i * ratio;
            int k = (int)at;
            float next = k + 1 < source.Length ? source[k + 1] : 0f;
            samples[i] = source[k] + (next - source[k]) * (at - k);
        }
        return new AudioClip(name, samples, clip.SampleRate);
    }

    /// <summary>A tone gliding down two octaves under a breath of rushing air, swelling in and dying away.</summary>
    private static AudioClip Whoosh()
    {
        const float seconds = 0.6f;
        float air = 0f;
        return GameSounds.Clip("dash", seconds, (t, noise) =>
        {
            // A one-pole low-pass turns the white noise into a soft rush.
            air += 0.2f * (noise - air);
            float swell = MathUtil.Clamp01(t / 0.05f) * (1f - t / seconds) * (1f - t / seconds);
            return swell * (0.6f * MathF.Sin(2f * MathF.PI * GameSounds.Sweep(t, 880f, 220f, seconds)) + 0.9f * air);
        });
    }
}
