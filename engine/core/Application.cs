namespace Plankfall.Engine;

/// <summary>Ends the application through the running engine.</summary>
public static class Application
{
    public static void Quit() => GameEngine.Require().Quit();
}
