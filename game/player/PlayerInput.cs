using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Turns touches into the ball's sideways input.</summary>
public sealed class PlayerInput : Component
{
    public float horizontalInput;

    public void ResetInput() => horizontalInput = 0f;
}
