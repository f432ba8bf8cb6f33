using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Plankfall.Engine;

/// <summary>
/// Puts its object under physics: the colliders on the object and below it move as one body.
/// After each physics step a dynamic or kinematic body writes its position and rotation back to
/// the transform (z is kept); moving the transform from code moves the body. A dynamic body never
/// falls asleep, so it falls as soon as whatever held it moves away.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private Vec2 velocity;
    private float angularVelocity;
    private float gravityScale = 1f;
    private float mass = 1f;
    private bool fixedRotation;
    private bool continuousCollision;
    private float linearDamping;

    /// <summary>The body while it is in the world.</summary>
    internal PhysicsBody? Body { get; set; }

    internal bool IsQueued { get; set; }

    private PhysicsBody? Live => Body is { InWorld: true } b ? b : null;

    /// <summary>Dynamic, kinematic or static; may change at any time (contacts start afresh).</summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            if (Live is not null) velocity = Velocity;
            bodyType = value;
            if (Live is not null) GameObject.Engine.Physics.OnBodyTypeChanged(this);
        }
    }

    /// <summary>Linear velocity in world units per second; always zero on a static body.</summary>
    public Vec2 Velocity
    {
        get
        {
            if (bodyType == RigidbodyType2D.Static) return Vec2.Zero;
            return Live is { } b ? b.Body.LinearVelocity.ToVec2() : velocity;
        }
        set
        {
            if (!AetherConvert.IsFinite(value))
            {
                Log.Warning($"Rigidbody2D: ignored the velocity {value} on '{GameObject.Name}'");
                return;
            }
            velocity = value;
            if (Live is { } b) b.Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get
        {
            if (bodyType == RigidbodyType2D.Static) return 0f;
            return Live is { } b ? b.Body.AngularVelocity * AetherConvert.RadToDeg : angularVelocity;
        }
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Rigidbody2D: ignored the angular velocity {value} on '{GameObject.Name}'");
                return;
            }
            angularVelocity = value;
            if (Live is { } b) b.Body.AngularVelocity = value * AetherConvert.DegToRad;
        }
    }

    /// <summary>How strongly <see cref="Physics2D.Gravity"/> pulls this body: 0 floats, 1 falls normally.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Rigidbody2D: ignored the gravity scale {value} on '{GameObject.Name}'");
                return;
            }
            gravityScale = value;
        }
    }

    /// <summary>Mass of a dynamic body, whatever the size of its colliders. Must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody2D: ignored the mass {value} on '{GameObject.Name}' (it must be positive)");
                return;
            }
            mass = value;
            Live?.ApplyMass();
        }
    }

    /// <summary>
    /// True sweeps the body's motion between steps so that it cannot pass through a thin body in
    /// one step. Off by default: the sweeps allocate on every step a contact persists, and a body
    /// slow for its size never needs them.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Live is not { } b) return;
            ApplySweepsTo(b.Body);
            GameObject.Engine.Physics.OnSweepsChanged(this);
        }
    }

    /// <summary>True keeps the body from turning under contacts.</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (Live is { } b)
            {
                b.Body.FixedRotation = value;
                b.ApplyMass();
            }
        }
    }

    /// <summary>Slows the body's linear motion over time (0: none).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody2D: ignored the linear damping {value} on '{GameObject.Name}' (it must be zero or more)");
                return;
            }
            linearDamping = value;
            if (Live is { } b) b.Body.LinearDamping = value;
        }
    }

    /// <summary>Copies the settings onto the body when it enters the world.</summary>
    /// <summary>True when this body's motion is swept against every other body.</summary>
    internal bool Sweeps => bodyType == RigidbodyType2D.Dynamic && continuousCollision;

    // The library sweeps a pair when one side is a bullet or not dynamic, unless that side ignores
    // sweeps. Every body ignores them but a sweeping one, which is a bullet, so the choice is its own.
    internal void ApplySweepsTo(Body body)
    {
        body.IsBullet = Sweeps;
        body.IgnoreCCD = !Sweeps;
    }

    internal void ApplyTo(Body body)
    {
        body.BodyType = ToAether(bodyType);
        ApplySweepsTo(body);
        body.SleepingAllowed = false;
        body.FixedRotation = fixedRotation;
        body.LinearDamping = linearDamping;
        body.LinearVelocity = velocity.ToAether();
        body.AngularVelocity = angularVelocity * AetherConvert.DegToRad;
    }

    /// <summary>Keeps the body's motion when it leaves the world, so it resumes where it was.</summary>
    internal void KeepMotionOf(Body body)
    {
        if (bodyType == RigidbodyType2D.Static) return;
        velocity = body.LinearVelocity.ToVec2();
        angularVelocity = body.AngularVelocity * AetherConvert.RadToDeg;
    }

    internal static AetherBodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    protected internal override void OnEnabled() => GameObject.Engine.Physics.QueueAttach(this);

    protected internal override void OnDisabled() => GameObject.Engine.Physics.Detach(this);

    protected internal override void OnDestroyed()
    {
        GameObject.Engine.Physics.Detach(this);
        Body = null;
    }
}
