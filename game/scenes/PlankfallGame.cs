using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The game's entry: registers its scenes and its reading of device input on an engine, and names the first scene.</summary>
public static class PlankfallGame
{
    public const string BootScene = "Boot";
    public const string GameScene = "GameScene";

    public static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(BootScene, () => BootSceneBuilder.Build());
        engine.Scenes.Register(GameScene, () => GameSceneBuilder.Build());
        GameControls.Install(engine);
    }
}
