using System.Runtime.CompilerServices;

namespace Plankfall.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. Built with
/// <c>new GameObject(...)</c> inside the running engine; <see cref="Destroy"/> takes effect at
/// the end of the frame, after which <see cref="Exists"/> is false.
/// </summary>
public sealed class GameObject
{
    // The first few components sit in the object itself, with no array or list of their own: a
    // pickup, a pooled platform or a dialog's widget has one to four, and each is cloned or built
    // by the thousand.
    private const int InlineComponents = 4;

    [InlineArray(InlineComponents)]
    private struct FirstComponents
    {
        private Component? first;
    }

    private FirstComponents first;
    // Every component once there are more than fit inline.
    private Component?[]? more;
    // A count of two bytes and the flags in one keep the object within 96 bytes: every clone is one.
    private ushort componentCount;
    private State state = State.ActiveSelf | State.Exists;
    internal int registryIndex = -1;

    [Flags]
    private enum State : byte
    {
        ActiveSelf = 1,
        Exists = 2,
        DestroyPending = 4,
        SurvivesSceneLoad = 8,
    }

    private bool Is(State flag) => (state & flag) != 0;

    private void Mark(State flag, bool on) => state = on ? state | flag : state & ~flag;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Engine = GameEngine.Current ?? throw new InvalidOperationException("GameObjects are made inside a running GameEngine.");
        Transform = new Transform(this);
        Engine.Register(this);
        if (parent is not null) Transform.SetParent(parent, keepWorldPosition: false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public GameEngine Engine { get; }
    /// <summary>The components as they stand at this call.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            var copy = new Component[componentCount];
            for (int i = 0; i < copy.Length; i++) copy[i] = ComponentAt(i);
            return copy;
        }
    }

    /// <summary>How many components the object has now; a loop over them re-reads it, since a callback may add one.</summary>
    internal int ComponentCount => componentCount;

    internal Component ComponentAt(int index) => (more is not null ? more[index] : first[index])!;

    private ReadOnlySpan<Component?> All => more is not null ? more.AsSpan(0, componentCount) : ((ReadOnlySpan<Component?>)first)[..componentCount];

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool Exists
    {
        get => Is(State.Exists);
        internal set => Mark(State.Exists, value);
    }

    /// <summary>True between a call to <see cref="Destroy"/> and the end of that frame.</summary>
    public bool IsDestroyPending
    {
        get => Is(State.DestroyPending);
        internal set => Mark(State.DestroyPending, value);
    }

    /// <summary>Kept when another scene is loaded; set through <see cref="DontDestroyOnLoad"/>.</summary>
    public bool SurvivesSceneLoad
    {
        get => Is(State.SurvivesSceneLoad);
        private set => Mark(State.SurvivesSceneLoad, value);
    }

    public bool ActiveSelf => Is(State.ActiveSelf);

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.ActiveSelf) return false;
            }
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        bool was = ActiveInHierarchy;
        Mark(State.ActiveSelf, value);
        if (was != ActiveInHierarchy) Engine.OnActivationChanged(this, !was);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        if (wasActive != ActiveInHierarchy) Engine.OnActivationChanged(this, !wasActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (!Exists) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (componentCount == ushort.MaxValue) throw new InvalidOperationException($"'{Name}' has {componentCount} components, the most an object can hold.");
        var c = new T();
        c.Attach(this);
        if (more is null && componentCount < InlineComponents) first[componentCount] = c;
        else
        {
            if (more is null)
            {
                more = new Component?[2 * InlineComponents];
                ((ReadOnlySpan<Component?>)first).CopyTo(more);
                first = default;
            }
            else if (componentCount == more.Length) Array.Resize(ref more, 2 * componentCount);
            more[componentCount] = c;
        }
        componentCount++;
        Engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in All)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < componentCount; i++)
        {
            if (ComponentAt(i) is T t) results.Add(t);
        }
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || !obj.Exists || obj.IsDestroyPending) return;
        obj.Engine.QueueDestroy(obj);
    }

    /// <summary>Builds a fresh object tree from <paramref name="prefab"/> under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    public static GameObject Instantiate(Prefab prefab, Vec3 position, Transform? parent = null)
    {
        var obj = prefab.Instantiate(parent);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>The first active object with the tag, or none.</summary>
    public static GameObject? FindWithTag(string tag) => GameEngine.Current?.FindWithTag(tag);

    public static void DontDestroyOnLoad(GameObject obj)
    {
        obj.Transform.SetParent(null);
        obj.SurvivesSceneLoad = true;
    }

    internal void MarkDestroyed()
    {
        Exists = false;
        IsDestroyPending = false;
    }

    public override string ToString() => Name;
}
