namespace Plankfall.Engine;

/// <summary>The touches of the current frame, read by game code.</summary>
public static class Input
{
    public static int TouchCount => GameEngine.Require().Touches.Count;

    public static Touch GetTouch(int index) => GameEngine.Require().Touches[index];
}
