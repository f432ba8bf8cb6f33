using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Plankfall.Engine;

/// <summary>
/// A rectangle of <see cref="Size"/> world units centred on the object (plus
/// <see cref="Collider2D.Offset"/>), turned with the transform's rotation about z.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vec2 size = Vec2.One;

    /// <summary>Width and height in world units; the transform's scale does not change them.</summary>
    public Vec2 Size
    {
        get => size;
        set
        {
            var valid = new Vec2(ValidSize(value.x, "width", this), ValidSize(value.y, "height", this));
            if (valid == size) return;
            size = valid;
            ShapeChanged();
        }
    }

    // Kept with the box, not every collider: circles never ask.
    private Vertices? uprightFor;
    private bool upright;
    private Vector2 uprightMin, uprightMax;

    /// <summary>Kept until the shape's corners are replaced.</summary>
    internal override bool UprightBounds(out Vector2 min, out Vector2 max)
    {
        if (Fixture?.Shape is not PolygonShape polygon)
        {
            min = max = default;
            return false;
        }
        var vertices = polygon.Vertices;
        if (!ReferenceEquals(vertices, uprightFor))
        {
            uprightFor = vertices;
            upright = OverlapTracker.UprightRectangle(vertices, out uprightMin, out uprightMax);
        }
        min = uprightMin;
        max = uprightMax;
        return upright;
    }

    internal override ShapeFit Fit => new(ShapeType.Polygon, size, Offset);

    private protected override Shape CreateShape(Vec2 center, float angle, float density) =>
        new PolygonShape(PolygonTools.CreateRectangle(size.x * 0.5f, size.y * 0.5f, center.ToAether(), angle), density);

    private protected override bool RefitShape(Shape shape)
    {
        if (shape is not PolygonShape polygon) return false;
        polygon.Vertices = PolygonTools.CreateRectangle(size.x * 0.5f, size.y * 0.5f, Offset.ToAether(), 0f);
        return true;
    }
}
