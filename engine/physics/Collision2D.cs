namespace Plankfall.Engine;

/// <summary>
/// A collision contact as one side sees it when it begins. The engine hands the same instance
/// to every callback and refills it for the next, so keep the values, not the object.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D()
    {
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's velocity minus this one's, as they were when the contact began, before it was resolved.</summary>
    public Vec2 RelativeVelocity { get; internal set; }

    /// <summary>False for contacts found by the engine's own overlap test (neither body dynamic): those carry no point or normal.</summary>
    public bool HasContactPoint { get; internal set; }

    /// <summary>A world point where the two touch.</summary>
    public Vec2 Point { get; internal set; }

    /// <summary>Unit normal of the touching surfaces, pointing from the other collider toward this one.</summary>
    public Vec2 Normal { get; internal set; }
}
