using Plankfall.Game;

namespace Plankfall.Tests.Game.Audio;

/// <summary>The game's effects as they reach the speaker: each clean, all at one loudness, and any pile-up limited.</summary>
public class SoundMixTests
{
    // Each effect at the volume the game plays it at.
    private static (AudioClip Clip, float Volume)[] Effects() =>
    [
        (GameSounds.PlankHit, 1f), (ItemSounds.BronzeCoin, 1f), (ItemSounds.SilverCoin, 1f), (ItemSounds.GoldCoin, 1f),
        (GameSounds.Powerup, 1f), (ItemSounds.Dash, DashPowerup.CollectionVolume), (GameSounds.Button, 1f), (GameSounds.GameOver, 1f),
    ];

    private static readonly float MinusOneDbfs = MathF.Pow(10f, -1f / 20f);

    [Fact]
    public void Every_effect_is_clean_and_all_sit_within_six_db_a_of_one_another()
    {
        var levels = new List<(string Name, double Db)>();
        foreach (var (clip, volume) in Effects())
        {
            var samples = clip.Samples;
            Assert.True(samples.Max(MathF.Abs) < 0.99f, $"{clip.Name} reaches full scale");
            Assert.True(Math.Abs(samples.Average(s => (double)s)) < 0.01, $"{clip.Name} carries DC");
            // A clip that starts or stops away from zero clicks.
            Assert.True(MathF.Abs(samples[0]) < 0.05f && MathF.Abs(samples[^1]) < 0.05f, $"{clip.Name} starts or ends with a jump");
            levels.Add((clip.Name, Loudness.LoudestDbA(samples, clip.SampleRate, volume)));
        }
        double span = levels.Max(l => l.Db) - levels.Min(l => l.Db);
        Assert.True(span <= 6.0, $"the effects span {span:F1} dB A: {string.Join(", ", levels.Select(l => $"{l.Name} {l.Db:F1}"))}");
    }

    [Fact]
    public void A_burst_of_coinciding_effects_is_held_at_or_under_minus_one_dbfs()
    {
        int rate = GameSounds.PlankHit.SampleRate;
        // Two landings in one frame, a coin and the boost on the same frame, the dash a frame
        // later and the game-over jingle as the ball leaves: the worst pile-up a run can make.
        var mix = new float[rate];
        void Add(AudioClip clip, float volume, int at)
        {
            for (int i = 0; i < clip.Samples.Length && at + i < mix.Length; i++) mix[at + i] += clip.Samples[i] * volume;
        }
        Add(GameSounds.PlankHit, 1f, 0);
        Add(GameSounds.PlankHit, 1f, 0);
        Add(ItemSounds.GoldCoin, 1f, 0);
        Add(GameSounds.Powerup, 1f, 0);
        Add(ItemSounds.Dash, DashPowerup.CollectionVolume, rate / 60);
        Add(GameSounds.GameOver, 1f, rate / 30);
        Assert.True(mix.Max(MathF.Abs) > 1f, "the burst must overload an unlimited mix for this test to mean anything");

        var limiter = new PeakLimiter(rate, 1);
        limiter.Process(mix);
        Assert.True(mix.Max(MathF.Abs) <= MinusOneDbfs, $"peak {20 * MathF.Log10(mix.Max(MathF.Abs)):F2} dBFS");
    }

    [Fact]
    public void A_single_effect_passes_the_limiter_untouched()
    {
        foreach (var (clip, volume) in Effects())
        {
            var limiter = new PeakLimiter(clip.SampleRate, 1);
            var buffer = new float[clip.Samples.Length + limiter.LookaheadFrames];
            for (int i = 0; i < clip.Samples.Length; i++) buffer[i] = clip.Samples[i] * volume;
            var dry = (float[])buffer.Clone();
            limiter.Process(buffer);
            for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(dry[i], buffer[i + limiter.LookaheadFrames]);
        }
    }
}
