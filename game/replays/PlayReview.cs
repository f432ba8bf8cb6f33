using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// How a run was played, read from its replay's frames: how often the player pressed, the shortest
/// press, and how regular the frames were; and whether those lie within what a person at a real
/// window does. A run outside them is not proven false, only one an operator should look at.
/// </summary>
/// <param name="PlaySeconds">The frames' lengths summed: the run's game time at its own speed.</param>
/// <param name="SteersPerSecond">Presses (a key, a finger, a pad button going down) per second of play.</param>
/// <param name="ShortestPressSeconds">The shortest press let go again, down to up; null when none was.</param>
/// <param name="FrameSpread">The frame lengths' standard deviation over their mean (frames that moved time only).</param>
public sealed record PlayReview(double PlaySeconds, int Presses, double SteersPerSecond, double? ShortestPressSeconds, double FrameSpread)
{
    // A person tapping as fast as a finger goes manages six to seven presses a second for a few
    // seconds, and steering a ball asks for far fewer; a run averaging more than this over its
    // whole length was not pressed by hand.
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
                return $"{SteersPerSecond:0.0} presses a second over the run, more than a person's ({MostSteersPerSecond:0})";
            if (FrameSpread < LeastFrameSpread)
                return $"frame lengths spread by {FrameSpread * 100:0.###} %, more even than a window's ({LeastFrameSpread * 100:0.#} %)";
            return null;
        }
    }

    public static PlayReview Of(Replay replay)
    {
        // When each key, finger or pad button went down: (kind, pad, id) -> play seconds.
        var down = new Dictionary<(int Kind, int Pad, int Id), double>();
        double seconds = 0, sum = 0, sumSquares = 0;
        int presses = 0, moving = 0;
        double? shortest = null;
        for (int frame = 0; frame < replay.FrameCount; frame++)
        {
            foreach (var input in replay.Inputs(frame))
            {
                switch (input.Kind)
                {
                    case InputKind.KeyDown or InputKind.TouchDown or InputKind.PadButtonDown:
                        if (down.TryAdd(KeyOf(input), seconds)) presses++;
                        break;
                    case InputKind.KeyUp or InputKind.TouchUp or InputKind.PadButtonUp:
                        if (down.Remove(KeyOf(input), out double since))
                        {
                            double held = seconds - since;
                            if (shortest is null || held < shortest) shortest = held;
                        }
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
        return new PlayReview(seconds, presses, seconds > 0 ? presses / seconds : 0, shortest, spread);
    }

    // A press and its letting go share their device and id; a touch's up is any kind of touch.
    private static (int, int, int) KeyOf(InputRecord input) => input.Kind switch
    {
        InputKind.TouchDown or InputKind.TouchUp => (1, 0, input.Id),
        InputKind.KeyDown or InputKind.KeyUp => (2, 0, input.Id),
        _ => (3, input.Pad, input.Id),
    };
}
