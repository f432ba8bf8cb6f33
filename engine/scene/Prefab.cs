namespace Plankfall.Engine;

/// <summary>
/// A template: a named factory of a fresh object tree. Instantiating builds the tree anew, so
/// references inside it need no remapping. Components of the whole tree are created (their
/// <c>OnCreated</c> runs) only after the factory has returned, so the factory may set fields
/// after adding components, as a scene file would have them set before the engine wakes them.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("Prefabs are instantiated inside a running GameEngine.");
        using (engine.BeginBuild())
        {
            var obj = build(parent);
            if (parent is not null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, keepWorldPosition: false);
            return obj;
        }
    }

    public override string ToString() => Name;
}
