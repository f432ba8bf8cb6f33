using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// How a run was set to be played, as its replay's stored values say: at which speed, and whether
/// with one switch. Each way of playing has its own <see cref="PlayRanges"/>.
/// </summary>
public readonly record struct PlayMode(int SpeedPercent, bool OneSwitch)
{
    public static readonly PlayMode Normal = new(GameSpeed.Normal, false);

    public static PlayMode Of(ReplayHeader header) => new(
        GameSpeed.Of(header.StartValue(GameSettings.GameSpeedKey) ?? GameSpeed.Normal),
        header.StartValue(GameSettings.OneSwitchKey) is >= (int)OneSwitchMode.Space and <= (int)OneSwitchMode.PadA);

    public bool Slow => SpeedPercent < GameSpeed.Normal;

    public override string ToString() => (Slow, OneSwitch) switch
    {
        (false, false) => "normal",
        (true, false) => $"slow ({SpeedPercent} %)",
        (false, true) => "one-switch",
        (true, true) => $"one-switch, slow ({SpeedPercent} %)",
    };
}

/// <summary>
/// What a person's play lies within, for one way of playing. The bounds and the figures they were
/// calibrated on are in docs/service.md ("How a run was played").
/// </summary>
/// <param name="MostSteersPerSecond">Steering changes a second over a whole run.</param>
/// <param name="MostShortPressShare">The share of key and pad presses shorter than <see cref="ShortPressSeconds"/>; null where a press of any length is a person's.</param>
/// <param name="LeastFrameSpread">The frame lengths' spread over their mean, below which frames are a fixed step.</param>
/// <param name="MostQuickAnswerShare">The share of planks answered faster than a person reacts (<see cref="PlankReactions"/>), as sure as its count makes it (<see cref="SureOf"/>).</param>
/// <param name="MostExpertAgreement">The share of moments the ball steered as the expert autoplayer's planner would, as sure as its count makes it.</param>
public sealed record PlayRanges(double MostSteersPerSecond, double? MostShortPressShare, double LeastFrameSpread,
    double MostQuickAnswerShare, double MostExpertAgreement)
{
    // Fewer planks answered or steers judged than these say too little for a share to be judged on.
    public const int JudgedFromAnswers = 30;
    public const int JudgedFromSteers = 20;

    // Shorter runs say too little for a rate or a spread to be judged on.
    public const double JudgedFromSeconds = 10;

    // A person tapping as fast as a finger goes manages six to seven presses a second for a few
    // seconds, and steering a ball asks for far fewer; a run turning more often than this over its
    // whole length was not steered by hand.
    private const double MostSteers = 6;

    /// <summary>
    /// A key pressed and let go as fast as it can be stays down some 40 ms and more; a press shorter
    /// than two frames at 60 Hz is a program's, or one whose down and up a stalled frame took together.
    /// </summary>
    public const double ShortPressSeconds = 0.03;

    // A stall takes a person's press together now and then; a program pressing for a frame does so every time.
    private const double MostShortPresses = 0.5;

    // Fewer presses say too little for a share of them to be judged on.
    public const int JudgedFromPresses = 3;

    // A window's frame lengths are measured on the wall clock, and the desktop paces them to the
    // display's rate with a precise timer: in the window tests under Xvfb they spread by a few
    // thousandths of a per cent, a fraction of a microsecond, and never by nothing at all. Frames as
    // even as this (under 17 ns at 60 Hz) are one length to the float's last digits: a harness's fixed step.
    private const double LeastSpread = 0.000001;

    public static readonly PlayRanges Normal = new(MostSteers, MostShortPresses, LeastSpread, MostQuickAnswerShare: 0.2, MostExpertAgreement: 0.6);

    // A slower game asks for fewer steers: chance answers fewer planks quickly, and the expert's
    // share of the planner's way falls nearer a person's, so both bounds come down (calibrated at 75 % and 50 %).
    public static readonly PlayRanges Slow = Normal with { MostQuickAnswerShare = 0.16, MostExpertAgreement = 0.58 };

    // A switch for one-switch play (an adapted button, a foot pedal) commonly sends its press as a
    // key's down and up together, which reaches the game inside one frame: any press length is a person's.
    public static readonly PlayRanges OneSwitch = Normal with { MostShortPressShare = null };

    public static readonly PlayRanges OneSwitchSlow = Slow with { MostShortPressShare = null };

    /// <summary>
    /// The least that a share of <paramref name="share"/> over <paramref name="count"/> cases makes
    /// sure of: the lower end of its interval at two standard errors (Wilson's, which holds for
    /// few cases and for shares near 0 or 1 too). A share is judged by it, so that a run with few
    /// cases is not held for what chance gave it.
    /// </summary>
    public static double SureOf(double share, int count)
    {
        if (count <= 0) return 0;
        const double z = 2;
        double n = count, spread = z * Math.Sqrt(share * (1 - share) / n + z * z / (4 * n * n));
        return Math.Max(0, (share + z * z / (2 * n) - spread) / (1 + z * z / n));
    }

    public static PlayRanges For(PlayMode mode) => (mode.Slow, mode.OneSwitch) switch
    {
        (false, false) => Normal,
        (true, false) => Slow,
        (false, true) => OneSwitch,
        (true, true) => OneSwitchSlow,
    };
}
