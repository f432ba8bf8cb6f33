using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What device input means in this game. A steering key, the d-pad or the left stick holds a
/// finger on its half of the screen (see <see cref="PlayerInput"/>), so it steers and answers the
/// walkthrough's left and right steps as that finger would. Space, Enter and the pad's A are no
/// touch: with no dialog open they start a run through <see cref="GameManager.StartGame"/> when a
/// touch would, and never steer. While a dialog is open the arrows, Tab and the d-pad move its
/// focus (<see cref="FocusScope"/>, starting on <see cref="Dialog.DefaultButton"/>), and Enter,
/// Space and A press the focused button; between runs Tab, Up and the d-pad's up take the focus to
/// the top bar (<see cref="TopBarFocus"/>). Back (Escape, B) closes the topmost dialog or pauses,
/// Start pauses, mute presses the sound button, and losing the window's focus pauses. Steer left,
/// steer right, pause and mute keys are the player's (<see cref="KeyBindings"/>). With one-switch
/// play by Space or A, that press flips the steering side wherever <see cref="OneSwitch.Flips"/> says so.
/// </summary>
public sealed class GameControls : IInputMap
{
    private const int LeftKeyFinger = 1;
    private const int RightKeyFinger = 2;

    /// <summary>How far a stick must lean to count as pushed, and how far back to count as let go.</summary>
    public const float StickPush = 0.5f;
    public const float StickRelease = 0.3f;

    private const int MaxPads = 4;

    private readonly PadState[] pads = new PadState[MaxPads];
    private bool leftHeld;
    private bool rightHeld;
    // Whether the steering last read the keys (no dialog had the arrows); starts true, as nothing is held.
    private bool steeringFree = true;
    // Set as a run begins: the next frame reads the steering from what is held, whatever came before.
    private bool steeringStale;

    private struct PadState
    {
        public int StickX, StickY;
    }

    /// <summary>
    /// Losing the window's focus may pause a run; off from the command line for a window that should
    /// play on behind others, whatever the settings say.
    /// </summary>
    /// <summary>The keys as the controls hint and the pause dialog list them (F11 is the window's own).</summary>
    public static string SteerAndStartKeys => Texts.Get(TextId.SteerAndStartKeys);
    public static string OtherKeys => Texts.Get(TextId.OtherKeys);

    /// <summary>The other keys as the start screen lists them, where R opens the replay theatre.</summary>
    public static string StartScreenKeys => Texts.Get(TextId.StartScreenKeys);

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

    /// <summary>The action a key stands for with the default keys, or none.</summary>
    public static GameAction? ActionOf(Key key) => ActionOf(key, null);

    /// <summary>The action a key stands for with the player's keys, or none.</summary>
    public static GameAction? ActionOf(Key key, KeyBindings? bindings)
    {
        var bound = bindings is { } b ? b.ActionBoundTo(key) : DefaultActionOf(key);
        switch (bound)
        {
            case RebindableAction.SteerLeft: return GameAction.SteerLeft;
            case RebindableAction.SteerRight: return GameAction.SteerRight;
            case RebindableAction.Pause: return GameAction.BackOrPause;
            case RebindableAction.Mute: return GameAction.Mute;
        }
        return key switch
        {
            Key.A => GameAction.SteerLeft,
            Key.D => GameAction.SteerRight,
            Key.Space or Key.Enter => GameAction.StartOrConfirm,
            Key.Escape => GameAction.BackOrPause,
            Key.R => GameAction.Replays,
            _ => null,
        };
    }

    /// <summary>The action a pad button stands for, or none; the d-pad steers as the arrows do.</summary>
    public static GameAction? ActionOf(PadButton button) => button switch
    {
        PadButton.DPadLeft => GameAction.SteerLeft,
        PadButton.DPadRight => GameAction.SteerRight,
        PadButton.FaceDown => GameAction.StartOrConfirm,
        PadButton.FaceRight => GameAction.BackOrPause,
        PadButton.Start => GameAction.BackOrPause,
        _ => null,
    };

    private static RebindableAction? DefaultActionOf(Key key)
    {
        foreach (var action in KeyBindings.All)
        {
            if (KeyBindings.DefaultOf(action) == key) return action;
        }
        return null;
    }

    public void Handle(in InputEvent e, GameEngine engine)
    {
        var scope = FocusNavigator.Active;
        var capture = scope?.GetComponent<IInputCapture>() is { IsCapturing: true } c ? c : null;
        var navigation = scope is { PassesKeysToGame: false } ? scope : null;
        switch (e.Kind)
        {
            // Alt+Enter is the window's fullscreen switch, not a confirmation.
            case InputEventKind.KeyDown when e.Key == Key.Enter && (engine.Devices.IsKeyDown(Key.LeftAlt) || engine.Devices.IsKeyDown(Key.RightAlt)):
                break;
            case InputEventKind.KeyDown:
                if (capture is not null && capture.TakeKey(e.Key)) break;
                if (navigation is not null && Navigate(navigation, e.Key, engine)) break;
                // Between runs, the keys that lead nowhere in play lead up to the top bar's buttons.
                if (scope is null && e.Key is Key.Tab or Key.Up && TopBarFocus.TryEngage()) break;
                OnKey(e.Key, down: true, engine, navigation);
                break;
            case InputEventKind.KeyUp:
                OnKey(e.Key, down: false, engine, navigation);
                break;
            case InputEventKind.TextTyped:
                capture?.TakeText(e.Character);
                break;
            case InputEventKind.PadButtonDown or InputEventKind.PadButtonUp:
                OnPadButton(e.Pad, e.Button, e.Kind == InputEventKind.PadButtonDown, engine, scope, navigation, capture);
                break;
            case InputEventKind.PadAxisMoved:
                OnPadAxis(e.Pad, e.Axis, e.Value, engine, navigation);
                break;
            case InputEventKind.FocusChanged:
                OnFocusChanged(e.Focused, engine);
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
            case GameAction.Replays:
                engine.Ui.PressByRole(ButtonRole.Replays);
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

    private void OnKey(Key key, bool down, GameEngine engine, FocusScope? navigation)
    {
        if (key == Key.Space && IsSwitch(OneSwitchMode.Space, down))
        {
            OneSwitch.Press();
            return;
        }
        var bindings = GameSettings.Current.Keys;
        if (ActionOf(key, bindings) is not GameAction action) return;
        if (action is GameAction.SteerLeft or GameAction.SteerRight) UpdateSteering(engine, navigation);
        else if (down) Act(action, engine);
    }

    /// <summary>Moves or presses the focus of the open dialog; false leaves the key to the game (back, mute).</summary>
    private static bool Navigate(FocusScope scope, Key key, GameEngine engine)
    {
        bool shift = engine.Devices.IsKeyDown(Key.LeftShift) || engine.Devices.IsKeyDown(Key.RightShift);
        switch (key)
        {
            case Key.Up: scope.Move(new Vec2(0f, 1f)); return true;
            case Key.Down: scope.Move(new Vec2(0f, -1f)); return true;
            case Key.Left: scope.Move(new Vec2(-1f, 0f)); return true;
            case Key.Right: scope.Move(new Vec2(1f, 0f)); return true;
            case Key.Tab: scope.Step(shift ? -1 : 1); return true;
            case Key.Enter or Key.Space: scope.PressFocused(); return true;
            default: return false;
        }
    }

    private void OnPadButton(int pad, PadButton button, bool down, GameEngine engine, FocusScope? scope, FocusScope? navigation, IInputCapture? capture)
    {
        if (pad is < 0 or >= MaxPads) return;
        if (!down)
        {
            if (button is PadButton.DPadLeft or PadButton.DPadRight) UpdateSteering(engine, navigation);
            return;
        }
        if (capture is not null && capture.TakePadButton(button)) return;
        if (scope is null && button == PadButton.DPadUp && TopBarFocus.TryEngage()) return;
        if (navigation is not null)
        {
            switch (button)
            {
                case PadButton.DPadUp: navigation.Move(new Vec2(0f, 1f)); return;
                case PadButton.DPadDown: navigation.Move(new Vec2(0f, -1f)); return;
                case PadButton.DPadLeft: navigation.Move(new Vec2(-1f, 0f)); return;
                case PadButton.DPadRight: navigation.Move(new Vec2(1f, 0f)); return;
                case PadButton.FaceDown: navigation.PressFocused(); return;
                case PadButton.Start:
                    // Start pauses, and from the pause dialog it resumes, as the same button does on a console.
                    if (navigation.GetComponent<PauseGameDialog>() is not null) engine.Ui.PressByRole(ButtonRole.Close);
                    return;
            }
        }
        if (button == PadButton.Start)
        {
            engine.Ui.PressByRole(ButtonRole.Pause);
            return;
        }
        if (button == PadButton.FaceDown && IsSwitch(OneSwitchMode.PadA, down))
        {
            OneSwitch.Press();
            return;
        }
        switch (ActionOf(button))
        {
            case GameAction.SteerLeft or GameAction.SteerRight:
                UpdateSteering(engine, navigation);
                break;
            case GameAction action:
                Act(action, engine);
                break;
        }
    }

    private static bool IsSwitch(OneSwitchMode mode, bool down) => down && GameSettings.Current.OneSwitch == mode && OneSwitch.Flips();

    private void OnPadAxis(int pad, PadAxis axis, float value, GameEngine engine, FocusScope? navigation)
    {
        if (pad is < 0 or >= MaxPads || axis is not (PadAxis.LeftStickX or PadAxis.LeftStickY)) return;
        ref var state = ref pads[pad];
        ref int lean = ref axis == PadAxis.LeftStickX ? ref state.StickX : ref state.StickY;
        int was = lean;
        lean = Lean(was, value);
        if (lean == was) return;
        if (axis == PadAxis.LeftStickX) UpdateSteering(engine, navigation);
        // A push, not a hold, moves the focus one step; sticks report up as negative.
        if (navigation is null || lean == 0) return;
        navigation.Move(axis == PadAxis.LeftStickX ? new Vec2(lean, 0f) : new Vec2(0f, -lean));
    }

    private static int Lean(int was, float value)
    {
        float threshold = was != 0 ? StickRelease : StickPush;
        if (value <= -threshold && (was <= 0 || value <= -StickPush)) return -1;
        if (value >= threshold && (was >= 0 || value >= StickPush)) return 1;
        return 0;
    }

    private void OnFocusChanged(bool nowFocused, GameEngine engine)
    {
        var settings = GameSettings.Current;
        if (SoundManager.Singleton is { } sound) sound.isSilencedInBackground = !nowFocused && settings.MuteWhileUnfocused;
        if (!nowFocused && PauseOnFocusLoss && settings.PauseOnFocusLoss) engine.Ui.PressByRole(ButtonRole.Pause);
    }

    /// <summary>
    /// A steering key held while a dialog took the arrows steers once the dialog is gone, and one
    /// held when a dialog opens lets go, whether or not a key moved in between.
    /// </summary>
    public void AfterEvents(GameEngine engine)
    {
        var navigation = FocusNavigator.Active is { PassesKeysToGame: false } scope ? scope : null;
        if (steeringStale || (navigation is null) != steeringFree) UpdateSteering(engine, navigation);
    }

    /// <summary>
    /// A run's steering follows from what is held as it begins, not from what the map made of the
    /// presses before (a re-run restores the held keys, pad and fingers without events): the sides
    /// held are the key fingers that are down, a stick leans as a fresh push would, and the next
    /// frame reads the keys again, once the dialog the run was started from has gone.
    /// </summary>
    public void RunBegins(GameEngine engine)
    {
        leftHeld = engine.Touches.IsDown(LeftKeyFinger);
        rightHeld = engine.Touches.IsDown(RightKeyFinger);
        var devices = engine.Devices;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            pads[pad].StickX = Lean(0, devices.PadAxisValue(pad, PadAxis.LeftStickX));
            pads[pad].StickY = Lean(0, devices.PadAxisValue(pad, PadAxis.LeftStickY));
        }
        steeringStale = true;
    }

    // A side is held while any of its keys, its d-pad button or the stick says so; the finger
    // lifts when none does. While a dialog takes the arrows, nothing steers.
    private void UpdateSteering(GameEngine engine, FocusScope? navigation)
    {
        steeringFree = navigation is null;
        steeringStale = false;
        bool left = false, right = false;
        if (navigation is null)
        {
            var devices = engine.Devices;
            var bindings = GameSettings.Current.Keys;
            left = devices.IsKeyDown(bindings[RebindableAction.SteerLeft]) || IsFreeAlternate(Key.A, devices, bindings);
            right = devices.IsKeyDown(bindings[RebindableAction.SteerRight]) || IsFreeAlternate(Key.D, devices, bindings);
            for (int pad = 0; pad < MaxPads; pad++)
            {
                left |= devices.IsPadButtonDown(pad, PadButton.DPadLeft) || pads[pad].StickX < 0;
                right |= devices.IsPadButtonDown(pad, PadButton.DPadRight) || pads[pad].StickX > 0;
            }
        }
        leftHeld = Hold(engine.Touches, LeftKeyFinger, TouchPoints.LeftHalf, leftHeld, left);
        rightHeld = Hold(engine.Touches, RightKeyFinger, TouchPoints.RightHalf, rightHeld, right);
    }

    /// <summary>True while a key that steers (the player's steer keys, A or D) is down.</summary>
    public static bool IsSteeringKeyDown(GameEngine engine)
    {
        var devices = engine.Devices;
        var bindings = GameSettings.Current.Keys;
        return devices.IsKeyDown(bindings[RebindableAction.SteerLeft]) || devices.IsKeyDown(bindings[RebindableAction.SteerRight])
            || IsFreeAlternate(Key.A, devices, bindings) || IsFreeAlternate(Key.D, devices, bindings);
    }

    private static bool IsFreeAlternate(Key key, DeviceInput devices, KeyBindings bindings) =>
        devices.IsKeyDown(key) && bindings.ActionBoundTo(key) is null;

    private static bool Hold(TouchInput touches, int finger, Vec2 at, bool wasHeld, bool held)
    {
        if (held && !wasHeld) touches.PointerDown(finger, at);
        else if (!held && wasHeld) touches.PointerUp(finger);
        return held;
    }
}
