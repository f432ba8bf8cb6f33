using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The game's entry: registers its scenes on an engine and names the first one.</summary>
public static class PlankfallGame
{
    public const string BootScene = "Boot";
    public const string GameScene = "GameScene";

    public static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(BootScene, BootSceneBuilder.Build);
        engine.Scenes.Register(GameScene, GameSceneBuilder.Build);
    }
}
