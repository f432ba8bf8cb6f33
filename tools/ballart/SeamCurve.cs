using System.Numerics;

namespace Plankfall.Tools.BallArt;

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
