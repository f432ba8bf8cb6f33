namespace Plankfall.Engine;

/// <summary>A picture (or, without one, a solid rectangle) of <see cref="Size"/> canvas pixels times its object's scale.</summary>
public sealed class ImageWidget : Widget, ITinted
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tints the sprite, alpha included; the fill colour when there is none.</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    public Vec2 Size { get; set; } = new(100f, 100f);

    /// <summary>Rounds the corners by this many pixels before the object's scale.</summary>
    public float CornerRadius { get; set; }

    internal override void Draw(RenderList list)
    {
        if (Color.a <= 0f) return;
        Vec3 scale = Transform.LossyScale;
        Vec2 size = new(Size.x * scale.x, Size.y * scale.y);
        if (size.x == 0f || size.y == 0f) return;
        float radius = MathF.Max(0f, CornerRadius) * MathF.Min(MathF.Abs(scale.x), MathF.Abs(scale.y));
        list.Add(Quads.Make(CanvasCenter, size, Transform.Rotation, Color, Sprite, flipX: false, radius));
    }
}
