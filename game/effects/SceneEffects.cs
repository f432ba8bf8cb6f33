using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The effects of the game scene that hang on its camera: the shaft's walls, the flash, and the pool of bursts.</summary>
public static class SceneEffects
{
    /// <summary>Adds them to the main camera's object; call after its controller is added, so they follow the view's move each frame.</summary>
    public static void AddTo(GameObject camera)
    {
        camera.AddComponent<ShaftBackdrop>();
        camera.AddComponent<ScreenFlash>();
        new GameObject(nameof(Bursts)).AddComponent<Bursts>();
    }
}
