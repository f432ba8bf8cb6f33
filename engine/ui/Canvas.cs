namespace Plankfall.Engine;

/// <summary>
/// The root of a widget tree, laid out in canvas pixels: each widget's world position is its
/// centre on the canvas (from the lower left) and its world scale scales it. Canvases draw over
/// the world, lower <see cref="SortOrder"/> first, then oldest first; a canvas nested in another
/// tree draws in its own turn, not its parent's.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (IsLive) GameObject.Engine.Ui.CanvasOrderChanged();
        }
    }

    internal long Sequence { get; private set; }

    protected internal override void OnCreated() => Sequence = CreationSequence.Next();

    protected internal override void OnEnabled() => GameObject.Engine.Ui.AddCanvas(this);

    protected internal override void OnDisabled() => GameObject.Engine.Ui.RemoveCanvas(this);
}
