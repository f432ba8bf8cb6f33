using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The controls hint as the player's settings have it: a hand on each half of the screen for play
/// by taps and keys, or one hand and the switch that flips the side for one-switch play, where a
/// tap on a half steers nothing. Read every frame it shows, so a change in the settings between
/// runs is on the hint the moment they close.
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>What shows for two-sided play: both halves, their hands, arrows and captions, and the steering keys.</summary>
    public GameObject[] TwoSided = [];

    /// <summary>What shows for one-switch play: the one hand and its caption.</summary>
    public GameObject[] OneSwitched = [];

    public Label? SwitchCaption;

    private OneSwitchMode? shown;

    protected override void OnFrame()
    {
        var mode = GameSettings.Current.OneSwitch;
        if (mode == shown) return;
        shown = mode;
        bool one = mode != OneSwitchMode.Off;
        foreach (var part in TwoSided) part.SetActive(!one);
        foreach (var part in OneSwitched) part.SetActive(one);
        if (one && SwitchCaption is not null) SwitchCaption.Text = CaptionFor(mode);
    }

    public static string CaptionFor(OneSwitchMode mode) => Texts.Format(TextId.OneSwitchHint, mode switch
    {
        OneSwitchMode.Click => Texts.Get(TextId.SwitchValueClick),
        OneSwitchMode.PadA => Texts.Get(TextId.SwitchValuePadA),
        _ => Texts.Get(TextId.SwitchValueSpace),
    });
}
