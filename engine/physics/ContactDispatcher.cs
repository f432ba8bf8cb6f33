using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Plankfall.Engine;

/// <summary>
/// Collects contact begins while the world steps (when it is locked against changes) and hands
/// them to components after the step, when callbacks may deactivate, destroy or reshape objects.
/// </summary>
internal sealed class ContactDispatcher
{
    // Reserved beyond the contacts one step begins, so the first crowded step does not grow it in play.
    private readonly List<ContactBegin> pending = new(32);
    private readonly Collision2D collision = new();

    /// <summary>Called by the physics library when two solid fixtures start touching; records and lets the contact be.</summary>
    public bool OnLibraryContactBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (a.Host is not { } hostA || b.Host is not { } hostB) return true;
        var begin = new ContactBegin
        {
            A = a,
            B = b,
            GenerationA = a.Generation,
            GenerationB = b.Generation,
            IsTrigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor,
            VelocityA = hostA.ContactVelocity,
            VelocityB = hostB.ContactVelocity,
        };
        if (!begin.IsTrigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
            begin.HasPoint = true;
            begin.NormalAToB = normal.ToVec2();
            begin.Point = points[0].ToVec2();
        }
        pending.Add(begin);
        return true;
    }

    /// <summary>Records a begin found by the engine's own overlap test.</summary>
    public void AddOverlapBegin(Collider2D a, Collider2D b)
    {
        pending.Add(new ContactBegin
        {
            A = a,
            B = b,
            GenerationA = a.Generation,
            GenerationB = b.Generation,
            IsTrigger = a.IsTrigger || b.IsTrigger,
            VelocityA = a.Host!.ContactVelocity,
            VelocityB = b.Host!.ContactVelocity,
        });
    }

    public void Clear() => pending.Clear();

    /// <summary>Delivers every recorded begin to both sides, in the order they began.</summary>
    public void Dispatch()
    {
        // Callbacks cannot step the world, so nothing is added while this runs.
        for (int i = 0; i < pending.Count; i++)
        {
            var begin = pending[i];
            Deliver(in begin, begin.A, begin.GenerationA, begin.B, begin.GenerationB, begin.VelocityA, begin.VelocityB, -begin.NormalAToB);
            Deliver(in begin, begin.B, begin.GenerationB, begin.A, begin.GenerationA, begin.VelocityB, begin.VelocityA, begin.NormalAToB);
        }
        pending.Clear();
    }

    private void Deliver(in ContactBegin begin, Collider2D self, int selfGeneration, Collider2D other, int otherGeneration,
        Vec2 selfVelocity, Vec2 otherVelocity, Vec2 normalTowardSelf)
    {
        if (!Alive(self, selfGeneration) || !Alive(other, otherGeneration)) return;
        if (!begin.IsTrigger)
        {
            collision.Collider = other;
            collision.RelativeVelocity = otherVelocity - selfVelocity;
            collision.HasContactPoint = begin.HasPoint;
            collision.Point = begin.Point;
            collision.Normal = begin.HasPoint ? normalTowardSelf : Vec2.Zero;
        }
        var own = self.GameObject;
        DeliverTo(own, in begin, self, selfGeneration, other, otherGeneration);
        var bodyObject = self.Host?.Rigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != own) DeliverTo(bodyObject, in begin, self, selfGeneration, other, otherGeneration);
    }

    private void DeliverTo(GameObject target, in ContactBegin begin, Collider2D self, int selfGeneration, Collider2D other,
        int otherGeneration)
    {
        // Components a callback adds meanwhile get no part of this contact.
        int count = target.ComponentCount;
        for (int i = 0; i < count; i++)
        {
            // An earlier callback may have switched either side off.
            if (!Alive(self, selfGeneration) || !Alive(other, otherGeneration)) return;
            var c = target.ComponentAt(i);
            if (!c.IsLive) continue;
            try
            {
                if (begin.IsTrigger) c.OnTriggerBegin(other);
                else c.OnCollisionBegin(collision);
            }
            catch (Exception e)
            {
                string what = begin.IsTrigger ? nameof(Component.OnTriggerBegin) : nameof(Component.OnCollisionBegin);
                Log.Error($"{c.GetType().Name}: {what} failed on '{c.GameObject.Name}': {e}");
            }
        }
    }

    private static bool Alive(Collider2D c, int generation) =>
        c.Generation == generation && c.InWorld && c.IsLive && !c.GameObject.IsDestroyPending;
}
