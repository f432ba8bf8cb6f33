namespace Plankfall.Game;

/// <summary>
/// What the walkthrough's boxes say. Each names the touch and the keys that answer it: Space and
/// Enter answer a tap anywhere, and a side is answered by that side's steering keys, since Space
/// never steers.
/// </summary>
public static class WalkthroughTexts
{
    public static string Start => Texts.Get(TextId.WalkthroughStart);
    public static string Left => Texts.Get(TextId.WalkthroughLeft);
    public static string Right => Texts.Get(TextId.WalkthroughRight);
    public static string Last => Texts.Get(TextId.WalkthroughLast);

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

    public static string SwitchLeft => Texts.Get(TextId.SwitchLeft);
    public static string SwitchRight => Texts.Get(TextId.SwitchRight);

    private static string SwitchName(OneSwitchMode mode) => mode switch
    {
        OneSwitchMode.Space => Texts.Get(TextId.SwitchPressSpace),
        OneSwitchMode.Click => Texts.Get(TextId.SwitchClick),
        _ => Texts.Get(TextId.SwitchPressPadA),
    };
}
