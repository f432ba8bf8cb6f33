using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Common;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using System.Runtime.InteropServices;

namespace Plankfall.Engine;

/// <summary>
/// Finds the begins the physics library does not give: every trigger overlap, and touches between
/// two bodies of which neither is dynamic (a kinematic body slid by code into a static wall, a
/// trigger zone carried with the camera over a resting body). The library keeps the solid contacts of dynamic
/// bodies. Triggers are left out of the library because its overlap test allocates on every step
/// an overlap lasts. Only bodies that moved, entered the world or changed shape in a step are
/// tested, against the library's broad phase, so thousands of resting bodies cost nothing.
/// </summary>
internal sealed class OverlapTracker(World world, ContactDispatcher contacts)
{
    // Reserved beyond what a busy moment holds, so a fresh world (a ghost's, a re-run's) meeting its
    // most crowded moment yet does not grow them in the middle of play.
    private const int Reserve = 64;
    private readonly List<Pair> overlapping = new(Reserve);
    private readonly List<Pair> found = new(Reserve);
    private readonly List<PhysicsBody> probeOrder = new(Reserve);
    private QueryReportFixtureDelegate? onCandidate;
    private BroadPhaseQueryCallback? onProxy;

    /// <summary>The world's broad phase when it is the library's tree, walked straight rather than through the world's wrapper.</summary>
    private readonly DynamicTreeBroadPhase? tree = world.ContactManager.BroadPhase as DynamicTreeBroadPhase;
    private readonly MovingNeighbours? neighbours =
        world.ContactManager.BroadPhase is DynamicTreeBroadPhase tree ? new MovingNeighbours(world, tree) : null;
    private Collider2D? probe;
    private AetherTransform probeTransform;

    private readonly struct Pair(Collider2D a, Collider2D b)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;

        /// <summary>The same for both orders of the two colliders, so a lookup compares one number.</summary>
        public readonly ulong Key = a.PairId < b.PairId ? (ulong)a.PairId << 32 | b.PairId : (ulong)b.PairId << 32 | a.PairId;

        public bool Is(in Pair other) => Key == other.Key;

        public bool Involves(Collider2D c) => A == c || B == c;
    }

    /// <summary>Updates the overlaps of the bodies that moved in this step and records the ones that began.</summary>
    /// <param name="moved">The bodies marked moved, in the world or not; they are probed in the order of the world's list of bodies.</param>
    public void Update(List<PhysicsBody> moved)
    {
        found.Clear();
        probeOrder.Clear();
        for (int i = 0; i < moved.Count; i++)
        {
            if (moved[i].InWorld) probeOrder.Add(moved[i]);
        }
        // The order of the probes is the order in which new overlaps begin; a handful of bodies, mostly in order already.
        for (int i = 1; i < probeOrder.Count; i++)
        {
            var body = probeOrder[i];
            int j = i - 1;
            for (; j >= 0 && probeOrder[j].LiveIndex > body.LiveIndex; j--) probeOrder[j + 1] = probeOrder[j];
            probeOrder[j + 1] = body;
        }
        for (int i = 0; i < probeOrder.Count; i++)
        {
            var body = probeOrder[i];
            body.Body.GetTransform(out probeTransform);
            var colliders = body.Colliders;
            for (int j = 0; j < colliders.Count; j++) Probe(colliders[j]);
        }

        for (int i = overlapping.Count - 1; i >= 0; i--)
        {
            var pair = overlapping[i];
            if (!pair.A.Host!.Moved && !pair.B.Host!.Moved) continue;
            if (!Contains(found, in pair)) RemoveAt(i);
        }

        for (int i = 0; i < found.Count; i++)
        {
            var pair = found[i];
            if (Contains(overlapping, in pair)) continue;
            overlapping.Add(pair);
            contacts.AddOverlapBegin(pair.A, pair.B);
        }
        found.Clear();
        probeOrder.Clear();
    }

    /// <summary>Drops every overlap of <paramref name="collider"/>, so meeting again counts as a fresh begin.</summary>
    public void Forget(Collider2D collider)
    {
        for (int i = overlapping.Count - 1; i >= 0; i--)
        {
            if (overlapping[i].Involves(collider)) RemoveAt(i);
        }
        neighbours?.Forget(collider);
    }

    public void Clear()
    {
        overlapping.Clear();
        found.Clear();
        neighbours?.Clear();
    }

    /// <summary>The world's step failed part way.</summary>
    public void OnStepFailed() => neighbours?.Invalidate();

    private void Probe(Collider2D collider)
    {
        var fixture = collider.Fixture;
        if (fixture is null || fixture.ProxyCount == 0) return;
        // The fixture's own stored box lags behind a teleported body; the shape's is exact.
        fixture.Shape.ComputeAABB(out AABB box, ref probeTransform, 0);
        probe = collider;
        int before = found.Count;
        if (ProbesNeighbourLists && collider.Host is { } host
            && (host.Rigidbody is { BodyType: not RigidbodyType2D.Static } || host.CodeMovedSteps > 1)
            && ProbeNeighbours(collider, fixture, ref box))
        {
            // Done from the list of the fixtures near it.
        }
        else if (tree is not null)
        {
            tree.Query(onProxy ??= OnProxy, ref box);
        }
        else
        {
            world.QueryAABB(onCandidate ??= OnCandidate, ref box);
        }
        probe = null;
        InCreationOrder(before);
    }

    /// <summary>
    /// Puts the touches one probe found in the order their colliders were made, the order in which
    /// their overlaps begin. The order a search meets them in is the shape of the library's tree,
    /// which its past sets (what entered and left it, and when), and a replay's world has another past.
    /// </summary>
    private void InCreationOrder(int from)
    {
        for (int i = from + 1; i < found.Count; i++)
        {
            var pair = found[i];
            int j = i - 1;
            for (; j >= from && found[j].B.PairId > pair.B.PairId; j--) found[j + 1] = found[j];
            found[j + 1] = pair;
        }
    }

    /// <summary>Off, every probe walks the library's tree: the reference the lists are tested against.</summary>
    internal bool ProbesNeighbourLists { get; set; } = true;

    /// <summary>The length at which a neighbour list is dropped and built again (see MovingNeighbours).</summary>
    internal int NeighbourListLimit
    {
        get => neighbours?.MaxNear ?? 0;
        set
        {
            if (neighbours is not null) neighbours.MaxNear = value;
        }
    }

    /// <summary>
    /// Probes a moving collider against the fixtures kept near it: the same candidates a
    /// walk of the tree meets (a leaf is met exactly when its box meets the probe's, as every box
    /// above it holds it), only in another order, which the probe puts right afterwards. False
    /// when a fixture of several proxies makes the list unusable, and the tree is walked instead.
    /// </summary>
    private bool ProbeNeighbours(Collider2D collider, Fixture fixture, ref AABB box)
    {
        var near = neighbours?.For(collider, fixture);
        if (near is null) return false;
        int before = found.Count;
        neighbours!.FatBox(fixture, out AABB own);
        for (int i = near.Count - 1; i >= 0; i--)
        {
            var candidate = near[i];
            if (candidate.ProxyCount != 1)
            {
                if (candidate.ProxyCount > 1) return Unprobed(before);
                near[i] = near[^1];
                near.RemoveAt(near.Count - 1);
                continue;
            }
            neighbours.FatBox(candidate, out AABB theirs);
            if (!AABB.TestOverlap(ref own, ref theirs))
            {
                near[i] = near[^1];
                near.RemoveAt(near.Count - 1);
                continue;
            }
            if (AABB.TestOverlap(ref theirs, ref box)) OnCandidate(candidate);
        }
        return true;
    }

    private bool Unprobed(int foundBefore)
    {
        found.RemoveRange(foundBefore, found.Count - foundBefore);
        return false;
    }

    private bool OnProxy(int proxyId) => OnCandidate(tree!.GetProxy(proxyId).Fixture);

    private bool OnCandidate(Fixture candidate)
    {
        var mine = probe!.Fixture!;
        if (candidate.Body == mine.Body || candidate.Tag is not Collider2D other || other.Host is not { } otherBody) return true;
        bool mineIsDynamic = mine.Body.BodyType == BodyType.Dynamic;
        if (!probe.IsTrigger && !other.IsTrigger && (mineIsDynamic || otherBody.IsDynamic)) return true;
        var pair = new Pair(probe, other);
        // Two bodies that both moved meet twice, once from each side: a touch found from the first
        // side settles the pair, and the camera's walls and triggers would otherwise test each other twice a frame.
        if (otherBody.Moved && Contains(found, in pair)) return true;
        otherBody.Body.GetTransform(out AetherTransform otherTransform);
        if (Reach(probe, ref probeTransform, other, ref otherTransform) switch
            {
                > 0 => true,
                < 0 => false,
                _ => Touch(mine.Shape, ref probeTransform, candidate.Shape, ref otherTransform),
            })
        {
            found.Add(pair);
        }
        return true;
    }

    /// <summary>
    /// How far two boxes must reach into each other (or stand apart) before the precise test can be
    /// skipped: well beyond the shapes' skins (0.01 each) and the rounding of world coordinates.
    /// </summary>
    internal const float DeepOverlap = 0.05f;

    /// <summary>1 when two colliders are surely touching, -1 when surely apart, 0 when only the precise test can tell.</summary>
    private static int Reach(Collider2D a, ref AetherTransform at, Collider2D b, ref AetherTransform bt)
    {
        if (!a.UprightBounds(out var aMin, out var aMax) || !b.UprightBounds(out var bMin, out var bMax)) return 0;
        if (SurelyTouching(aMin, aMax, ref at, bMin, bMax, ref bt)) return 1;
        return ClearlyApart(aMin, aMax, ref at, bMin, bMax, ref bt) ? -1 : 0;
    }

    /// <summary>
    /// Whether two rectangles square to the world stand more than <see cref="DeepOverlap"/> apart on
    /// either axis, which the precise test, whose shapes reach only their skins (0.01 each) beyond
    /// their corners, never reports as touching: a zone's box meets many boxes in the
    /// library's tree without touching them. False means only "not sure".
    /// </summary>
    internal static bool ClearlyApart(Vector2 aMin, Vector2 aMax, ref AetherTransform at, Vector2 bMin, Vector2 bMax, ref AetherTransform bt)
    {
        if (at.q.i != 0f || at.q.R != 1f || bt.q.i != 0f || bt.q.R != 1f) return false;
        float x = MathF.Min(aMax.X + at.p.X, bMax.X + bt.p.X) - MathF.Max(aMin.X + at.p.X, bMin.X + bt.p.X);
        float y = MathF.Min(aMax.Y + at.p.Y, bMax.Y + bt.p.Y) - MathF.Max(aMin.Y + at.p.Y, bMin.Y + bt.p.Y);
        return x < -DeepOverlap || y < -DeepOverlap;
    }

    /// <summary>
    /// How near two boxes may come to parting on one axis and still surely touch, when they reach
    /// well into each other on the other: inside the shapes' skins (0.02 together) by a margin for
    /// rounding.
    /// </summary>
    internal const float FlushReach = -0.015f;

    /// <summary>
    /// Whether two rectangles, given by their corners in their bodies' frames, stand square to the
    /// world and surely touch: they reach into each other by more than <see cref="DeepOverlap"/> on
    /// one axis and by more than <see cref="FlushReach"/> (just short of touching, within the skins)
    /// on the other, which the precise test always reports as touching. Most overlaps that last are
    /// of this kind (walls carried through trigger zones, a box set into a wall, a view's zones
    /// laid edge to edge) and are tested again on every step they move; false means only "not sure".
    /// </summary>
    internal static bool SurelyTouching(Vector2 aMin, Vector2 aMax, ref AetherTransform at, Vector2 bMin, Vector2 bMax, ref AetherTransform bt)
    {
        if (at.q.i != 0f || at.q.R != 1f || bt.q.i != 0f || bt.q.R != 1f) return false;
        float x = MathF.Min(aMax.X + at.p.X, bMax.X + bt.p.X) - MathF.Max(aMin.X + at.p.X, bMin.X + bt.p.X);
        float y = MathF.Min(aMax.Y + at.p.Y, bMax.Y + bt.p.Y) - MathF.Max(aMin.Y + at.p.Y, bMin.Y + bt.p.Y);
        return MathF.Max(x, y) > DeepOverlap && MathF.Min(x, y) > FlushReach;
    }

    /// <summary>The corners of a rectangle whose sides run along its frame's axes; false for any other polygon.</summary>
    internal static bool UprightRectangle(Vertices vertices, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (vertices.Count != 4) return false;
        min = max = vertices[0];
        for (int i = 0; i < 4; i++)
        {
            Vector2 v = vertices[i], next = vertices[(i + 1) % 4];
            if (v.X != next.X && v.Y != next.Y) return false;
            min = new Vector2(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y));
            max = new Vector2(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y));
        }
        return true;
    }

    /// <summary>Whether two shapes touch, by the same tests the library runs for its solid contacts.</summary>
    internal static bool Touch(Shape a, ref AetherTransform at, Shape b, ref AetherTransform bt)
    {
        var manifold = new Manifold();
        switch (a, b)
        {
            case (CircleShape ca, CircleShape cb):
                AetherCollision.CollideCircles(ref manifold, ca, ref at, cb, ref bt);
                break;
            case (PolygonShape pa, CircleShape cb):
                AetherCollision.CollidePolygonAndCircle(ref manifold, pa, ref at, cb, ref bt);
                break;
            case (CircleShape ca, PolygonShape pb):
                AetherCollision.CollidePolygonAndCircle(ref manifold, pb, ref bt, ca, ref at);
                break;
            case (PolygonShape pa, PolygonShape pb):
                AetherCollision.CollidePolygons(ref manifold, pa, ref at, pb, ref bt);
                break;
        }
        return manifold.PointCount > 0;
    }

    private static bool Contains(List<Pair> list, in Pair pair)
    {
        ulong key = pair.Key;
        foreach (ref readonly var entry in CollectionsMarshal.AsSpan(list))
        {
            if (entry.Key == key) return true;
        }
        return false;
    }

    private void RemoveAt(int index)
    {
        int last = overlapping.Count - 1;
        overlapping[index] = overlapping[last];
        overlapping.RemoveAt(last);
    }
}
