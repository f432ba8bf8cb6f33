using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The ball: its body and the operations others call on it.</summary>
public sealed class Player : Component
{
    public const string PlayerTag = "Player";

    public static Player? Singleton => Singletons.Get<Player>();

    public Rigidbody2D? rb;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        rb ??= GetComponent<Rigidbody2D>();
    }

    protected override void OnDestroyed()
    {
        Singletons.Release(this);
    }

    public void ResetPlayerMechanics(bool removeGravity)
    {
        if (rb is null) return;
        rb.Velocity = Vec2.Zero;
        if (removeGravity) rb.GravityScale = 0f;
    }
}
