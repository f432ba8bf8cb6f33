namespace Plankfall.Engine;

/// <summary>
/// A camera's view of the world as this frame sees it: the visible rectangle in world units and
/// the mapping of world points onto the canvas.
/// </summary>
internal readonly struct CameraView
{
    public CameraView(Vec2 center, float halfHeight)
    {
        Center = center;
        HalfHeight = halfHeight;
        HalfWidth = halfHeight * Screen.CanvasWidth / Screen.CanvasHeight;
        PixelsPerUnit = Screen.CanvasHeight / (2f * halfHeight);
    }

    public Vec2 Center { get; }
    public float HalfWidth { get; }
    public float HalfHeight { get; }
    public float PixelsPerUnit { get; }

    public Vec2 ToCanvas(Vec2 world) =>
        new((world.x - Center.x + HalfWidth) * PixelsPerUnit, (world.y - Center.y + HalfHeight) * PixelsPerUnit);

    public Vec2 ToWorld(Vec2 canvas) =>
        new(Center.x - HalfWidth + canvas.x / PixelsPerUnit, Center.y - HalfHeight + canvas.y / PixelsPerUnit);

    /// <summary>True when the world rectangle from (minX, minY) to (maxX, maxY) reaches into the view.</summary>
    public bool Overlaps(float minX, float minY, float maxX, float maxY) =>
        maxX >= Center.x - HalfWidth && minX <= Center.x + HalfWidth &&
        maxY >= Center.y - HalfHeight && minY <= Center.y + HalfHeight;
}
