namespace Plankfall.Engine;

/// <summary>
/// Something drawn in the world through the main camera. World draws come out by
/// <see cref="Order"/> (lower first, so higher is on top), then oldest first.
/// </summary>
public abstract class Renderer : Component
{
    private int order;
    private WorldRegistry? registry;

    private protected Renderer() { }

    public int Order
    {
        get => order;
        set
        {
            if (order == value) return;
            order = value;
            registry?.OrderChanged();
        }
    }

    internal long Sequence { get; private set; }

    protected internal override void OnCreated() => Sequence = CreationSequence.Next();

    protected internal override void OnEnabled()
    {
        registry = WorldRegistry.Of(GameObject.Engine);
        registry.AddRenderer(this);
    }

    protected internal override void OnDisabled()
    {
        registry?.RemoveRenderer(this);
        registry = null;
    }

    /// <summary>Adds this renderer's draws to <paramref name="list"/>, or nothing when it lies outside the view.</summary>
    internal abstract void Draw(RenderList list, in CameraView view);
}
