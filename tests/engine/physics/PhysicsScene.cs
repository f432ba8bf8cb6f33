namespace Plankfall.Tests.Engine.Physics;

/// <summary>Records the contact begins its object receives, and runs an optional reaction to each.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Collider2D> Triggers = [];
    public readonly List<(Collider2D Other, Vec2 RelativeVelocity, Vec2 Normal, bool HasPoint)> Collisions = [];
    public Action<Collider2D>? OnTrigger;
    public Action<Collision2D>? OnCollision;

    protected internal override void OnTriggerBegin(Collider2D other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }

    protected internal override void OnCollisionBegin(Collision2D contact)
    {
        Collisions.Add((contact.Collider, contact.RelativeVelocity, contact.Normal, contact.HasContactPoint));
        OnCollision?.Invoke(contact);
    }
}

/// <summary>Moves its transform by a fixed velocity on every physics tick, as the game's sliding code does.</summary>
internal sealed class CodeMover : Component
{
    public Vec2 Velocity;

    protected internal override void OnPhysicsTick() =>
        Transform.Position += new Vec3(Velocity.x, Velocity.y, 0f) * Plankfall.Engine.Time.DeltaTime;
}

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
        return rb;
    }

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

    public static ContactLog LogOf(Component c) => c.GetComponent<ContactLog>()!;

    public static float Y(Component c) => c.Transform.Position.y;
}
