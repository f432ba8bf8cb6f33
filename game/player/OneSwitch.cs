namespace Plankfall.Game;

/// <summary>The one switch that flips the steering side, when the player plays with one.</summary>
public enum OneSwitchMode
{
    Off,
    Space,
    /// <summary>A click or touch anywhere in the shaft, off the top bar and the dialogs.</summary>
    Click,
    /// <summary>The pad's bottom face button.</summary>
    PadA,
}

/// <summary>
/// One-switch play: each press of the switch flips the ball's steering to the other side, the first
/// of a run to the left; holding it does nothing more. A press flips only where a touch on a half
/// would steer or answer the walkthrough (a run under way, a walkthrough step asking for a side);
/// elsewhere the switch keeps its usual role (Space and A start a run and press a dialog's button,
/// a click presses what it is on). The steering is the game's usual latched side, so a one-switch
/// run is an ordinary run.
/// </summary>
public static class OneSwitch
{
    /// <summary>The side a press sets after <paramref name="steering"/> (-1 left, +1 right, 0 none yet): -1 or +1.</summary>
    public static int SideAfter(float steering) => steering < 0f ? 1 : -1;

    /// <summary>
    /// A press of the switch: the ball's latched steering goes to the other side at once (so two
    /// quick presses are two flips, whatever the physics ticks do meanwhile), and a walkthrough step
    /// asking for that side is done.
    /// </summary>
    public static void Press()
    {
        if (Player.Singleton?.GetComponent<PlayerInput>() is not { } input) return;
        int side = SideAfter(input.inputX);
        input.inputX = side;
        TutorialManager.Singleton?.AnswerSide(side);
    }

    /// <summary>True where a press of the switch flips the side rather than doing its usual work.</summary>
    public static bool Flips()
    {
        if (GameManager.Singleton is not { m_inputActive: true } game) return false;
        var tutorial = TutorialManager.Singleton;
        bool sideStep = tutorial is not null && tutorial.IsWaitingForSide;
        if (!game.m_isGameRunning && !sideStep) return false;
        var top = DialogManager.Singleton.TopmostDialog;
        return top is null || (sideStep && ReferenceEquals(top, tutorial!.infoDialog));
    }
}
