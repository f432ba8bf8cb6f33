using nkast.Aether.Physics2D.Collision.Shapes;

namespace Plankfall.Engine;

/// <summary>
/// The kind, size (a circle's radius twice over) and offset a collider's shape is built to, in its
/// own body's frame: two colliders of one fit have the same shape.
/// </summary>
internal readonly record struct ShapeFit(ShapeType Kind, Vec2 Size, Vec2 Offset);
