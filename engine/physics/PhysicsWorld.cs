namespace Plankfall.Engine;

// Placeholder until the physics layer lands.
internal sealed class PhysicsWorld(GameEngine engine) : IDisposable
{
    public GameEngine Engine { get; } = engine;
    public void Step(float dt) { }
    public void DispatchContacts() { }
    public void Dispose() { }
}

public abstract class Collider2D : Component
{
}

public sealed class Collision2D
{
    public required Collider2D Collider { get; init; }
    public Vec2 RelativeVelocity { get; init; }
    public GameObject GameObject => Collider.GameObject;
}
