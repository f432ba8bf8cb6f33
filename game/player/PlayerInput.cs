using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Reads the first touch on every physics tick: outside a run it starts one; during a run the
/// half of the screen it lies on sets the steering, which holds after the finger lifts. Touches
/// in the top bar, above <see cref="TopBarBoundary"/>, are the bar's buttons' and never count.
/// With one-switch play by click, a touch's half does not steer: each new touch flips the side.
/// </summary>
public sealed class PlayerInput : Component
{
    /// <summary>An interface object whose canvas y marks the lower edge of the top bar; optional.</summary>
    public GameObject? TopBarBoundary;

    internal float inputX;

    // The finger whose touch started the run in this frame's physics ticks: starting is all it does.
    private int startingFinger = NoFinger;
    private const int NoFinger = int.MinValue;

    // The finger that answered a walkthrough box asking for a tap, not a side: it goes on resting
    // on the screen as the run resumes, and a steering that holds after it lifts would have rolled
    // the ball off before the box that teaches steering. It steers nothing until it lifts.
    private int answeringFinger = NoFinger;
    private long answeredInFrame;

    /// <summary>The touch of <paramref name="fingerId"/> answered a box, so it steers nothing until it lifts.</summary>
    public void AnsweredWith(int fingerId)
    {
        answeringFinger = fingerId;
        answeredInFrame = Time.FrameCount;
    }

    protected override void OnPhysicsTick()
    {
        var game = GameManager.Singleton;
        if (game is null || !game.m_inputActive || Input.TouchCount == 0) return;
        // The phase does not matter: a finger resting on the screen steers on every tick.
        var touch = Input.GetTouch(0);
        if (touch.FingerId == answeringFinger) return;
        var position = touch.Position;
        if (!IsInTouchableArea(position)) return;
        if (!game.m_isGameRunning)
        {
            game.StartGame();
            startingFinger = touch.FingerId;
            return;
        }
        // A one-switch click flips the side wherever it lands (in OnFrame); its half means nothing.
        if (!IsClickSwitch) inputX = ReturnTouchLeftRight(position) ? 1f : -1f;
        if (game.m_isGameTouchesEnabled) return;
        game.HandleTouches(touch);
    }

    // Read every frame, where each lift and each new touch of a finger is listed.
    private bool HasLifted(int fingerId)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId != fingerId) continue;
            return !touch.IsDown || (touch.Phase == TouchPhase.Began && Time.FrameCount > answeredInFrame);
        }
        return true;
    }

    private static bool IsClickSwitch => GameSettings.Current.OneSwitch == OneSwitchMode.Click;

    /// <summary>
    /// With one-switch play by click, each touch that begins in the shaft, off the top bar and off
    /// any button but the walkthrough box's own, flips the side once: read per frame, where every
    /// touch's beginning is listed, since a slowed game may pass frames without a physics tick.
    /// </summary>
    protected override void OnFrame()
    {
        if (answeringFinger != NoFinger && HasLifted(answeringFinger)) answeringFinger = NoFinger;
        int starting = startingFinger;
        startingFinger = NoFinger;
        if (!IsClickSwitch || Input.TouchCount == 0 || !OneSwitch.Flips()) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began || touch.FingerId == starting || !IsInTouchableArea(touch.Position) || IsOnForeignButton(touch.Position)) continue;
            OneSwitch.Press();
        }
    }

    private bool IsOnForeignButton(Vec2 at)
    {
        if (GameObject.Engine.Ui.TopmostButtonAt(at) is not { } button) return false;
        var box = TutorialManager.Singleton?.infoDialog?.Transform;
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t == box) return false;
        }
        return true;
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
