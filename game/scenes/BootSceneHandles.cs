using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The objects of a built boot scene that code outside it reaches for; kept per engine.</summary>
public sealed record BootSceneHandles(LoadingScreen Screen, ImageWidget BarFill, GameLoadingManager Loading)
{
    /// <summary>The handles of the boot scene built last on the running engine, if any.</summary>
    public static BootSceneHandles? Current => Singletons.Get<BootSceneHandles>();
}
