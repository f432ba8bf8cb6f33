using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What device input means in this game, one meaning per key. A steering key holds a finger on
/// its half of the screen (see <see cref="PlayerInput"/>), so it steers and answers the
/// walkthrough's left and right steps as that finger would. Space and Enter are no touch: they
/// press the topmost dialog's default button (see <see cref="Dialog.DefaultButton"/>), or, with
/// no dialog open, start a run through <see cref="GameManager.StartGame"/> when a touch would
/// (input active, no run running); they never steer. Back closes the topmost dialog or pauses,
/// mute presses the sound button, and losing the window's focus pauses.
/// </summary>
public sealed class GameControls : IInputMap
{
    private const int LeftKeyFinger = 1;
    private const int RightKeyFinger = 2;

    private bool leftHeld;
    private bool rightHeld;

    /// <summary>The keys as the controls hint and the pause dialog list them (F11 is the window's own).</summary>
    public const string SteerAndStartKeys = "← → or A D  steer     Space  start";
    public const string OtherKeys = "Esc  pause     M  sound     F11  full screen";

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
        Key.Space or Key.Enter => GameAction.StartOrConfirm,
        Key.Escape => GameAction.BackOrPause,
        Key.M => GameAction.Mute,
        _ => null,
    };

    public void Handle(in InputEvent e, GameEngine engine)
    {
        switch (e.Kind)
        {
            // Alt+Enter is the window's fullscreen switch, not a confirmation.
            case InputEventKind.KeyDown when e.Key == Key.Enter && (engine.Devices.IsKeyDown(Key.LeftAlt) || engine.Devices.IsKeyDown(Key.RightAlt)):
                break;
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
        switch (action)
        {
            case GameAction.StartOrConfirm:
                Confirm(engine);
                break;
            case GameAction.BackOrPause:
                _ = engine.Ui.PressByRole(ButtonRole.Close) || engine.Ui.PressByRole(ButtonRole.Pause);
                break;
            case GameAction.Mute:
                engine.Ui.PressByRole(ButtonRole.Sound);
                break;
        }
    }

    private static void Confirm(GameEngine engine)
    {
        // The leaderboards are drawn over every dialog; what the keys answer then is them, never the dialog beneath.
        if (ShownLeaderboardsClose(engine) is { } close)
        {
            engine.Ui.Press(close);
            return;
        }
        var top = DialogManager.Singleton.TopmostDialog;
        if (top is not null)
        {
            if (top.DefaultButton is { } button) engine.Ui.Press(button);
            return;
        }
        if (GameManager.Singleton is { m_inputActive: true, m_isGameRunning: false } game) game.StartGame();
    }

    /// <summary>The close button of the local or the online leaderboards while either is shown.</summary>
    private static Button? ShownLeaderboardsClose(GameEngine engine)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<LeaderboardOverlay>() is { IsShown: true } local) return local.CloseButton;
            if (objects[i].GetComponent<OnlineLeaderboardOverlay>() is { IsShown: true } online) return online.CloseButton;
        }
        return null;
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
