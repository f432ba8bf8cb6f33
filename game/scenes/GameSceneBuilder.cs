using Plankfall.Engine;

namespace Plankfall.Game;

internal static class GameSceneBuilder
{
    public static void Build()
    {
        new GameObject("Main Camera") { Tag = "MainCamera" };
    }
}
