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

/// <summary>
/// The seam of a baseball or tennis ball: a closed curve on the unit sphere in two lobes,
/// (a cos t + b cos 3t, a sin t − b sin 3t, 2√(ab) sin 2t) with a + b = 1.
/// </summary>
internal sealed class SeamCurve
{
    private const int Samples = 900;
    private readonly Vector3[] points = new Vector3[Samples];
    private readonly Vector3[] sides = new Vector3[Samples];
    private readonly float[] arc = new float[Samples];

    public SeamCurve(float lobeDepth)
    {
        float b = lobeDepth, a = 1f - b, c = 2f * MathF.Sqrt(a * b);
        for (int i = 0; i < Samples; i++)
        {
            float t = 2f * MathF.PI * i / Samples;
            points[i] = new Vector3(a * MathF.Cos(t) + b * MathF.Cos(3f * t), a * MathF.Sin(t) - b * MathF.Sin(3f * t), c * MathF.Sin(2f * t));
        }
        for (int i = 0; i < Samples; i++)
        {
            var tangent = points[(i + 1) % Samples] - points[(i + Samples - 1) % Samples];
            sides[i] = Vector3.Normalize(Vector3.Cross(points[i], tangent));
            if (i > 0) arc[i] = arc[i - 1] + Vector3.Distance(points[i], points[i - 1]);
        }
    }

    /// <summary>The angular distance from <paramref name="p"/> to the curve (signed by side) and the arc length where it is nearest.</summary>
    public (float Distance, float Along) Nearest(Vector3 p)
    {
        int best = 0;
        float bestDot = float.MinValue;
        for (int i = 0; i < Samples; i++)
        {
            float dot = Vector3.Dot(p, points[i]);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        float distance = MathF.Acos(Math.Clamp(bestDot, -1f, 1f));
        return (Vector3.Dot(p, sides[best]) < 0f ? -distance : distance, arc[best]);
    }
}

/// <summary>
/// The panels of a truncated icosahedron: pentagons face the icosahedron's vertices, hexagons
/// its faces. The panel a direction from the centre meets is the plane it reaches first.
/// </summary>
internal sealed class TruncatedIcosahedron
{
    // Distances from the centre to the pentagon and hexagon planes, for edges of length 1.
    private const float PentagonPlane = 2.3276f;
    private const float HexagonPlane = 2.2674f;

    private readonly List<Vector3> pentagons = [];
    private readonly List<Vector3> hexagons = [];

    public TruncatedIcosahedron()
    {
        float phi = (1f + MathF.Sqrt(5f)) / 2f;
        foreach (float s1 in new[] { -1f, 1f })
        {
            foreach (float s2 in new[] { -1f, 1f })
            {
                pentagons.Add(new Vector3(0f, s1, s2 * phi));
                pentagons.Add(new Vector3(s1, s2 * phi, 0f));
                pentagons.Add(new Vector3(s2 * phi, 0f, s1));
            }
        }
        // Neighbouring icosahedron vertices are 2 apart; each triangle of them is one face.
        for (int i = 0; i < pentagons.Count; i++)
        {
            for (int j = i + 1; j < pentagons.Count; j++)
            {
                for (int k = j + 1; k < pentagons.Count; k++)
                {
                    if (IsEdge(pentagons[i], pentagons[j]) && IsEdge(pentagons[j], pentagons[k]) && IsEdge(pentagons[i], pentagons[k]))
                    {
                        hexagons.Add(Vector3.Normalize(pentagons[i] + pentagons[j] + pentagons[k]));
                    }
                }
            }
        }
        for (int i = 0; i < pentagons.Count; i++) pentagons[i] = Vector3.Normalize(pentagons[i]);
        TurnVertexToFront = RotationBetween(pentagons[0], Vector3.UnitZ);
    }

    /// <summary>Turns the direction of one pentagon onto the viewer's axis.</summary>
    public Quaternion TurnVertexToFront { get; }

    /// <summary>Whether <paramref name="p"/> lies on a pentagon, and how far it is from the nearest seam.</summary>
    public (bool IsPentagon, float Gap) Face(Vector3 p)
    {
        float best = float.MinValue, second = float.MinValue;
        bool bestIsPentagon = false;
        void Consider(Vector3 normal, float plane, bool isPentagon)
        {
            float reach = Vector3.Dot(p, normal) / plane;
            if (reach > best)
            {
                second = best;
                best = reach;
                bestIsPentagon = isPentagon;
            }
            else if (reach > second) second = reach;
        }
        foreach (var n in pentagons) Consider(n, PentagonPlane, true);
        foreach (var n in hexagons) Consider(n, HexagonPlane, false);
        return (bestIsPentagon, (best - second) * PentagonPlane * 2f);
    }

    private static bool IsEdge(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Distance(a, b) - 2f) < 1e-3f;

    private static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}

/// <summary>Smooth value noise in 3D from a fixed hash, so every run paints the same pictures.</summary>
internal static class Noise
{
    public static float Value(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - x0), fy = Fade(p.Y - y0), fz = Fade(p.Z - z0);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float Corner(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz);
        float x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), fx);
        float x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), fx);
        float x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), fx);
        float x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
