using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The game's sound effects, synthesised once per launch so the game ships no audio files:
/// short, soft-edged tones that sit under one another when they overlap.
/// </summary>
internal static class GameSounds
{
    private const int Rate = 44100;

    // A thud with a knock on top: the low body alone sits where the ear is least sensitive, so
    // the knock (a short, higher partial) is what makes a landing heard at the others' level.
    private static readonly Lazy<AudioClip> plankHit = new(() => Clip("plank_hit", 0.16f, (t, n) =>
        Envelope(t, 0.003f, 0.12f) * 0.35f * MathF.Sin(Tau * Sweep(t, 180f, 90f, 0.12f))
        + Envelope(t, 0.001f, 0.07f) * 0.42f * MathF.Sin(Tau * Sweep(t, 760f, 540f, 0.07f))
        + 0.15f * n * Envelope(t, 0.001f, 0.02f)));

    private static readonly Lazy<AudioClip> coin = new(() => Clip("coin", 0.32f, (t, _) =>
        (t < 0.07f ? Envelope(t, 0.002f, 0.07f) * Tone(t, 988f) : Envelope(t - 0.07f, 0.002f, 0.24f) * Tone(t, 1319f)) * 0.32f));

    private static readonly Lazy<AudioClip> powerup = new(() => Clip("powerup", 0.45f, (t, _) =>
        Envelope(t, 0.005f, 0.42f) * 0.5f * MathF.Sin(Tau * Sweep(t, 440f, 1320f, 0.4f))));

    private static readonly Lazy<AudioClip> button = new(() => Clip("button", 0.08f, (t, _) =>
        Envelope(t, 0.001f, 0.07f) * 0.5f * MathF.Sin(Tau * Sweep(t, 900f, 600f, 0.07f))));

    private static readonly float[] GameOverNotes = [523f, 415f, 349f, 262f];

    private static readonly Lazy<AudioClip> gameOver = new(() => Clip("game_over", 0.9f, (t, _) =>
    {
        int i = Math.Min(GameOverNotes.Length - 1, (int)(t / 0.2f));
        float local = t - i * 0.2f;
        float length = i == GameOverNotes.Length - 1 ? 0.3f : 0.19f;
        return Envelope(local, 0.005f, length) * 0.5f * (Tone(t, GameOverNotes[i]) + 0.3f * Tone(t, GameOverNotes[i] * 2f));
    }));

    public static AudioClip PlankHit => plankHit.Value;
    public static AudioClip Coin => coin.Value;
    public static AudioClip Powerup => powerup.Value;
    public static AudioClip Button => button.Value;
    public static AudioClip GameOver => gameOver.Value;

    /// <summary>
    /// Every clip the game plays, for the boot scene to synthesise one by one while it waits:
    /// built on first use instead, a clip would cost its synthesis in the frame of its first play.
    /// </summary>
    public static readonly Func<AudioClip>[] Everything =
    [
        () => PlankHit, () => Coin, () => Powerup, () => Button, () => GameOver,
        () => ItemSounds.SilverCoin, () => ItemSounds.GoldCoin, () => ItemSounds.Dash,
    ];

    private const float Tau = MathF.PI * 2f;

    private static float Tone(float t, float hz) => MathF.Sin(Tau * hz * t);

    /// <summary>The phase (in cycles) of a tone gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    internal static float Sweep(float t, float from, float to, float over)
    {
        float k = MathF.Log(to / from) / over;
        return from * (MathF.Exp(k * MathF.Min(t, over)) - 1f) / k + (t > over ? to * (t - over) : 0f);
    }

    private static float Envelope(float t, float attack, float length)
    {
        if (t < 0f || t > length) return 0f;
        if (t < attack) return t / attack;
        float x = (t - attack) / MathF.Max(1e-4f, length - attack);
        return (1f - x) * (1f - x);
    }

    /// <summary>Renders <paramref name="seconds"/> of <paramref name="sample"/>(time, white noise sample), clamped to ±1.</summary>
    internal static AudioClip Clip(string name, float seconds, Func<float, float, float> sample)
    {
        var samples = new float[(int)(seconds * Rate)];
        // A fixed seed keeps the noise, and so each clip, the same on every launch.
        var noise = new System.Random(7);
        for (int i = 0; i < samples.Length; i++)
        {
            float n = (float)(noise.NextDouble() * 2.0 - 1.0);
            samples[i] = Math.Clamp(sample(i / (float)Rate, n), -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }
}
