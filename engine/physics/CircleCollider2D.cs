using nkast.Aether.Physics2D.Collision.Shapes;

namespace Plankfall.Engine;

/// <summary>A circle of <see cref="Radius"/> world units around the object (plus <see cref="Collider2D.Offset"/>).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in world units; the transform's scale does not change it.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            float valid = ValidSize(value, "radius", this);
            if (valid == radius) return;
            radius = valid;
            ShapeChanged();
        }
    }

    internal override ShapeFit Fit => new(ShapeType.Circle, new Vec2(radius, radius), Offset);

    private protected override Shape CreateShape(Vec2 center, float angle, float density) =>
        new CircleShape(radius, density) { Position = center.ToAether() };

    private protected override bool RefitShape(Shape shape)
    {
        if (shape is not CircleShape circle) return false;
        circle.Radius = radius;
        circle.Position = Offset.ToAether();
        return true;
    }
}
