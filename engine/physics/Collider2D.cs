using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Plankfall.Engine;

/// <summary>
/// A shape that takes part in contacts. It belongs to the nearest enabled <see cref="Rigidbody2D"/>
/// on its object or an ancestor; with none it is a static body at its own transform, which still
/// follows the transform when code (or a moving parent) moves it. Sizes are in world units and do
/// not grow with the transform's scale. A collider on a child of the rigid body's object keeps the
/// place it had relative to the body when it entered the world.
/// </summary>
public abstract class Collider2D : Component
{
    internal const float MinSize = 0.001f;
    private const float Density = 1f;

    private bool isTrigger;
    private Vec2 offset;
    private float bounciness;
    private float friction = 0.4f;

    /// <summary>The fixture while the collider is in the world.</summary>
    internal Fixture? Fixture { get; set; }

    /// <summary>The body the collider is in the world with; none while out of the world.</summary>
    internal PhysicsBody? Host { get; set; }

    /// <summary>The static body used while no rigid body holds the collider; handed to the spares when it leaves the world.</summary>
    internal PhysicsBody? OwnBody { get; set; }

    /// <summary>Counts removals from the world, so a contact recorded before one is not delivered after it.</summary>
    internal int Generation { get; set; }

    internal bool IsQueued { get; set; }

    private static int lastPairId;

    /// <summary>A number of this collider's own, which names a pair of colliders by one key in the overlap test.</summary>
    internal uint PairId { get; } = (uint)Interlocked.Increment(ref lastPairId);

    internal bool InWorld => Host is not null;

    /// <summary>A trigger reports overlaps and lets bodies pass through. May change at any time (contacts start afresh).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Physics?.OnShapeChanged(this, sameShape: true);
        }
    }

    /// <summary>Centre of the shape relative to the object, in its rotated frame.</summary>
    public Vec2 Offset
    {
        get => offset;
        set
        {
            if (!AetherConvert.IsFinite(value))
            {
                Log.Warning($"{GetType().Name}: ignored the offset {value} on '{GameObject.Name}'");
                return;
            }
            if (offset == value) return;
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; of two touching colliders the bouncier one decides.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"{GetType().Name}: ignored the bounciness {value} on '{GameObject.Name}'");
                return;
            }
            bounciness = Math.Clamp(value, 0f, 1f);
            Physics?.OnSurfaceChanged(this);
        }
    }

    /// <summary>Friction coefficient, zero or more.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{GetType().Name}: ignored the friction {value} on '{GameObject.Name}' (it must be zero or more)");
                return;
            }
            friction = value;
            Physics?.OnSurfaceChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with: the nearest enabled one on its object or an ancestor.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody2D>();
                if (rb is { Enabled: true, IsDestroyed: false }) return rb;
            }
            return null;
        }
    }

    /// <summary>
    /// The corners of the fixture's shape in its body's frame when it is a rectangle with sides
    /// along that frame's axes; false for any other shape.
    /// </summary>
    internal virtual bool UprightBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        return false;
    }

    private PhysicsWorld? Physics => IsCreated ? GameObject.Engine.Physics : null;

    /// <summary>Builds the shape with its centre at <paramref name="center"/> and turned by <paramref name="angle"/> radians, in the body's frame.</summary>
    private protected abstract Shape CreateShape(Vec2 center, float angle, float density);

    /// <summary>A new fixture for a body whose frame differs from this collider's by the given pose.</summary>
    internal Fixture CreateFixture(Vec2 positionInBody, float angleInBody)
    {
        Vec2 center = positionInBody + AetherConvert.Rotate(offset, angleInBody);
        return new Fixture(CreateShape(center, angleInBody, Density))
        {
            IsSensor = isTrigger,
            Friction = friction,
            Restitution = bounciness,
            Tag = this,
        };
    }

    /// <summary>What this collider's shape is built to while it sits on a body of its own.</summary>
    internal abstract ShapeFit Fit { get; }

    /// <summary>Fits a spare fixture's shape to this collider, centred on its body; false when the shape is of another kind.</summary>
    private protected abstract bool RefitShape(Shape shape);

    /// <summary>
    /// Takes over the spare body of a collider that is gone or out of the world, so colliders
    /// cloned and destroyed over and over or issued from a pool cost the physics
    /// library nothing new; false when its shape is of another kind. A shape already built to this
    /// collider's fit is kept as it is: rebuilding it would make the same shape anew.
    /// </summary>
    internal bool Adopt(PhysicsBody spare)
    {
        var fixture = spare.Body.FixtureList[0];
        var fit = Fit;
        if (spare.Fit != fit)
        {
            if (!RefitShape(fixture.Shape)) return false;
            spare.Fit = fit;
        }
        TakeOver(fixture);
        return true;
    }

    /// <summary>Gives a fixture whose shape already fits this collider its surface and trigger mode.</summary>
    internal void TakeOver(Fixture fixture)
    {
        fixture.IsSensor = isTrigger;
        fixture.Friction = friction;
        fixture.Restitution = bounciness;
        fixture.Tag = this;
    }

    private protected void ShapeChanged() => Physics?.OnShapeChanged(this);

    private protected static float ValidSize(float value, string what, Collider2D owner)
    {
        if (float.IsFinite(value) && value >= MinSize) return value;
        float fixedValue = float.IsFinite(value) ? MinSize : 0.5f;
        Log.Warning($"{owner.GetType().Name}: {what} {value} on '{owner.GameObject.Name}' is not a usable size; using {fixedValue}");
        return fixedValue;
    }

    protected internal override void OnEnabled() => GameObject.Engine.Physics.QueueAttach(this);

    protected internal override void OnDisabled() => LeaveWorld();

    protected internal override void OnDestroyed() => LeaveWorld();

    /// <summary>Out of the world, a body of its own goes to the spares, for whichever collider of its kind comes next.</summary>
    private void LeaveWorld()
    {
        var physics = GameObject.Engine.Physics;
        physics.Detach(this);
        if (OwnBody is { } own) physics.KeepSpare(own);
        OwnBody = null;
        Fixture = null;
    }
}
