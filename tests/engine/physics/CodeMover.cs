namespace Plankfall.Tests.Engine.Physics;

/// <summary>Moves its transform by a fixed velocity on every physics tick, as the game's sliding code does.</summary>
internal sealed class CodeMover : Component
{
    public Vec2 Velocity;

    protected internal override void OnPhysicsTick() =>
        Transform.Position += new Vec3(Velocity.x, Velocity.y, 0f) * Plankfall.Engine.Time.DeltaTime;
}
