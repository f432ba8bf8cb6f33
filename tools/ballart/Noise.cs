/*
 * Blends hashed values at the eight integer corners around a point into one number from 0 to 1,
 * keeping no state between calls.
 */
using System.Numerics;

namespace Plankfall.Tools.BallArt;

/// <summary>Smooth value noise in 3D from a fixed hash, so every run paints the same pictures.</summary>
internal static class Noise
{
    public static float Value(Vector3 p)
    {
        // Floor rather than a bare cast keeps fractions non-negative: -0.25 lies in cell -1 at
        // 0.75.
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

    /// <summary>
    /// The slope is zero at both ends, so neighbouring cells meet without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int z)
    {
        unchecked
        {
            // These products overflow int and must wrap, even in a checked build.
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
