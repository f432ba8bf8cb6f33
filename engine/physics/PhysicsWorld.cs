using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Plankfall.Engine;

/// <summary>
/// The engine's 2D physics: one library world holding the bodies of live rigid bodies and
/// colliders. Each fixed step it applies the changes made since the last one, moves bodies whose
/// transforms code moved, steps the world, writes moved bodies back to their transforms and finds
/// the begins the library does not report; <see cref="DispatchContacts"/> then delivers them.
/// A body leaves the world as soon as its object is deactivated or destroyed; it enters (again)
/// at the start of the next step, so changes made inside contact callbacks are always safe.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly List<PhysicsBody> bodies = [];

    /// <summary>The bodies in the world that belong to a rigid body, in no particular order.</summary>
    private readonly List<PhysicsBody> rigidBodies = [];

    /// <summary>Bodies marked moved since the last step's end, so a step walks only those for their overlaps.</summary>
    // Reserved beyond the bodies one step moves, so a fresh world's busiest step does not grow it in play.
    private readonly List<PhysicsBody> movedBodies = new(64);
    private readonly List<Rigidbody2D> queuedRigidbodies = [];
    private readonly List<Collider2D> queuedColliders = [];
    private readonly List<Collider2D> colliderScratch = [];
    // One list per kind of shape, indexed by the library's ShapeType.
    private readonly List<PhysicsBody>[] spareBodies = [[], [], [], []];
    private readonly ContactDispatcher contacts = new();
    private readonly OverlapTracker overlaps;

    /// <summary>Fixtures entered the world since the last step; the library looks for their contacts before it solves.</summary>
    private bool fixturesAdded;

    public PhysicsWorld(GameEngine engine)
    {
        Engine = engine;
        // Gravity is applied per body, scaled, so the library's own stays off.
        world = new World(nkast.Aether.Physics2D.Common.Vector2.Zero);
        world.ContactManager.BeginContact = contacts.OnLibraryContactBegin;
        // The library never pairs a trigger: the engine finds trigger overlaps itself (OverlapTracker).
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        overlaps = new OverlapTracker(world, contacts);
        // The library sizes its solver's buffers to the bodies in the world, anew each time their
        // count passes its largest yet (4.7 KB at 128 bodies, in the first step after a stretch
        // brought them): made now for more than a level ever holds, the steps never grow them.
        world.Island.Reset(ReservedBodies, ReservedContacts, 0, world.ContactManager);
        SweepingBodies.Change(0);
    }

    private const int ReservedBodies = 256;
    private const int ReservedContacts = 64;

    public GameEngine Engine { get; }

    public Vec2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Moving colliders probe lists of the fixtures near them (see MovingNeighbours); off, they walk the library's tree.</summary>
    internal bool ProbesNeighbourLists
    {
        get => overlaps.ProbesNeighbourLists;
        set => overlaps.ProbesNeighbourLists = value;
    }

    internal int NeighbourListLimit
    {
        get => overlaps.NeighbourListLimit;
        set => overlaps.NeighbourListLimit = value;
    }

    /// <summary>Bodies currently in the world.</summary>
    public int BodyCount => bodies.Count;

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        AttachQueued();
        SyncFromTransforms(dt);
        ApplyGravityAndSettle();
        try
        {
            world.Step(dt);
        }
        catch (Exception e)
        {
            Log.Error($"PhysicsWorld: the world step failed: {e}");
            overlaps.OnStepFailed();
        }
        fixturesAdded = false;
        WriteBackToTransforms();
        overlaps.Update(movedBodies);
        for (int i = 0; i < movedBodies.Count; i++) movedBodies[i].Moved = false;
        movedBodies.Clear();
    }

    public void DispatchContacts() => contacts.Dispatch();

    public void Dispose()
    {
        contacts.Clear();
        overlaps.Clear();
        for (int i = bodies.Count - 1; i >= 0; i--) RemoveFromWorld(bodies[i]);
        movedBodies.Clear();
        foreach (var spares in spareBodies) spares.Clear();
        world.Clear();
    }

    // ---- entering and leaving the world ----

    public void QueueAttach(Rigidbody2D rb)
    {
        if (rb.IsQueued) return;
        rb.IsQueued = true;
        queuedRigidbodies.Add(rb);
    }

    public void QueueAttach(Collider2D collider)
    {
        if (collider.IsQueued) return;
        collider.IsQueued = true;
        queuedColliders.Add(collider);
    }

    /// <summary>
    /// Puts the colliders and bodies enabled since the last step into the world. The engine also
    /// calls it at the end of each frame, so a pooled object issued by a frame gets its body (made
    /// once, on its first issue) in that frame rather than in the next, quiet one.
    /// </summary>
    internal void AttachQueued()
    {
        for (int i = 0; i < queuedRigidbodies.Count; i++)
        {
            var rb = queuedRigidbodies[i];
            rb.IsQueued = false;
            if (rb.IsLive) Attach(rb);
        }
        queuedRigidbodies.Clear();
        for (int i = 0; i < queuedColliders.Count; i++)
        {
            var c = queuedColliders[i];
            c.IsQueued = false;
            Attach(c);
        }
        queuedColliders.Clear();
    }

    private PhysicsBody Attach(Rigidbody2D rb)
    {
        if (rb.Body is { InWorld: true } live) return live;
        var pb = rb.Body ??= new PhysicsBody(rb.Transform, rb);
        AddToWorld(pb);
        rb.ApplyTo(pb.Body);
        pb.ApplyMass();

        // Colliders below that came first sit on static bodies of their own; they move onto this one.
        colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (!c.IsLive || c.AttachedRigidbody != rb || c.Host == pb) continue;
            Detach(c);
            Attach(c);
        }
        colliderScratch.Clear();
        return pb;
    }

    private void Attach(Collider2D c)
    {
        if (c.InWorld || !c.IsLive) return;
        var rb = c.AttachedRigidbody;
        if (rb is { IsLive: true })
        {
            var host = Attach(rb);
            if (c.InWorld) return;
            DropOwnBody(c);
            var (position, angle) = PoseInBody(c.Transform, host.Transform);
            var fixture = host.TakeKeptFixture(c, position, angle) ?? c.CreateFixture(position, angle);
            host.Body.Add(fixture);
            fixturesAdded = true;
            c.Fixture = fixture;
            c.Host = host;
            host.Colliders.Add(c);
            host.ApplyMass();
            MarkMoved(host);
            return;
        }

        var own = c.OwnBody ?? AdoptSpare(c);
        if (own is null)
        {
            own = new PhysicsBody(c.Transform, null) { Fit = c.Fit };
            var fixture = c.CreateFixture(Vec2.Zero, 0f);
            own.Body.Add(fixture);
            own.Colliders.Add(c);
            c.Fixture = fixture;
            c.OwnBody = own;
        }
        AddToWorld(own);
        c.Host = own;
    }

    /// <summary>
    /// Bodies kept for colliders to come, per kind of shape: enough for a view full of pooled
    /// objects and the clones of a few screens beyond it.
    /// </summary>
    private const int MaxSpareBodies = 256;

    /// <summary>
    /// Keeps the static body of a collider that left the world for good or for a while (destroyed,
    /// deactivated, reshaped), fixture and shape included, for the next collider of its kind. A
    /// pooled object issued for the first time then takes the body of one returned before it, so
    /// the bodies made are as many as ever stood in the world at once, not as many as were issued.
    /// </summary>
    public void KeepSpare(PhysicsBody own)
    {
        if (own.InWorld || own.Rigidbody is not null || own.Body.FixtureList.Count != 1) return;
        var spares = SparesOf(own.Fit.Kind);
        if (spares.Count >= MaxSpareBodies) return;
        own.Colliders.Clear();
        own.Body.FixtureList[0].Tag = null;
        spares.Add(own);
    }

    private List<PhysicsBody> SparesOf(ShapeType kind) => spareBodies[(int)kind];

    private PhysicsBody? AdoptSpare(Collider2D c)
    {
        var fit = c.Fit;
        var spares = SparesOf(fit.Kind);
        if (spares.Count == 0) return null;
        // Newest first, and one whose shape already fits needs no new one (pooled boxes of a size, clones of a template).
        int pick = spares.Count - 1;
        for (int i = pick; i >= 0; i--)
        {
            if (spares[i].Fit != fit) continue;
            pick = i;
            break;
        }
        var spare = spares[pick];
        if (!c.Adopt(spare)) return null;
        spares[pick] = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        spare.Rebind(c.Transform);
        spare.Colliders.Add(c);
        c.Fixture = spare.Body.FixtureList[0];
        c.OwnBody = spare;
        return spare;
    }

    /// <summary>Takes the rigid body's body out of the world; its colliders follow (and come back as static ones if they stay live).</summary>
    public void Detach(Rigidbody2D rb)
    {
        var pb = rb.Body;
        if (pb is null || !pb.InWorld) return;
        rb.KeepMotionOf(pb.Body);
        for (int i = pb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = pb.Colliders[i];
            Detach(c);
            if (c.IsLive) QueueAttach(c);
        }
        RemoveFromWorld(pb);
    }

    /// <param name="keepFixture">False when the collider's shape has just changed: the fixture no longer fits it.</param>
    public void Detach(Collider2D c, bool keepFixture = true)
    {
        var host = c.Host;
        if (host is null) return;
        c.Host = null;
        c.Generation++;
        overlaps.Forget(c);
        if (host == c.OwnBody)
        {
            RemoveFromWorld(host);
            return;
        }
        // A fixture leaves a rigid body while the body is in the world; the body keeps the last one
        // for its collider's return in the same place and shape (a body turned trigger and back).
        if (host.InWorld && c.Fixture is { } fixture && fixture.Body == host.Body)
        {
            host.Body.Remove(fixture);
            if (keepFixture) host.KeepFixture(c, fixture, PoseInBody(c.Transform, host.Transform));
        }
        c.Fixture = null;
        host.Colliders.Remove(c);
        host.ApplyMass();
        MarkMoved(host);
    }

    private void DropOwnBody(Collider2D c)
    {
        if (c.OwnBody is not { } own) return;
        if (own.InWorld) RemoveFromWorld(own);
        KeepSpare(own);
        c.OwnBody = null;
        c.Fixture = null;
    }

    /// <summary>Where a collider's transform sits in the frame of the body it joins (radians).</summary>
    private static (Vec2 Position, float Angle) PoseInBody(Transform collider, Transform body)
    {
        if (collider == body) return (Vec2.Zero, 0f);
        Vec3 c = collider.Position;
        Vec3 b = body.Position;
        float bodyAngle = body.Rotation * AetherConvert.DegToRad;
        var local = AetherConvert.Rotate(new Vec2(c.x - b.x, c.y - b.y), -bodyAngle);
        return (local, (collider.Rotation - body.Rotation) * AetherConvert.DegToRad);
    }

    private void AddToWorld(PhysicsBody pb)
    {
        if (pb.InWorld) return;
        Vec3 position = pb.Transform.Position;
        float rotation = pb.Transform.Rotation;
        var start = new Vec2(position.x, position.y);
        if (!AetherConvert.IsFinite(start) || !float.IsFinite(rotation))
        {
            Log.Warning($"PhysicsWorld: '{pb}' stands at {position} rotated {rotation}; its body starts at the origin");
            start = Vec2.Zero;
            rotation = 0f;
        }
        // Discrete unless a dynamic body asks for sweeps (see Rigidbody2D.ContinuousCollision).
        if (pb.Rigidbody is { } rb) rb.ApplySweepsTo(pb.Body);
        else pb.Body.IgnoreCCD = true;
        pb.Body.Position = start.ToAether();
        pb.Body.Rotation = rotation * AetherConvert.DegToRad;
        world.Add(pb.Body);
        fixturesAdded = true;
        pb.LiveIndex = bodies.Count;
        bodies.Add(pb);
        if (pb.Rigidbody is not null)
        {
            pb.RigidIndex = rigidBodies.Count;
            rigidBodies.Add(pb);
        }
        pb.SyncedPosition = start;
        pb.SyncedRotation = rotation;
        pb.SyncedStamp = -1;
        pb.CodeVelocity = Vec2.Zero;
        MarkMoved(pb);
        UpdateSweeping(pb);
    }

    private void RemoveFromWorld(PhysicsBody pb)
    {
        int index = pb.LiveIndex;
        if (index < 0) return;
        world.Remove(pb.Body);
        var last = bodies[^1];
        bodies[index] = last;
        last.LiveIndex = index;
        bodies.RemoveAt(bodies.Count - 1);
        pb.LiveIndex = -1;
        if (pb.RigidIndex >= 0)
        {
            var lastRigid = rigidBodies[^1];
            rigidBodies[pb.RigidIndex] = lastRigid;
            lastRigid.RigidIndex = pb.RigidIndex;
            rigidBodies.RemoveAt(rigidBodies.Count - 1);
            pb.RigidIndex = -1;
        }
        UpdateSweeping(pb);
    }

    /// <summary>Marks a body whose overlaps this step tests again.</summary>
    private void MarkMoved(PhysicsBody pb)
    {
        if (pb.Moved) return;
        pb.Moved = true;
        movedBodies.Add(pb);
    }

    /// <summary>A live rigid body's choice of sweeps or its type changed.</summary>
    public void OnSweepsChanged(Rigidbody2D rb)
    {
        if (rb.Body is { InWorld: true } pb) UpdateSweeping(pb);
    }

    private static void UpdateSweeping(PhysicsBody pb)
    {
        bool sweeps = pb.InWorld && pb.Rigidbody is { Sweeps: true };
        if (sweeps == pb.CountedAsSweeping) return;
        pb.CountedAsSweeping = sweeps;
        SweepingBodies.Change(sweeps ? 1 : -1);
    }

    /// <summary>
    /// The library's continuous phase is one switch for the whole process, and on every step it
    /// walks every body and contact even when no body sweeps. With no sweeping body in any world
    /// that walk finds nothing and changes nothing, so the switch is on only while some world holds one.
    /// </summary>
    private static class SweepingBodies
    {
        private static readonly Lock Gate = new();
        private static int count;

        public static void Change(int by)
        {
            lock (Gate)
            {
                count += by;
                AetherSettings.ContinuousPhysics = count > 0;
            }
        }
    }

    // ---- changes made while live ----

    public void OnBodyTypeChanged(Rigidbody2D rb)
    {
        if (rb.Body is not { InWorld: true } pb) return;
        rb.ApplyTo(pb.Body);
        pb.ApplyMass();
        MarkMoved(pb);
        UpdateSweeping(pb);
        // The library drops the body's contacts on a type change; the engine's own overlaps start afresh too.
        for (int i = 0; i < pb.Colliders.Count; i++) overlaps.Forget(pb.Colliders[i]);
    }

    /// <summary>A new shape or a switch of trigger mode (<paramref name="sameShape"/>): the collider leaves the world and comes back, contacts afresh.</summary>
    public void OnShapeChanged(Collider2D c, bool sameShape = false)
    {
        Detach(c, keepFixture: sameShape);
        if (c.OwnBody is { } own) KeepSpare(own);
        c.OwnBody = null;
        c.Fixture = null;
        if (c.IsLive) QueueAttach(c);
    }

    public void OnSurfaceChanged(Collider2D c)
    {
        if (c.Fixture is not { } fixture) return;
        fixture.Friction = c.Friction;
        fixture.Restitution = c.Bounciness;
        if (c.Host is not { } host) return;
        for (var edge = host.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA != fixture && contact.FixtureB != fixture) continue;
            contact.ResetFriction();
            contact.ResetRestitution();
        }
    }

    // ---- per step ----

    private void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            pb.CodeVelocity = Vec2.Zero;
            byte codeMovedSteps = pb.CodeMovedSteps;
            pb.CodeMovedSteps = 0;
            // Nothing wrote the transform or its ancestors since the last look: its pose is as it was then.
            long stamp = pb.Transform.PoseStamp;
            if (stamp == pb.SyncedStamp) continue;
            // A body that entered the world after the last step (at a frame's end) has not stood
            // anywhere yet: code placing it before its first step sets where it starts, as it would
            // had it entered with this step, and is no speed for its contacts.
            bool placed = pb.SyncedStamp < 0;
            pb.SyncedStamp = stamp;
            Vec3 p = pb.Transform.Position;
            float rotation = pb.Transform.Rotation;
            var position = new Vec2(p.x, p.y);
            if (position == pb.SyncedPosition && rotation == pb.SyncedRotation) continue;
            if (!AetherConvert.IsFinite(position) || !float.IsFinite(rotation))
            {
                if (!pb.WarnedOfBadPose) Log.Warning($"PhysicsWorld: '{pb}' was moved to {p} rotated {rotation}; its body stays where it was");
                pb.WarnedOfBadPose = true;
                continue;
            }
            pb.WarnedOfBadPose = false;
            pb.Body.SetTransform(position.ToAether(), rotation * AetherConvert.DegToRad);
            if (!placed)
            {
                if (!pb.IsDynamic) pb.CodeVelocity = (position - pb.SyncedPosition) / dt;
                pb.CodeMovedSteps = codeMovedSteps < 2 ? (byte)(codeMovedSteps + 1) : codeMovedSteps;
            }
            pb.SyncedPosition = position;
            pb.SyncedRotation = rotation;
            MarkMoved(pb);
        }
    }

    /// <summary>
    /// Pulls dynamic bodies down, and lets kinematic bodies that stand still and touch nothing
    /// sleep through the library's solve. The library makes each awake kinematic body an island of
    /// its own and steps it, under a stopwatch, only to leave it where it was, and a view that
    /// carries its walls and zones has several. A sleeping body is no seed of an island, and with no contact it can join
    /// none, so the step is the same without it. It is woken for any step that could give it a
    /// contact before the solve (a contact made by a move, fixtures new to the world) or in which it
    /// moves by its own speed.
    /// </summary>
    private void ApplyGravityAndSettle()
    {
        var g = Gravity;
        bool mayMeet = fixturesAdded;
        for (int i = 0; i < rigidBodies.Count; i++)
        {
            var pb = rigidBodies[i];
            var rb = pb.Rigidbody!;
            var body = pb.Body;
            switch (body.BodyType)
            {
                case AetherBodyType.Dynamic:
                    float scale = rb.GravityScale;
                    if (scale == 0f) continue;
                    body.ApplyForce(g.ToAether() * (scale * body.Mass), body.WorldCenter);
                    break;
                case AetherBodyType.Kinematic:
                    bool idle = !mayMeet && body.ContactList is null && body.JointList is null
                        && body.LinearVelocity == AetherVector2.Zero && body.AngularVelocity == 0f;
                    if (body.Awake == idle) body.Awake = !idle;
                    break;
            }
        }
    }

    private void WriteBackToTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody is null || pb.Body.BodyType == AetherBodyType.Static) continue;
            var position = pb.Body.Position.ToVec2();
            float rotation = pb.Body.Rotation * AetherConvert.RadToDeg;
            if (position == pb.SyncedPosition && rotation == pb.SyncedRotation) continue;
            var t = pb.Transform;
            t.Position = new Vec3(position.x, position.y, t.Position.z);
            t.Rotation = rotation;
            // Read back: under a parent the stored local values round, and the next step compares with these.
            Vec3 stored = t.Position;
            pb.SyncedPosition = new Vec2(stored.x, stored.y);
            pb.SyncedRotation = t.Rotation;
            pb.SyncedStamp = t.PoseStamp;
            MarkMoved(pb);
        }
    }
}
