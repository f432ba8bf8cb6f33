using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Scrolls the view down the shaft.</summary>
public sealed class CameraController : Component
{
    public void ResetCamera() { }
}
