using nkast.Aether.Physics2D.Dynamics;

namespace Plankfall.Engine;

/// <summary>
/// One body of the physics world and the transform it mirrors: a <see cref="Rigidbody2D"/>'s body,
/// or the static body of a collider that has no rigid body. Remembers the pose it last exchanged
/// with the transform, so a transform moved by code is told apart from one moved by physics.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Transform transform, Rigidbody2D? rigidbody)
    {
        Transform = transform;
        Rigidbody = rigidbody;
        Body = new Body { Tag = this };
    }

    public Body Body { get; }
    public Transform Transform { get; private set; }

    /// <summary>The rigid body this is the body of; none for a collider's own static body.</summary>
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>Colliders whose fixtures sit on this body.</summary>
    public List<Collider2D> Colliders { get; } = [];

    /// <summary>What the shape of a collider's own body was built to; unused for a rigid body's.</summary>
    public ShapeFit Fit { get; set; }

    /// <summary>Place in the world's list of live bodies; -1 while out of the world.</summary>
    public int LiveIndex { get; set; } = -1;

    public bool InWorld => LiveIndex >= 0;

    /// <summary>Place in the world's list of rigid bodies; -1 while out of the world or for a collider's own body.</summary>
    public int RigidIndex { get; set; } = -1;

    /// <summary>World position and rotation (degrees) of the transform when physics last read or wrote it.</summary>
    public Vec2 SyncedPosition { get; set; }
    public float SyncedRotation { get; set; }

    /// <summary>The transform's <see cref="Transform.PoseStamp"/> when physics last compared or wrote its pose; -1 until then.</summary>
    public long SyncedStamp { get; set; } = -1;

    /// <summary>Speed of a non-dynamic body whose transform code moved before this step.</summary>
    public Vec2 CodeVelocity { get; set; }

    /// <summary>Moved, added or reshaped in this step: its overlaps with other non-dynamic bodies are tested again.</summary>
    public bool Moved { get; set; }

    /// <summary>Counted among the process's sweeping bodies (see PhysicsWorld).</summary>
    public bool CountedAsSweeping { get; set; }

    /// <summary>Set once a move to an unusable pose was reported, so a transform stuck there does not flood the log.</summary>
    public bool WarnedOfBadPose { get; set; }

    public bool IsDynamic => Body.BodyType == BodyType.Dynamic;

    /// <summary>The velocity a contact sees: a non-dynamic body moved by code moves at the speed code moved it.</summary>
    public Vec2 ContactVelocity => IsDynamic ? Body.LinearVelocity.ToVec2() : Body.LinearVelocity.ToVec2() + CodeVelocity;

    /// <summary>Sets the mass the rigid body asks for, keeping the inertia the shapes give in proportion.</summary>
    public void ApplyMass()
    {
        if (Rigidbody is null || Body.BodyType != BodyType.Dynamic) return;
        Body.ResetMassData();
        float shapeMass = Body.Mass;
        float shapeInertia = Body.Inertia;
        float mass = Rigidbody.Mass;
        Body.Mass = mass;
        if (!Body.FixedRotation && shapeMass > 0f && shapeInertia > 0f) Body.Inertia = shapeInertia * mass / shapeMass;
    }

    // The fixture a collider last left this rigid body with, and what it was built to.
    private Fixture? keptFixture;
    private Collider2D? keptFor;
    private ShapeFit keptFit;
    private Vec2 keptPosition;
    private float keptAngle;

    /// <summary>Keeps a fixture just taken off this body, for its collider's return.</summary>
    public void KeepFixture(Collider2D collider, Fixture fixture, (Vec2 Position, float Angle) pose)
    {
        keptFixture = fixture;
        keptFor = collider;
        keptFit = collider.Fit;
        keptPosition = pose.Position;
        keptAngle = pose.Angle;
    }

    /// <summary>
    /// The fixture <paramref name="collider"/> left this body with, refitted to its surface, when
    /// its shape and place in the body are the ones it was built to; none otherwise. The same
    /// shape is what a new fixture would be, so the library sees no difference but the garbage.
    /// </summary>
    public Fixture? TakeKeptFixture(Collider2D collider, Vec2 position, float angle)
    {
        var fixture = keptFixture;
        if (fixture is null || keptFor != collider || keptFit != collider.Fit || keptPosition != position || keptAngle != angle) return null;
        keptFixture = null;
        keptFor = null;
        collider.TakeOver(fixture);
        return fixture;
    }

    /// <summary>Hands a spare collider body, out of the world and emptied, to the collider of <paramref name="transform"/>.</summary>
    public void Rebind(Transform transform)
    {
        Transform = transform;
        SyncedStamp = -1;
        WarnedOfBadPose = false;
        CodeVelocity = Vec2.Zero;
    }

    public override string ToString() => Transform.GameObject.Name;
}
