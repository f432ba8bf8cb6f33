using Plankfall.Game;

namespace Plankfall.Tests.Game.Art;

/// <summary>
/// The four plank kinds, as painted, seen through simulations of the three kinds of dichromacy
/// (Machado, Oliveira and Fernandes 2009, full severity, applied in linear RGB) and compared in
/// CIELAB: the colour-safe style must keep every pair apart, and each plank apart from the shaft
/// behind it and from the light ball falling onto it, by a distance a glance can tell.
/// </summary>
public class ColourSafePlankTests
{
    /// <summary>CIE76 distance that reads as "clearly different colours" at a glance.</summary>
    private const double MinDistance = 20.0;

    /// <summary>
    /// Each row makes one output channel from linear red, green and blue. The rows add up to about
    /// 1, so greys stay grey, but single entries may be negative or above 1, which is why Simulate
    /// clamps.
    /// </summary>
    private static readonly double[][] Protanopia =
    [
        [0.152286, 1.052583, -0.204868],
        [0.114503, 0.786281, 0.099216],
        [-0.003882, -0.048116, 1.051998],
    ];

    private static readonly double[][] Deuteranopia =
    [
        [0.367322, 0.860646, -0.227968],
        [0.280085, 0.672501, 0.047413],
        [-0.011820, 0.042940, 0.968881],
    ];

    private static readonly double[][] Tritanopia =
    [
        [1.255528, -0.076749, -0.178779],
        [-0.078411, 0.930809, 0.147602],
        [0.004733, 0.691367, 0.303900],
    ];

    /// <summary>
    /// Leaves colours as they are, so normal vision goes through the same steps as the simulations.
    /// </summary>
    private static readonly double[][] Identity = [[1, 0, 0], [0, 1, 0], [0, 0, 1]];

    public static TheoryData<string> Simulations => ["none", "deuteranopia", "protanopia", "tritanopia"];

    /// <summary>
    /// Any name without a case of its own gets Identity, "none" included, so a new simulation needs
    /// a case here as well as an entry in Simulations.
    /// </summary>
    private static double[][] MatrixOf(string name) => name switch
    {
        "deuteranopia" => Deuteranopia,
        "protanopia" => Protanopia,
        "tritanopia" => Tritanopia,
        _ => Identity,
    };

    [Theory]
    [MemberData(nameof(Simulations))]
    public void The_colour_safe_planks_stay_apart_under_each_simulation(string simulation)
    {
        var (distance, pair) = ClosestPair(colourSafe: true, MatrixOf(simulation));
        Assert.True(distance >= MinDistance, $"{pair} are only {distance:0.0} apart under {simulation}");
    }

    [Fact]
    public void The_standard_planks_run_together_under_deuteranopia_which_is_why_the_style_exists()
    {
        // The counterpart of the test above: the standard art must miss the same threshold, so
        // repainting it far enough apart would make this fail.
        var (distance, _) = ClosestPair(colourSafe: false, Deuteranopia);
        Assert.True(distance < MinDistance);
    }

    [Fact]
    public void Each_kind_has_its_own_picture_in_each_style()
    {
        // Relies on the enum running from 0 without gaps, with Count as its last, uncounted
        // member.
        var kinds = Enumerable.Range(0, (int)Plank.PlankType.Count).Select(k => (Plank.PlankType)k).ToArray();
        var pictures = kinds.SelectMany(k => new[] { GameArt.PlankOf(k, false), GameArt.PlankOf(k, true) }).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.Same(GameArt.NormalPlank, GameArt.PlankOf(Plank.PlankType.PT_NORMAL, false));
    }

    private static (double Distance, string Pair) ClosestPair(bool colourSafe, double[][] matrix)
    {
        var kinds = Enumerable.Range(0, (int)Plank.PlankType.Count).Select(k => (Plank.PlankType)k).ToArray();
        var names = kinds.Select(k => k.ToString()).Append("the shaft behind them").Append("the ball").ToArray();
        var colours = kinds.Select(k => MeanLinearColour(GameArt.PlankOf(k, colourSafe).Image.Rgba))
            .Append(MeanLinearColour(Solid(Palette.Shaft))).Append(MeanLinearColour(GameArt.Ball.Image.Rgba)).ToArray();
        var lab = colours.Select(c => ToLab(Simulate(c, matrix))).ToArray();
        double best = double.MaxValue;
        string pair = "";
        for (int i = 0; i < kinds.Length; i++)
        {
            for (int j = i + 1; j < lab.Length; j++)
            {
                double d = Math.Sqrt(Enumerable.Range(0, 3).Sum(c => (lab[i][c] - lab[j][c]) * (lab[i][c] - lab[j][c])));
                if (d < best) (best, pair) = (d, $"{names[i]} and {names[j]}");
            }
        }
        return (best, pair);
    }

    /// <summary>
    /// A single opaque pixel, so the shaft colour takes the same path as a picture. Adding 0.5
    /// before the cast rounds to the nearest byte: 0.5 gives 128.
    /// </summary>
    private static byte[] Solid(Plankfall.Engine.ColorRgba c) =>
        [(byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f), 255];

    // The plank as the eye averages it from a distance: its opaque pixels, mixed in linear light.
    private static double[] MeanLinearColour(byte[] rgba)
    {
        double r = 0, g = 0, b = 0, weight = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double a = rgba[i + 3] / 255.0;
            // Drops the faint edge pixels: alpha 127 is skipped and 128 kept. At least one pixel
            // must be kept, because weight is the divisor below.
            if (a < 0.5) continue;
            r += a * ToLinear(rgba[i] / 255.0);
            g += a * ToLinear(rgba[i + 1] / 255.0);
            b += a * ToLinear(rgba[i + 2] / 255.0);
            weight += a;
        }
        return [r / weight, g / weight, b / weight];
    }

    private static double[] Simulate(double[] linear, double[][] m) =>
        [.. m.Select(row => Math.Clamp(row[0] * linear[0] + row[1] * linear[1] + row[2] * linear[2], 0.0, 1.0))];

    /// <summary>
    /// Undoes the sRGB curve, which is a straight line near black and a power above it; 0.5 becomes
    /// about 0.214.
    /// </summary>
    private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double[] ToLab(double[] linear)
    {
        // sRGB (D65) to XYZ, then to CIELAB against the D65 white.
        double x = 0.4124 * linear[0] + 0.3576 * linear[1] + 0.1805 * linear[2];
        double y = 0.2126 * linear[0] + 0.7152 * linear[1] + 0.0722 * linear[2];
        double z = 0.0193 * linear[0] + 0.1192 * linear[1] + 0.9505 * linear[2];
        // The cube root gives way to a straight line near zero; both branches give 6/29 at the
        // limit, so there is no step between them.
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16.0) / 116.0;
        double fx = F(x / 0.95047), fy = F(y / 1.0), fz = F(z / 1.08883);
        return [116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz)];
    }
}
