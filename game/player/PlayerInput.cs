using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Reads the first touch on every physics tick: outside a run it starts one; during a run the
/// half of the screen it lies on sets the steering, which holds after the finger lifts. Touches
/// in the top bar, above <see cref="TopBarBoundary"/>, are the bar's buttons' and never count.
/// </summary>
public sealed class PlayerInput : Component
{
    /// <summary>An interface object whose canvas y marks the lower edge of the top bar; optional.</summary>
    public GameObject? TopBarBoundary;

    internal float inputX;

    protected override void OnPhysicsTick()
    {
        var game = GameManager.Singleton;
        if (game is null || !game.m_inputActive || Input.TouchCount == 0) return;
        // The phase does not matter: a finger resting on the screen steers on every tick.
        var touch = Input.GetTouch(0);
        var position = touch.Position;
        if (!IsInTouchableArea(position)) return;
        if (!game.m_isGameRunning)
        {
            game.StartGame();
            return;
        }
        inputX = ReturnTouchLeftRight(position) ? 1f : -1f;
        if (game.m_isGameTouchesEnabled) return;
        game.HandleTouches(touch);
    }

    /// <summary>The steering: -1 left, +1 right, 0 none.</summary>
    public float GetTouchInput() => inputX;

    public void ResetInput() => inputX = 0f;

    /// <summary>True at or below the top bar's edge; a comparison with a value that is not a number counts as below.</summary>
    public bool IsInTouchableArea(Vec2 touchPos) =>
        TopBarBoundary is null || !(touchPos.y > TopBarBoundary.Transform.Position.y);

    /// <summary>True on the right half; the middle pixel column steers left.</summary>
    public bool ReturnTouchLeftRight(Vec2 touchPosition) => IsRightOfMiddle(touchPosition.x, Screen.Width);

    internal static bool IsRightOfMiddle(float x, int screenWidth) => x > screenWidth / 2;
}
