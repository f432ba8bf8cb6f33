using System.Numerics;
using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// Where the portrait canvas sits in the window this frame: scaled to fit whole and centred, with
/// black bars on the spare sides. The canvas has its origin at the lower left, the window at the
/// upper left.
/// </summary>
internal readonly struct CanvasView
{
    private CanvasView(float scale, float offsetX, float offsetY)
    {
        Scale = scale;
        OffsetX = offsetX;
        OffsetY = offsetY;
    }

    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>False while the window has no area (minimised), when nothing can be drawn or pointed at.</summary>
    public bool IsUsable => Scale > 0f;

    public float CanvasWidthInWindow => Screen.CanvasWidth * Scale;
    public float CanvasHeightInWindow => Screen.CanvasHeight * Scale;

    public static CanvasView ForWindow(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return default;
        float scale = MathF.Min(windowWidth / (float)Screen.CanvasWidth, windowHeight / (float)Screen.CanvasHeight);
        return new CanvasView(scale,
            (windowWidth - Screen.CanvasWidth * scale) * 0.5f,
            (windowHeight - Screen.CanvasHeight * scale) * 0.5f);
    }

    /// <summary>
    /// The whole canvas again, scaled down into the part of this view above canvas height
    /// <paramref name="canvasY"/> and centred across it: a screen's own panel below it hides none of it.
    /// </summary>
    public CanvasView Above(float canvasY)
    {
        float scale = Scale * (Screen.CanvasHeight - canvasY) / Screen.CanvasHeight;
        return new CanvasView(scale, OffsetX + Screen.CanvasWidth * (Scale - scale) * 0.5f, OffsetY);
    }

    public Vector2 ToWindow(Vec2 canvas) =>
        new(OffsetX + canvas.x * Scale, OffsetY + (Screen.CanvasHeight - canvas.y) * Scale);

    /// <summary>A window point in canvas pixels; points in the bars fall outside 0..1080 × 0..1920.</summary>
    public Vec2 ToCanvas(Vector2 window) =>
        IsUsable ? new Vec2((window.X - OffsetX) / Scale, Screen.CanvasHeight - (window.Y - OffsetY) / Scale) : default;
}
