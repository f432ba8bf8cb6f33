using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// How a run was played: how often the player steered, the shortest press and how regular the
/// frames were, read from its replay; and, watched on its re-run (<see cref="PlayWatch"/>), how
/// soon planks coming into view were answered and how often the steers went the expert
/// autoplayer's way. Each is judged against what a person does in the run's way of playing
/// (<see cref="PlayRanges"/>). A run outside them is not proven false, only one an operator should look at.
/// </summary>
/// <param name="PlaySeconds">The frames' lengths summed: the run's time at its window, pauses included, whatever the game's speed.</param>
/// <param name="Steers">Times the steering turned to a side: a steering key or pad button going down, a finger touching or crossing to the other half;
/// with one switch, a press of the switch.</param>
/// <param name="SteersPerSecond">Those per second of play.</param>
/// <param name="ShortestPressSeconds">The shortest key or pad button press let go again, down to up, for the figures; null when none was.
/// A finger's is not timed: the autoplayer that stands in for people here taps the game's buttons in a frame, so no range for it could be calibrated.</param>
/// <param name="FrameSpread">The frame lengths' standard deviation over their mean (frames that moved time only).</param>
public sealed record PlayReview(double PlaySeconds, int Steers, double SteersPerSecond, double? ShortestPressSeconds, double FrameSpread)
{
    public PlayMode Mode { get; init; } = PlayMode.Normal;

    /// <summary>Key and pad presses let go again.</summary>
    public int Presses { get; init; }

    /// <summary>The share of those shorter than <see cref="PlayRanges.ShortPressSeconds"/>; 0 with none.</summary>
    public double ShortPressShare { get; init; }

    /// <summary>Planks answered by a steer (<see cref="PlankReactions"/>); 0 unless the re-run was watched.</summary>
    public int PlanksAnswered { get; init; }

    /// <summary>The share of those answered faster than a person reacts; null with none.</summary>
    public double? QuickAnswerShare { get; init; }

    /// <summary>Moments the expert's planner was asked and had a side for (<see cref="PlayWatch"/>); 0 unless the re-run was watched.</summary>
    public int SteersJudged { get; init; }

    /// <summary>The share of those at which the ball steered to the planner's side; null with none.</summary>
    public double? ExpertAgreement { get; init; }

    /// <summary>The least that <see cref="QuickAnswerShare"/> is sure of over its count (<see cref="PlayRanges.SureOf"/>), which is judged; null with none.</summary>
    public double? SureQuickAnswerShare => QuickAnswerShare is { } share ? PlayRanges.SureOf(share, PlanksAnswered) : null;

    /// <summary>The least that <see cref="ExpertAgreement"/> is sure of over its count, which is judged; null with none.</summary>
    public double? SureExpertAgreement => ExpertAgreement is { } share ? PlayRanges.SureOf(share, SteersJudged) : null;

    public PlayRanges Ranges => PlayRanges.For(Mode);

    /// <summary>Why the run lies outside a person's play, or null when it lies within.</summary>
    public string? Outside
    {
        get
        {
            var r = Ranges;
            if (Presses >= PlayRanges.JudgedFromPresses && ShortPressShare > r.MostShortPressShare)
                return $"{ShortPressShare * 100:0} % of {Presses} presses shorter than a person's ({PlayRanges.ShortPressSeconds * 1000:0} ms), the shortest {ShortestPressSeconds * 1000:0} ms";
            if (PlanksAnswered >= PlayRanges.JudgedFromAnswers && SureQuickAnswerShare > r.MostQuickAnswerShare)
                return $"{QuickAnswerShare * 100:0} % of {PlanksAnswered} planks answered within {PlankReactions.QuickSeconds * 1000:0} ms of coming into view, surely {SureQuickAnswerShare * 100:0} % and more, more than a person's ({r.MostQuickAnswerShare * 100:0} %)";
            if (SteersJudged >= PlayRanges.JudgedFromSteers && SureExpertAgreement > r.MostExpertAgreement)
                return $"steering as the expert autoplayer's planner would at {ExpertAgreement * 100:0} % of {SteersJudged} moments, surely {SureExpertAgreement * 100:0} % and more, more than a person's ({r.MostExpertAgreement * 100:0} %)";
            if (PlaySeconds < PlayRanges.JudgedFromSeconds) return null;
            if (SteersPerSecond > r.MostSteersPerSecond)
                return $"{SteersPerSecond:0.0} steers a second over the run, more than a person's ({r.MostSteersPerSecond:0})";
            if (FrameSpread < r.LeastFrameSpread)
                return $"frame lengths spread by {FrameSpread * 100:0.#####} %, more even than a window's ({r.LeastFrameSpread * 100:0.#####} %)";
            return null;
        }
    }

    /// <summary>What the replay's frames and inputs alone say; see <see cref="PlayWatch"/> for the rest.</summary>
    public static PlayReview Of(Replay replay)
    {
        // When each key or pad button went down: (pad or -1 for a key, id) -> play seconds.
        var down = new Dictionary<(int Pad, int Id), double>();
        // The side each finger is on: -1 left, 1 right.
        var fingers = new Dictionary<int, int>();
        double seconds = 0, sum = 0, sumSquares = 0;
        int steers = 0, moving = 0;
        double? shortest = null;
        int presses = 0, quick = 0;
        var mode = PlayMode.Of(replay.Header);
        var oneSwitch = (OneSwitchMode)(replay.Header.StartValue(GameSettings.OneSwitchKey) ?? 0);
        for (int frame = 0; frame < replay.FrameCount; frame++)
        {
            foreach (var input in replay.Inputs(frame))
            {
                switch (input.Kind)
                {
                    case InputKind.KeyDown or InputKind.PadButtonDown:
                        if (down.TryAdd(KeyOf(input), seconds) && (mode.OneSwitch ? Switches(input, oneSwitch) : SteersToASide(input))) steers++;
                        break;
                    case InputKind.KeyUp or InputKind.PadButtonUp:
                        if (down.Remove(KeyOf(input), out double since))
                        {
                            double held = seconds - since;
                            if (shortest is null || held < shortest) shortest = held;
                            presses++;
                            if (held < PlayRanges.ShortPressSeconds) quick++;
                        }
                        break;
                    case InputKind.TouchDown or InputKind.TouchMove:
                        int side = input.X < TouchPoints.CentreX ? -1 : 1;
                        if (oneSwitch == OneSwitchMode.Click ? input.Kind == InputKind.TouchDown : !fingers.TryGetValue(input.Id, out int was) || was != side) steers++;
                        fingers[input.Id] = side;
                        break;
                    case InputKind.TouchUp:
                        fingers.Remove(input.Id);
                        break;
                }
            }
            double length = replay.FrameSeconds(frame);
            seconds += length;
            if (length <= 0) continue;
            moving++;
            sum += length;
            sumSquares += length * length;
        }
        double mean = moving == 0 ? 0 : sum / moving;
        double spread = moving < 2 || mean <= 0 ? 0 : Math.Sqrt(Math.Max(0, sumSquares / moving - mean * mean)) / mean;
        return new PlayReview(seconds, steers, seconds > 0 ? steers / seconds : 0, shortest, spread)
        {
            Mode = mode,
            Presses = presses,
            ShortPressShare = presses == 0 ? 0 : quick / (double)presses,
        };
    }

    private static (int, int) KeyOf(InputRecord input) => input.Kind is InputKind.KeyDown or InputKind.KeyUp ? (-1, input.Id) : (input.Pad, input.Id);

    // With one switch, each press of the switch is a steer, to the other side.
    private static bool Switches(InputRecord input, OneSwitchMode mode) => mode switch
    {
        OneSwitchMode.Space => input.Kind == InputKind.KeyDown && (Key)input.Id == Key.Space,
        OneSwitchMode.PadA => input.Kind == InputKind.PadButtonDown && (PadButton)input.Id == PadButton.FaceDown,
        _ => false,
    };

    private static bool SteersToASide(InputRecord input) => input.Kind == InputKind.KeyDown
        ? (Key)input.Id is Key.Left or Key.Right or Key.A or Key.D
        : (PadButton)input.Id is PadButton.DPadLeft or PadButton.DPadRight;
}
