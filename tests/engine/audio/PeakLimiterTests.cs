namespace Plankfall.Tests.Engine.Audio;

public class PeakLimiterTests
{
    private const int Rate = 48000;

    /// <summary>Stereo: a quiet tone, then loud noise bursts of every length on one channel, then the tone alone again.</summary>
    private static float[] Program(out int quietAfter)
    {
        var rng = new System.Random(3);
        var samples = new float[Rate * 2 * 2];
        for (int f = 0; f < samples.Length / 2; f++)
        {
            float tone = 0.3f * MathF.Sin(2f * MathF.PI * 440f * f / Rate);
            samples[2 * f] = tone;
            samples[2 * f + 1] = tone;
        }
        int at = Rate / 4;
        foreach (int length in new[] { 1, 2, 17, 70, 400, 5000 })
        {
            for (int f = at; f < at + length; f++) samples[2 * f] += (float)(rng.NextDouble() * 8 - 4);
            at += length + Rate / 20;
        }
        quietAfter = at;
        return samples;
    }

    [Fact]
    public void No_sample_of_a_stereo_mix_passes_the_ceiling_however_short_the_peak()
    {
        var limiter = new PeakLimiter(Rate, 2);
        var samples = Program(out _);
        // Buffers of odd sizes, as the device asks for them.
        for (int offset = 0, size = 2; offset < samples.Length; offset += size, size = size * 3 % 2000 + 2)
            limiter.Process(samples.AsSpan(offset, System.Math.Min(size, samples.Length - offset)));
        Assert.True(samples.Max(MathF.Abs) <= limiter.Ceiling);
    }

    [Fact]
    public void The_gain_comes_back_after_a_burst_and_moves_both_channels_together()
    {
        var limiter = new PeakLimiter(Rate, 2);
        var samples = Program(out int quietAfter);
        var dry = (float[])samples.Clone();
        limiter.Process(samples);
        int lag = limiter.LookaheadFrames;

        // Half a second after the last burst the tone is back at its own level.
        int from = quietAfter + Rate / 2;
        for (int f = from; f < from + 1000; f++)
            Assert.Equal(dry[2 * (f - lag) + 1], samples[2 * f + 1], 0.003f);
        // The right channel, which never peaked, is ducked with the left one through the long burst.
        int longBurst = Rate / 4 + 1 + 2 + 17 + 70 + 400 + 5 * (Rate / 20);
        float right = 0f;
        for (int f = longBurst + lag + 100; f < longBurst + lag + 4900; f++) right = MathF.Max(right, MathF.Abs(samples[2 * f + 1]));
        Assert.InRange(right, 0.01f, 0.15f);
    }
}
