using System.Numerics;

namespace Plankfall.Tests.Game.Audio;

/// <summary>
/// How loud a clip is to an ear: A-weighted (IEC 61672 curve, bilinear-transformed and set to
/// 0 dB at 1 kHz) and taken over the loudest 50 ms, so a short hit and a long jingle compare
/// as they are heard rather than by their average over silence.
/// </summary>
internal static class Loudness
{
    private const double F1 = 20.598997, F2 = 107.65265, F3 = 737.86223, F4 = 12194.217;

    /// <summary>A-weighted level of the loudest 50 ms of <paramref name="samples"/>, in dB of full scale (sine peak 1 = 0 dB).</summary>
    public static double LoudestDbA(float[] samples, int rate, float volume = 1f)
    {
        var weighted = Weight(samples, rate);
        int window = Math.Max(1, rate / 20);
        double sum = 0, best = 0;
        for (int i = 0; i < weighted.Length; i++)
        {
            double v = weighted[i] * volume;
            sum += v * v;
            if (i >= window)
            {
                double old = weighted[i - window] * volume;
                sum -= old * old;
            }
            best = Math.Max(best, sum);
        }
        double rms = Math.Sqrt(best / window);
        // +3 dB so a full-scale sine reads 0 dB, the way level meters show it.
        return 20 * Math.Log10(Math.Max(rms, 1e-9) * Math.Sqrt(2));
    }

    private static double[] Weight(float[] samples, int rate)
    {
        var sections = Sections(rate);
        double gain = 1 / Response(sections, 1000, rate);
        var output = new double[samples.Length];
        var state = new (double X, double Y)[sections.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            double x = samples[i] * gain;
            for (int s = 0; s < sections.Length; s++)
            {
                var (b0, b1, a1) = sections[s];
                double y = b0 * x + b1 * state[s].X - a1 * state[s].Y;
                state[s] = (x, y);
                x = y;
            }
            output[i] = x;
        }
        return output;
    }

    // Four zeros at 0 Hz and the curve's six poles, each as a first-order section.
    private static (double B0, double B1, double A1)[] Sections(int rate)
    {
        double k = 2.0 * rate;
        (double, double, double) HighPass(double f)
        {
            double w = 2 * Math.PI * f;
            return (k / (k + w), -k / (k + w), (w - k) / (k + w));
        }
        (double, double, double) LowPass(double f)
        {
            double w = 2 * Math.PI * f;
            return (w / (k + w), w / (k + w), (w - k) / (k + w));
        }
        return [HighPass(F1), HighPass(F1), HighPass(F2), HighPass(F3), LowPass(F4), LowPass(F4)];
    }

    private static double Response((double B0, double B1, double A1)[] sections, double hz, int rate)
    {
        var z1 = Complex.Exp(new Complex(0, -2 * Math.PI * hz / rate));
        Complex h = 1;
        foreach (var (b0, b1, a1) in sections) h *= (b0 + b1 * z1) / (1 + a1 * z1);
        return h.Magnitude;
    }
}
