namespace Plankfall.Engine;

/// <summary>
/// A look-ahead peak limiter for a mixed output: the sum of overlapping sounds never goes past
/// <see cref="Ceiling"/>, and a mix that stays under it passes unchanged (only delayed).
/// </summary>
/// <remarks>
/// The gain that each frame needs is known <see cref="LookaheadFrames"/> frames before the frame
/// is played. The gain curve is the running minimum of those needs over the look-ahead window,
/// let back up with an exponential release, then averaged over the same window: every value in
/// the average is at or under the need of the frame leaving the delay line, so the average is
/// too, and the gain falls smoothly over the look-ahead instead of stepping (a step clicks).
/// Channels are limited together so the stereo picture does not lean. Runs on the audio
/// thread: nothing here allocates after construction.
/// </remarks>
public sealed class PeakLimiter
{
    private readonly int channels;
    private readonly float releaseAlpha;

    private readonly float[] delay;
    private int delayPos;

    // Sliding minimum of the needed gain: a ring of (frame, gain), increasing in gain from head to tail.
    private readonly long[] minFrames;
    private readonly float[] minGains;
    private int minHead, minCount;

    private readonly float[] held;
    private int heldPos;
    private double heldSum;
    private float heldLast = 1f;
    private long frame;

    /// <param name="sampleRate">Frames per second of the mix.</param>
    /// <param name="channels">Interleaved channels per frame.</param>
    /// <param name="ceilingDb">The highest peak let through, in dB of full scale.</param>
    /// <param name="lookaheadSeconds">How far ahead the limiter looks; also the delay it adds.</param>
    /// <param name="releaseSeconds">Time constant of the gain's return to unity after a peak.</param>
    public PeakLimiter(int sampleRate, int channels, float ceilingDb = -1.2f, float lookaheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        this.channels = channels;
        Ceiling = MathF.Pow(10f, ceilingDb / 20f);
        LookaheadFrames = Math.Max(1, (int)MathF.Round(lookaheadSeconds * sampleRate));
        releaseAlpha = 1f - MathF.Exp(-1f / MathF.Max(1f, releaseSeconds * sampleRate));

        delay = new float[LookaheadFrames * channels];
        int window = LookaheadFrames + 1;
        minFrames = new long[window];
        minGains = new float[window];
        held = new float[window];
        Array.Fill(held, 1f);
        heldSum = window;
    }

    /// <summary>The highest absolute sample value the output reaches (linear).</summary>
    public float Ceiling { get; }

    /// <summary>Frames by which the output lags the input.</summary>
    public int LookaheadFrames { get; }

    /// <summary>Limits <paramref name="interleaved"/> in place; its length is a whole number of frames.</summary>
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var samples = interleaved.Slice(f * channels, channels);
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[c]));
            float need = peak > Ceiling ? Ceiling / peak : 1f;

            float gain = Smooth(Hold(PushMinimum(need)));

            int at = delayPos * channels;
            for (int c = 0; c < channels; c++)
            {
                float late = delay[at + c];
                delay[at + c] = samples[c];
                // Float rounding in the running sum must never let a sample past the ceiling.
                samples[c] = Math.Clamp(late * gain, -Ceiling, Ceiling);
            }
            delayPos = (delayPos + 1) % LookaheadFrames;
            frame++;
        }
    }

    private float PushMinimum(float need)
    {
        int window = minGains.Length;
        while (minCount > 0 && minGains[(minHead + minCount - 1) % window] >= need) minCount--;
        int tail = (minHead + minCount) % window;
        minFrames[tail] = frame;
        minGains[tail] = need;
        minCount++;
        while (minFrames[minHead] <= frame - window)
        {
            minHead = (minHead + 1) % window;
            minCount--;
        }
        return minGains[minHead];
    }

    private float Hold(float minimum)
    {
        heldLast = minimum < heldLast ? minimum : heldLast + releaseAlpha * (minimum - heldLast);
        return heldLast;
    }

    private float Smooth(float value)
    {
        heldSum += value - held[heldPos];
        held[heldPos] = value;
        heldPos = (heldPos + 1) % held.Length;
        return (float)(heldSum / held.Length);
    }
}
