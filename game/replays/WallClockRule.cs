using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What a replay's wall clock may do, since powerups run out by it and a forger would have it
/// stand still. Over the run and over every stretch of it, the wall clock moves at least as far
/// as the game's running time (each frame's length times its time scale: nothing while paused or
/// over), less <see cref="ClockCorrection"/> and <see cref="ClockRateTolerance"/> of that time,
/// which a system clock set right by a little, or slewed, can cost a person's run. Beyond the
/// running time it may move on by at most <see cref="MaxBeyondRunning"/> in all: a pause, a game
/// over waiting for the next touch, a machine asleep — the service gives its ticket's lifetime.
/// It is checked frame by frame as the run is played again, which stops at the first breach.
/// </summary>
public sealed class WallClockRule(TimeSpan maxBeyondRunning)
{
    /// <summary>How far behind the running time the wall clock may fall over any stretch, as a fixed amount.</summary>
    public static readonly TimeSpan ClockCorrection = TimeSpan.FromMilliseconds(500);

    /// <summary>How far behind it may fall besides, as a share of the stretch's running time: a clock slewed at ten times the usual rate.</summary>
    public const double ClockRateTolerance = 0.001;

    /// <summary>The rule where no ticket bounds the run (a file checked on the desktop): the most wall-clock time a replay may span.</summary>
    public static WallClockRule WithoutTicket { get; } = new(TimeSpan.FromTicks(ReplayFormat.MaxWallSpanTicks));

    public TimeSpan MaxBeyondRunning { get; } = maxBeyondRunning;

    /// <summary>Follows one run's frames.</summary>
    internal sealed class Tally(WallClockRule rule)
    {
        private double behind;
        private int behindSince;
        private double running;
        private double wall;

        /// <summary>Why the frames so far break the rule, or null.</summary>
        public string? Breach { get; private set; }

        public void Add(int frame, double runningSeconds, long wallTicks)
        {
            if (Breach is not null) return;
            double advance = wallTicks / (double)TimeSpan.TicksPerSecond;
            running += runningSeconds;
            wall += advance;
            // The stretch ending here that lags the most: Kadane's running maximum.
            if (behind <= 0)
            {
                behind = 0;
                behindSince = frame;
            }
            behind += runningSeconds * (1 - ClockRateTolerance) - advance;
            if (behind > ClockCorrection.TotalSeconds)
            {
                Breach = string.Create(CultureInfo.InvariantCulture,
                    $"the wall clock stands still or runs slow: from frame {behindSince + 1} to {frame + 1} it falls {behind:0.###} s behind the game's running time, more than a clock's correction ({ClockCorrection.TotalSeconds:0.###} s and {ClockRateTolerance * 100:0.###} %)");
                return;
            }
            if (wall - running > rule.MaxBeyondRunning.TotalSeconds)
                Breach = string.Create(CultureInfo.InvariantCulture,
                    $"the wall clock runs {wall - running:0.###} s beyond the game's running time by frame {frame + 1}, more than the {rule.MaxBeyondRunning.TotalSeconds:0.###} s a run may spend paused, over or asleep");
        }
    }
}
