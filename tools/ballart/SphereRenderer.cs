using System.Numerics;

namespace Plankfall.Tools.BallArt;

/// <summary>
/// Renders a lit unit sphere seen from the front, orthographically, into a square RGBA image with
/// a transparent surround. Each pixel averages a grid of samples, so the rim and the markings are smooth.
/// </summary>
internal static class SphereRenderer
{
    private const int SamplesPerAxis = 3;
    private const float Margin = 3f;

    // From the upper left and in front, as the game's other art is lit.
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.75f));
    private static readonly Vector3 HalfVector = Vector3.Normalize(Light + Vector3.UnitZ);

    /// <param name="surface">The look at a point given in view space: x right, y up, z toward the viewer.</param>
    public static byte[] Render(int size, Func<Vector3, Surface> surface)
    {
        var rgba = new byte[size * size * 4];
        float centre = size / 2f;
        float radius = centre - Margin;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var sum = Vector3.Zero;
                int covered = 0;
                for (int sy = 0; sy < SamplesPerAxis; sy++)
                {
                    for (int sx = 0; sx < SamplesPerAxis; sx++)
                    {
                        float u = (px + (sx + 0.5f) / SamplesPerAxis - centre) / radius;
                        float v = (centre - (py + (sy + 0.5f) / SamplesPerAxis)) / radius;
                        float rr = u * u + v * v;
                        if (rr > 1f) continue;
                        var normal = new Vector3(u, v, MathF.Sqrt(1f - rr));
                        sum += Shade(normal, surface(normal));
                        covered++;
                    }
                }
                if (covered == 0) continue;
                var color = sum / covered;
                int i = (py * size + px) * 4;
                rgba[i] = ToByte(color.X);
                rgba[i + 1] = ToByte(color.Y);
                rgba[i + 2] = ToByte(color.Z);
                rgba[i + 3] = ToByte(covered / (float)(SamplesPerAxis * SamplesPerAxis));
            }
        }
        return rgba;
    }

    private static Vector3 Shade(Vector3 normal, Surface look)
    {
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, Light));
        // Darkens toward the outline, so the disc reads as round even where the light is flat.
        float rim = 0.75f + 0.25f * MathF.Pow(normal.Z, 0.6f);
        var lit = look.Color * (0.38f + 0.62f * diffuse) * rim;
        float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, HalfVector)), 8f + 50f * look.Gloss) * (0.12f + 0.4f * look.Gloss);
        return lit + new Vector3(shine);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(value * 255f + 0.5f, 0f, 255f);
}
