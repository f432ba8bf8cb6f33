/*
 * Does plane arithmetic by value: the operators build new vectors and leave their operands as they
 * were. Distance and Normalized rest on Magnitude, Lerp on the operators, and Equals on ==, which
 * compares components exactly with no tolerance. A Vec2 turns into a Vec3 implicitly because
 * nothing is lost.
 */
namespace Plankfall.Engine;

/// <summary>A 2D vector of 32-bit floats in world units (or canvas pixels, where a UI API says so).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1f, 1f);
    public static Vec2 Up => new(0f, 1f);
    public static Vec2 Down => new(0f, -1f);
    public static Vec2 Left => new(-1f, 0f);
    public static Vec2 Right => new(1f, 0f);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Spares the square root when lengths are only compared; the limit must then be squared too:
    /// (3, 4) gives 25 against a Magnitude of 5.
    /// </summary>
    public readonly float SqrMagnitude => x * x + y * y;

    public readonly Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            // A length of 1e-5 or less gives Zero, which avoids dividing by zero, so callers must
            // expect a result without direction; (3, 4) gives (0.6, 0.8).
            return m > 1e-5f ? new Vec2(x / m, y / m) : Zero;
        }
    }

    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    /// <summary>
    /// Clamping t stops the result at the ends: from (0, 0) to (10, 4), 0.25 gives (2.5, 1) and 2
    /// gives (10, 4).
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
