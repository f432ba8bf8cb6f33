namespace Plankfall.Engine;

/// <summary>
/// The virtual portrait canvas everything is laid out on: 1080 × 1920 pixels, origin at the
/// lower left. The backend scales it into the window with letterboxing.
/// </summary>
public static class Screen
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;

    public static int Width => CanvasWidth;
    public static int Height => CanvasHeight;
}
