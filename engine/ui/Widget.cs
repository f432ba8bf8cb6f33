namespace Plankfall.Engine;

/// <summary>Something a canvas draws: widgets under a canvas draw parents first, then children in sibling order.</summary>
public abstract class Widget : Component
{
    private protected Widget() { }

    /// <summary>The widget's centre on the canvas, in pixels from the lower left.</summary>
    public Vec2 CanvasCenter => Transform.Position.XY;

    internal abstract void Draw(RenderList list);
}
