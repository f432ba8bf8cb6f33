namespace Plankfall.Game;

/// <summary>
/// What the walkthrough's boxes say. Each names the touch and the keys that answer it: Space and
/// Enter answer a tap anywhere, and a side is answered by that side's steering keys, since Space
/// never steers.
/// </summary>
public static class WalkthroughTexts
{
    public const string Start = "Let's get you started\n(tap, or press Space to continue)";
    public const string Left = "Tap the left half of the screen,\nor press ← or A,\nto roll the ball left";
    public const string Right = "Now tap the right half,\nor press → or D,\nto roll it right";
    public const string Last = "Grab the coins and keep falling:\nthe view speeds up!";

    /// <summary>What <paramref name="step"/>'s box says: with one switch, a side step asks for the switch.</summary>
    public static string Shown(TutorialStep step)
    {
        var mode = GameSettings.Current.OneSwitch;
        if (mode == OneSwitchMode.Off) return step.DialogueText;
        return step.TutorialStepType switch
        {
            TutorialStepType.TST_LEFT_INPUT => string.Format(System.Globalization.CultureInfo.InvariantCulture, SwitchLeft, SwitchName(mode)),
            TutorialStepType.TST_RIGHT_INPUT => string.Format(System.Globalization.CultureInfo.InvariantCulture, SwitchRight, SwitchName(mode)),
            _ => step.DialogueText,
        };
    }

    public const string SwitchLeft = "{0}\nto roll the ball left";
    public const string SwitchRight = "{0} again\nto roll it right";

    private static string SwitchName(OneSwitchMode mode) => mode switch
    {
        OneSwitchMode.Space => "Press Space",
        OneSwitchMode.Click => "Click or tap in the shaft",
        _ => "Press A on the pad",
    };
}
