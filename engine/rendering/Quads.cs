namespace Plankfall.Engine;

/// <summary>Builds quad draws from a signed size, so that a negative scale mirrors rather than vanishes.</summary>
internal static class Quads
{
    public static DrawCommand Make(Vec2 center, Vec2 size, float rotation, ColorRgba color, Sprite? sprite, bool flipX,
        float cornerRadius = 0f)
    {
        // Mirroring top to bottom is the same as a half turn and a mirror left to right.
        if (size.y < 0f)
        {
            size = -size;
            rotation += 180f;
        }
        if (size.x < 0f)
        {
            size.x = -size.x;
            flipX = !flipX;
        }
        return new DrawCommand
        {
            Kind = DrawKind.Quad,
            Center = center,
            Size = size,
            Rotation = rotation,
            Color = color,
            Sprite = sprite,
            FlipX = flipX,
            CornerRadius = cornerRadius,
        };
    }
}
