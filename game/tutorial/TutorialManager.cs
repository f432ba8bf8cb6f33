using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Shows the controls hint while a run waits for its first touch.</summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? Singleton => Singletons.Get<TutorialManager>();

    /// <summary>The hint explaining the touch controls; optional.</summary>
    public GameObject? ControlsTutorialImage;

    protected override void OnCreated() => Singletons.Set(this);

    protected override void OnDestroyed() => Singletons.Release(this);

    public void ShowControlsTutorialImage() => ControlsTutorialImage?.SetActive(true);

    public void HideControlsTutorialImage() => ControlsTutorialImage?.SetActive(false);

    /// <summary>Offered the touches that reach the game while a touch-swallowing dialog is open; no step listens yet.</summary>
    public void HandleTouch(Touch touch)
    {
    }
}
