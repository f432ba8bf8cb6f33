using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// How a run was played, read from its replay's frames: how often the player pressed, the shortest
/// press, and how regular the frames were; and whether those lie within what a person at a real
/// window does. A run outside them is not proven false, only one an operator should look at.
/// </summary>
/// <param name="PlaySeconds">The frames' lengths summed: the run's time at its window, pauses included, whatever the game's speed.</param>
/// <param name="Steers">Times the steering turned to a side: a steering key or pad button going down, a finger touching or crossing to the other half.</param>
/// <param name="SteersPerSecond">Those per second of play.</param>
/// <param name="ShortestPressSeconds">The shortest key or pad button press let go again, down to up; null when none was.
/// A finger's is not timed: the autoplayer that stands in for people here taps the game's buttons in a frame, so no range for it could be calibrated.</param>
/// <param name="FrameSpread">The frame lengths' standard deviation over their mean (frames that moved time only).</param>
public sealed record PlayReview(double PlaySeconds, int Steers, double SteersPerSecond, double? ShortestPressSeconds, double FrameSpread)
{
    // A person tapping as fast as a finger goes manages six to seven presses a second for a few
    // seconds, and steering a ball asks for far fewer; a run turning more often than this over its
    // whole length was not steered by hand.
    public const double MostSteersPerSecond = 6;

    // A key or a finger pressed and let go as fast as it can be stays down some 40 ms and more; a
    // press shorter than two frames at 60 Hz is a program's.
    public const double ShortestHumanPressSeconds = 0.03;

    // A window's frame lengths are measured on the wall clock, and the display, the scheduler and
    // the timer move each by a fraction of a millisecond at the least: a spread of a few per cent.
    // Frames as even as this (17 µs at 60 Hz) are a fixed step, a harness's and not a window's.
    public const double LeastFrameSpread = 0.001;

    // Shorter runs say too little for a rate or a spread to be judged on.
    public const double JudgedFromSeconds = 10;

    /// <summary>Why the run lies outside a person's play, or null when it lies within.</summary>
    public string? Outside
    {
        get
        {
            if (ShortestPressSeconds is double shortest && shortest < ShortestHumanPressSeconds)
                return $"a press of {shortest * 1000:0} ms, shorter than a person's ({ShortestHumanPressSeconds * 1000:0} ms)";
            if (PlaySeconds < JudgedFromSeconds) return null;
            if (SteersPerSecond > MostSteersPerSecond)
                return $"{SteersPerSecond:0.0} steers a second over the run, more than a person's ({MostSteersPerSecond:0})";
            if (FrameSpread < LeastFrameSpread)
                return $"frame lengths spread by {FrameSpread * 100:0.###} %, more even than a window's ({LeastFrameSpread * 100:0.#} %)";
            return null;
        }
    }

    public static PlayReview Of(Replay replay)
    {
        // When each key or pad button went down: (pad or -1 for a key, id) -> play seconds.
        var down = new Dictionary<(int Pad, int Id), double>();
        // The side each finger is on: -1 left, 1 right.
        var fingers = new Dictionary<int, int>();
        double seconds = 0, sum = 0, sumSquares = 0;
        int steers = 0, moving = 0;
        double? shortest = null;
        for (int frame = 0; frame < replay.FrameCount; frame++)
        {
            foreach (var input in replay.Inputs(frame))
            {
                switch (input.Kind)
                {
                    case InputKind.KeyDown or InputKind.PadButtonDown:
                        if (down.TryAdd(KeyOf(input), seconds) && SteersToASide(input)) steers++;
                        break;
                    case InputKind.KeyUp or InputKind.PadButtonUp:
                        if (down.Remove(KeyOf(input), out double since))
                        {
                            double held = seconds - since;
                            if (shortest is null || held < shortest) shortest = held;
                        }
                        break;
                    case InputKind.TouchDown or InputKind.TouchMove:
                        int side = input.X < TouchPoints.CentreX ? -1 : 1;
                        if (!fingers.TryGetValue(input.Id, out int was) || was != side) steers++;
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
        return new PlayReview(seconds, steers, seconds > 0 ? steers / seconds : 0, shortest, spread);
    }

    private static (int, int) KeyOf(InputRecord input) => input.Kind is InputKind.KeyDown or InputKind.KeyUp ? (-1, input.Id) : (input.Pad, input.Id);

    private static bool SteersToASide(InputRecord input) => input.Kind == InputKind.KeyDown
        ? (Key)input.Id is Key.Left or Key.Right or Key.A or Key.D
        : (PadButton)input.Id is PadButton.DPadLeft or PadButton.DPadRight;
}
