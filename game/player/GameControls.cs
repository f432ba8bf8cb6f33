using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What device input means in this game. A steering key holds a finger on its half of the screen
/// (see <see cref="PlayerInput"/>), the start key taps the middle, back closes the topmost dialog
/// or pauses, mute presses the sound button, and losing the window's focus pauses. Every action
/// goes through the touches and buttons a finger uses, so no way of playing has a path of its own.
/// </summary>
public sealed class GameControls : IInputMap
{
    private const int LeftKeyFinger = 1;
    private const int RightKeyFinger = 2;
    private const int TapKeyFinger = 3;

    private bool leftHeld;
    private bool rightHeld;

    /// <summary>Losing the window's focus pauses a run; off for a window that should play on behind others.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Makes a fresh map the reader of <paramref name="engine"/>'s device input.</summary>
    public static GameControls Install(GameEngine engine)
    {
        var controls = new GameControls();
        engine.Devices.Map = controls;
        return controls;
    }

    /// <summary>The map installed on <paramref name="engine"/>, if it is this game's.</summary>
    public static GameControls? Of(GameEngine engine) => engine.Devices.Map as GameControls;

    /// <summary>The action a key stands for, or none.</summary>
    public static GameAction? ActionOf(Key key) => key switch
    {
        Key.Left or Key.A => GameAction.SteerLeft,
        Key.Right or Key.D => GameAction.SteerRight,
        Key.Space => GameAction.StartOrConfirm,
        Key.Escape => GameAction.BackOrPause,
        Key.M => GameAction.Mute,
        _ => null,
    };

    public void Handle(in InputEvent e, GameEngine engine)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown or InputEventKind.KeyUp when ActionOf(e.Key) is GameAction action:
                if (action is GameAction.SteerLeft or GameAction.SteerRight) UpdateSteering(engine);
                else if (e.Kind == InputEventKind.KeyDown) Act(action, engine);
                break;
            case InputEventKind.FocusChanged when !e.Focused && PauseOnFocusLoss:
                engine.Ui.PressByRole(ButtonRole.Pause);
                break;
        }
    }

    /// <summary>Does what a one-off <paramref name="action"/> asks; steering is held, not done once, and is left to the keys.</summary>
    public static void Act(GameAction action, GameEngine engine)
    {
        var touches = engine.Touches;
        switch (action)
        {
            case GameAction.StartOrConfirm:
                // Down and up together: the engine shows the touch as begun in one frame and ended in the next.
                touches.PointerDown(TapKeyFinger, TouchPoints.Centre);
                touches.PointerUp(TapKeyFinger);
                break;
            case GameAction.BackOrPause:
                _ = engine.Ui.PressByRole(ButtonRole.Close) || engine.Ui.PressByRole(ButtonRole.Pause);
                break;
            case GameAction.Mute:
                engine.Ui.PressByRole(ButtonRole.Sound);
                break;
        }
    }

    // Either key of a side holds its finger; the finger lifts when neither is down.
    private void UpdateSteering(GameEngine engine)
    {
        var devices = engine.Devices;
        leftHeld = Hold(engine.Touches, LeftKeyFinger, TouchPoints.LeftHalf, leftHeld, devices.IsKeyDown(Key.Left) || devices.IsKeyDown(Key.A));
        rightHeld = Hold(engine.Touches, RightKeyFinger, TouchPoints.RightHalf, rightHeld, devices.IsKeyDown(Key.Right) || devices.IsKeyDown(Key.D));
    }

    private static bool Hold(TouchInput touches, int finger, Vec2 at, bool wasHeld, bool held)
    {
        if (held && !wasHeld) touches.PointerDown(finger, at);
        else if (!held && wasHeld) touches.PointerUp(finger);
        return held;
    }
}
