using Plankfall.Engine;

namespace Plankfall.Game;

internal static class BootSceneBuilder
{
    public static void Build()
    {
        new GameObject("GameLoadingManager").AddComponent<GameLoadingManager>();
    }
}
