/*
 * Builds the objects the contact tests share and reads them back. Trigger is a Plank with its
 * collider switched to trigger, so a change to Plank's setup reaches both, while Ball alone gets a
 * Rigidbody2D.
 */
namespace Plankfall.Tests.Engine.Physics;

/// <summary>Small builders for physics scenes: a ball, planks and trigger zones, each with a <see cref="ContactLog"/>.</summary>
internal static class PhysicsScene
{
    public const float BallRadius = 0.5f;

    public static Rigidbody2D Ball(Vec2 at, float gravityScale = 1f, string name = "ball")
    {
        var obj = new GameObject(name);
        obj.Transform.Position = at;
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.GravityScale = gravityScale;
        obj.AddComponent<CircleCollider2D>().Radius = BallRadius;
        obj.AddComponent<ContactLog>();
        // Returns the body and not the collider, so tests that compare colliders fetch the
        // CircleCollider2D from it.
        return rb;
    }

    /// <summary>
    /// With the default height a ball comes to rest 0.3 + 0.5 = 0.8 above the plank's centre, a
    /// figure several tests rely on.
    /// </summary>
    public static BoxCollider2D Plank(Vec2 at, float width = 4.5f, float height = 0.6f, string name = "plank",
        Transform? parent = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(width, height);
        obj.AddComponent<ContactLog>();
        return box;
    }

    public static BoxCollider2D Trigger(Vec2 at, float width, float height, string name = "zone", Transform? parent = null)
    {
        var box = Plank(at, width, height, name, parent);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// Works from any component on the object; one without a ContactLog gives null here and fails
    /// when the caller uses it.
    /// </summary>
    public static ContactLog LogOf(Component c) => c.GetComponent<ContactLog>()!;

    public static float Y(Component c) => c.Transform.Position.y;
}
