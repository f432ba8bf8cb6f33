using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Plankfall.Engine;

/// <summary>
/// For each collider that keeps moving (a dynamic or kinematic body's, or one code moves step after
/// step, as a camera carries its walls and zones along, or a platform slides), the fixtures whose boxes in the
/// library's tree meet its own, so its overlap probe scans a short list instead of walking the
/// tree, which a wall as tall as the view meets much of.
/// The list is filled by one walk over the collider's box when it is first probed and kept from
/// then on by the pairs the library reports: the library searches the tree for every proxy that
/// enters it or outgrows its box before its step ends, so any two boxes that come to meet are
/// reported, and the list holds every fixture a walk over the collider's box would meet.
/// Fixtures whose boxes no longer meet it are dropped as the probe comes across them.
/// </summary>
internal sealed class MovingNeighbours
{
    private sealed class Entry
    {
        public Collider2D? Collider;
        public Fixture? Fixture;
        public int ProxyId = -1;
        public readonly List<Fixture> Near = new(NearCapacity);
    }

    private readonly DynamicTreeBroadPhase tree;
    private readonly List<Entry> entries = new(KeptEntries);
    private readonly List<Entry> spares = new(KeptEntries);

    /// <summary>The entry of each proxy id that has one, so a reported pair finds its lists at once.</summary>
    private Entry?[] byProxy = new Entry?[512];

    /// <summary>
    /// Lists made with the world, and the room in each, enough for the bodies a camera carries, a
    /// few moving platforms and a player, so steady play makes none.
    /// </summary>
    private const int KeptEntries = 32, NearCapacity = 32;
    private BroadPhaseQueryCallback? onSeed;
    private Entry? seeding;

    public MovingNeighbours(World world, DynamicTreeBroadPhase tree)
    {
        this.tree = tree;
        for (int i = 0; i < KeptEntries; i++) spares.Add(new Entry());
        var manager = world.ContactManager;
        var libraryPairs = manager.OnBroadphaseCollision;
        manager.OnBroadphaseCollision = (a, b) =>
        {
            Note(a, b);
            libraryPairs?.Invoke(a, b);
        };
    }

    /// <summary>
    /// The fixtures near <paramref name="fixture"/>, the collider's fixture in the world; none
    /// when a fixture of several proxies makes the list unusable.
    /// </summary>
    public List<Fixture>? For(Collider2D collider, Fixture fixture)
    {
        if (fixture.ProxyCount != 1) return null;
        int proxyId = fixture.Proxies[0].ProxyId;
        Entry? entry = null;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Collider == collider)
            {
                entry = entries[i];
                break;
            }
        }
        if (entry is null)
        {
            entry = spares.Count > 0 ? spares[^1] : new Entry();
            if (spares.Count > 0) spares.RemoveAt(spares.Count - 1);
            entry.Collider = collider;
            entries.Add(entry);
        }
        else if (entry.Fixture == fixture && entry.ProxyId == proxyId)
        {
            return entry.Near;
        }
        entry.Fixture = fixture;
        SetProxy(entry, proxyId);
        Seed(entry);
        return entry.Near;
    }

    /// <summary>The fixture's proxy box in the tree.</summary>
    public void FatBox(Fixture fixture, out AABB box) => tree.GetFatAABB(fixture.Proxies[0].ProxyId, out box);

    /// <summary>The collider left the world or changed: its list starts afresh if it is probed again.</summary>
    public void Forget(Collider2D collider)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Collider != collider) continue;
            var entry = entries[i];
            entries[i] = entries[^1];
            entries.RemoveAt(entries.Count - 1);
            entry.Collider = null;
            entry.Fixture = null;
            SetProxy(entry, -1);
            entry.Near.Clear();
            spares.Add(entry);
            return;
        }
    }

    /// <summary>A step that failed part way may have left pairs unreported: every list is built again.</summary>
    public void Invalidate()
    {
        for (int i = 0; i < entries.Count; i++) SetProxy(entries[i], -1);
    }

    public void Clear()
    {
        while (entries.Count > 0) Forget(entries[^1].Collider!);
    }

    private void Seed(Entry entry)
    {
        entry.Near.Clear();
        tree.GetFatAABB(entry.ProxyId, out AABB fat);
        seeding = entry;
        tree.Query(onSeed ??= OnSeed, ref fat);
        seeding = null;
    }

    private bool OnSeed(int proxyId)
    {
        if (proxyId != seeding!.ProxyId) Add(seeding, proxyId, bounded: false);
        return true;
    }

    private void SetProxy(Entry entry, int proxyId)
    {
        if (entry.ProxyId >= 0 && byProxy[entry.ProxyId] == entry) byProxy[entry.ProxyId] = null;
        entry.ProxyId = proxyId;
        if (proxyId < 0) return;
        if (proxyId >= byProxy.Length) Array.Resize(ref byProxy, Math.Max(proxyId + 1, byProxy.Length * 2));
        byProxy[proxyId] = entry;
    }

    private void Note(int proxyA, int proxyB)
    {
        if ((uint)proxyA < (uint)byProxy.Length && byProxy[proxyA] is { } a) Add(a, proxyB, bounded: true);
        if ((uint)proxyB < (uint)byProxy.Length && byProxy[proxyB] is { } b) Add(b, proxyA, bounded: true);
    }

    /// <summary>
    /// A list is pruned only while its collider is probed; one that stopped moving (a platform whose
    /// slide ended) is dropped when reported pairs take it to this length, and built again if it
    /// moves once more. The walk that builds a list is whole whatever its length.
    /// </summary>
    internal int MaxNear { get; set; } = 256;

    private void Add(Entry entry, int proxyId, bool bounded)
    {
        var fixture = tree.GetProxy(proxyId).Fixture;
        var near = entry.Near;
        for (int i = 0; i < near.Count; i++)
        {
            if (near[i] == fixture) return;
        }
        if (bounded && near.Count >= MaxNear)
        {
            SetProxy(entry, -1);
            near.Clear();
            return;
        }
        near.Add(fixture);
    }
}
