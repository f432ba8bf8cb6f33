namespace Plankfall.Engine;

/// <summary>
/// A sprite (or, without one, a solid rectangle) drawn in the world at its object's position and
/// rotation, <see cref="Size"/> world units across times the object's scale.
/// </summary>
public sealed class SpriteRenderer : Renderer, ITinted
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tints the sprite; the fill colour when there is none.</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vec2 Size { get; set; } = Vec2.One;

    public bool FlipX { get; set; }

    internal override void Draw(RenderList list, in CameraView view)
    {
        var color = Color;
        if (color.a <= 0f) return;
        Vec3 position = Transform.Position;
        Vec3 scale = Transform.LossyScale;
        Vec2 size = new(Size.x * scale.x, Size.y * scale.y);
        if (size.x == 0f || size.y == 0f) return;
        // The bounding circle holds the quad at any rotation.
        float reach = 0.5f * size.Magnitude;
        if (!view.Overlaps(position.x - reach, position.y - reach, position.x + reach, position.y + reach)) return;
        list.Add(Quads.Make(view.ToCanvas(position.XY), size * view.PixelsPerUnit, Transform.Rotation, color, Sprite, FlipX));
    }
}
