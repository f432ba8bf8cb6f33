using System.Numerics;

namespace Plankfall.Tools.BallArt;

/// <summary>
/// The five balls, each a surface on the unit sphere, turned a little so it reads as round. The
/// names are the resource names the game loads them by.
/// </summary>
internal static class Balls
{
    public static readonly (string Name, Func<Vector3, Surface> Look)[] All =
    [
        ("Baseball", Baseball()),
        ("TennisBall", TennisBall()),
        ("Volleyball", Volleyball()),
        ("Basketball", Basketball()),
        ("Football", Football()),
    ];

    /// <summary>Cream leather with the looping seam and its two rows of red stitches in a V.</summary>
    private static Func<Vector3, Surface> Baseball()
    {
        var turn = Turn(yaw: 35f, pitch: 20f, roll: -30f);
        var seam = new SeamCurve(lobeDepth: 0.3f);
        var leather = Hex("F4EFE3");
        var leatherShade = Hex("E2D9C6");
        var groove = Hex("CBBFA8");
        var stitch = Hex("D12A36");
        const float stitchSpacing = 0.075f;
        return view =>
        {
            var p = Vector3.Transform(view, turn);
            var (distance, along) = seam.Nearest(p);
            float d = MathF.Abs(distance);
            var color = Vector3.Lerp(leather, leatherShade, 0.5f * Noise.Value(p * 9f));
            if (d < 0.012f) color = groove;
            else if (d is > 0.022f and < 0.085f)
            {
                // Each stitch leans back from the seam, so the rows on both sides meet in a V.
                float phase = Frac((along + (d - 0.022f) * 0.8f) / stitchSpacing);
                if (phase < 0.38f) color = stitch;
            }
            return new Surface(color, 0.15f);
        };
    }

    /// <summary>Yellow-green felt with a white seam running round in two lobes.</summary>
    private static Func<Vector3, Surface> TennisBall()
    {
        var turn = Turn(yaw: -25f, pitch: 30f, roll: 20f);
        var seam = new SeamCurve(lobeDepth: 0.26f);
        var felt = Hex("D3E43C");
        var feltShade = Hex("AFC22A");
        var line = Hex("F8F8EC");
        return view =>
        {
            var p = Vector3.Transform(view, turn);
            float fuzz = 0.6f * Noise.Value(p * 40f) + 0.4f * Noise.Value(p * 11f);
            var color = Vector3.Lerp(felt, feltShade, fuzz);
            float d = MathF.Abs(seam.Nearest(p).Distance);
            color = Vector3.Lerp(line, color, SmoothStep(0.036f, 0.048f, d));
            return new Surface(color, 0f);
        };
    }

    /// <summary>
    /// Six patches of three strips each, like a sewn volleyball: the patches face the six axis
    /// directions and the strips turn a quarter between neighbours.
    /// </summary>
    private static Func<Vector3, Surface> Volleyball()
    {
        var turn = Turn(yaw: 30f, pitch: -25f, roll: 10f);
        Vector3[] strips = [Hex("F3C624"), Hex("FBF8EE"), Hex("2D5BB7")];
        var seamColor = Hex("8D8A80");
        return view =>
        {
            var p = Vector3.Transform(view, turn);
            var a = Vector3.Abs(p);
            // The patch is the axis the point leans toward most; its strips run across the next axis.
            float major, across, second;
            if (a.X >= a.Y && a.X >= a.Z) (major, across, second) = (a.X, p.Y, MathF.Max(a.Y, a.Z));
            else if (a.Y >= a.Z) (major, across, second) = (a.Y, p.Z, MathF.Max(a.X, a.Z));
            else (major, across, second) = (a.Z, p.X, MathF.Max(a.X, a.Y));
            float t = across / major;
            int strip = t < -1f / 3f ? 0 : t < 1f / 3f ? 1 : 2;
            var color = strips[strip];
            float toStripSeam = MathF.Min(MathF.Abs(t + 1f / 3f), MathF.Abs(t - 1f / 3f)) * major;
            float toPatchSeam = (major - second) * 0.7f;
            float seam = MathF.Min(toStripSeam, toPatchSeam);
            color = Vector3.Lerp(seamColor, color, SmoothStep(0.008f, 0.016f, seam));
            return new Surface(color, 0.35f);
        };
    }

    /// <summary>Pebbled orange with black ribs: a cross of two great circles and a curved rib on each side.</summary>
    private static Func<Vector3, Surface> Basketball()
    {
        var turn = Turn(yaw: 0f, pitch: -14f, roll: 16f);
        var skin = Hex("E4782C");
        var skinShade = Hex("C45E1C");
        var rib = Hex("2B1A10");
        return view =>
        {
            var p = Vector3.Transform(view, turn);
            float pebble = Noise.Value(p * 55f);
            var color = Vector3.Lerp(skin, skinShade, 0.35f * pebble + 0.25f * Noise.Value(p * 7f));
            float cross = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y));
            // Bowed toward the poles, so each side rib curves away from the middle line.
            float side = MathF.Abs(MathF.Abs(p.X) - (0.68f - 0.3f * p.Y * p.Y)) * 0.85f;
            float ribDistance = MathF.Min(cross, side);
            color = Vector3.Lerp(rib, color, SmoothStep(0.016f, 0.026f, ribDistance));
            return new Surface(color, 0.1f);
        };
    }

    /// <summary>The classic football of twelve black pentagons among twenty white hexagons.</summary>
    private static Func<Vector3, Surface> Football()
    {
        var panels = new TruncatedIcosahedron();
        // A pentagon faces the viewer a little off the middle.
        var turn = Quaternion.Normalize(Turn(yaw: 14f, pitch: -18f, roll: 8f) * panels.TurnVertexToFront);
        var black = Hex("1F2024");
        var white = Hex("F5F5F3");
        var seamColor = Hex("9FA2AA");
        return view =>
        {
            var p = Vector3.Transform(view, turn);
            var (isPentagon, gap) = panels.Face(p);
            var color = isPentagon ? black : white;
            color = Vector3.Lerp(seamColor, color, SmoothStep(0.006f, 0.014f, gap));
            return new Surface(color, 0.5f);
        };
    }

    private static Quaternion Turn(float yaw, float pitch, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);

    private static Vector3 Hex(string code) => new(
        Convert.ToInt32(code[..2], 16) / 255f,
        Convert.ToInt32(code[2..4], 16) / 255f,
        Convert.ToInt32(code[4..6], 16) / 255f);

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
