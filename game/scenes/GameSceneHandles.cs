using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The objects of a built game scene that code outside it reaches for (tests, tools), so nothing
/// has to look them up by name. Kept per engine until the next game scene is built.
/// </summary>
public sealed record GameSceneHandles(GameObject Ball, Camera Camera, GameObject UpperGameoverTrigger, GameObject LowerGameoverTrigger,
    GameObject TopBarBoundary, GameObject ControlsHint, GameManager Game)
{
    /// <summary>The handles of the game scene built last on the running engine, if any.</summary>
    public static GameSceneHandles? Current => Singletons.Get<GameSceneHandles>();
}
