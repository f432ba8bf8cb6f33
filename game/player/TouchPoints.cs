using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Where the game's touches land when something other than a finger makes them: the keys, the
/// autoplayer, the tests. The side of the screen is what steers, so only x matters for that.
/// </summary>
public static class TouchPoints
{
    public const float LeftX = Screen.CanvasWidth * 0.25f;
    public const float RightX = Screen.CanvasWidth * 0.75f;
    public const float CentreX = Screen.CanvasWidth * 0.5f;

    /// <summary>Below the top bar, where a touch steers instead of pressing a bar button.</summary>
    public const float PlayHeight = 700f;

    public static readonly Vec2 LeftHalf = new(LeftX, PlayHeight);
    public static readonly Vec2 RightHalf = new(RightX, PlayHeight);
    public static readonly Vec2 Centre = new(CentreX, PlayHeight);
}
