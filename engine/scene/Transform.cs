namespace Plankfall.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object relative to its parent.
/// World values are composed on read: hierarchies here are shallow and a cache would cost
/// more in invalidation than it saves.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects (a pickup, a label) never have one.
    private List<Transform>? children;
    private Vec3 localPosition;
    private float localRotation;
    private Vec3 localScale = Vec3.One;
    private long poseStamp;

    /// <summary>Counts every pose write in the process, so a stamp taken later is always larger (sessions may run on several threads at once).</summary>
    private static long poseWrites;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>
    /// Grows whenever this transform's world pose may have changed: a write to its own or an
    /// ancestor's position, rotation or scale, or a new parent. Physics compares it with the stamp
    /// it saw at its last sync, so bodies at rest cost no world-pose composition.
    /// </summary>
    internal long PoseStamp
    {
        get
        {
            long stamp = poseStamp;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p.poseStamp > stamp) stamp = p.poseStamp;
            }
            return stamp;
        }
    }

    private void MarkPoseChanged() => poseStamp = Interlocked.Increment(ref poseWrites);

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)children ?? [];
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) => children is not null ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkPoseChanged();
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkPoseChanged();
        }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkPoseChanged();
        }
    }

    public Vec3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set
        {
            localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            MarkPoseChanged();
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set
        {
            localRotation = Parent is null ? value : value - Parent.Rotation;
            MarkPoseChanged();
        }
    }

    /// <summary>World scale, ignoring the skew a rotated, unevenly scaled parent would add.</summary>
    public Vec3 LossyScale
    {
        get
        {
            if (Parent is null) return localScale;
            Vec3 p = Parent.LossyScale;
            return new Vec3(p.x * localScale.x, p.y * localScale.y, p.z * localScale.z);
        }
    }

    public Vec3 TransformPoint(Vec3 local)
    {
        Vec3 scaled = new(local.x * localScale.x, local.y * localScale.y, local.z * localScale.z);
        Vec3 rotated = Rotate(scaled, localRotation);
        Vec3 mine = rotated + localPosition;
        return Parent is null ? mine : Parent.TransformPoint(mine);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        Vec3 unrotated = Rotate(inParent - localPosition, -localRotation);
        return new Vec3(
            localScale.x != 0f ? unrotated.x / localScale.x : 0f,
            localScale.y != 0f ? unrotated.y / localScale.y : 0f,
            localScale.z != 0f ? unrotated.z / localScale.z : 0f);
    }

    public void Translate(Vec3 delta) => Position += delta;

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root when null).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        }
        Vec3 world = Position;
        float worldRotation = Rotation;
        Vec3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent.children ??= []).Add(this);
        MarkPoseChanged();
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            localScale = new Vec3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            MarkPoseChanged();
        }
        GameObject.OnHierarchyChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        if (children is null) return null;
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
        }
        return null;
    }

    internal void DetachFromParent()
    {
        // Children are destroyed last first, so look from the end: a pool of thousands stays linear.
        if (Parent is { children: { } siblings })
        {
            int index = siblings.LastIndexOf(this);
            if (index >= 0) siblings.RemoveAt(index);
        }
        Parent = null;
        MarkPoseChanged();
    }

    private static float Div(float a, float b) => b != 0f ? a / b : a;

    private static Vec3 Rotate(Vec3 v, float degrees)
    {
        if (degrees == 0f) return v;
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vec3(v.x * c - v.y * s, v.x * s + v.y * c, v.z);
    }
}
