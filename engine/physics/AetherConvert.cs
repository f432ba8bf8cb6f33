using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plankfall.Engine;

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class AetherConvert
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AetherVector2 ToAether(this Vec2 v) => new(v.x, v.y);

    public static Vec2 ToVec2(this AetherVector2 v) => new(v.X, v.Y);

    public static bool IsFinite(Vec2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    /// <summary>Rotates <paramref name="v"/> counter-clockwise by <paramref name="radians"/>.</summary>
    public static Vec2 Rotate(Vec2 v, float radians)
    {
        if (radians == 0f) return v;
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vec2(v.x * c - v.y * s, v.x * s + v.y * c);
    }
}
