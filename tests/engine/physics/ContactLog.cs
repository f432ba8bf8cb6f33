/*
 * Gives the contact tests something to assert on: both callbacks append to plain lists in delivery
 * order, and a test reads these afterwards or hooks the matching delegate to act in the middle of
 * a delivery.
 */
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
        // The entry is stored before the reaction runs, so a reaction that throws still leaves its
        // contact on record.
        Collisions.Add((contact.Collider, contact.RelativeVelocity, contact.Normal, contact.HasContactPoint));
        OnCollision?.Invoke(contact);
    }
}
