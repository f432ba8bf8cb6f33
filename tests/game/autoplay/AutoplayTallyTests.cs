/*
 * Feeds made-up runs to AutoplayTally and checks its medians, totals and shares against sums small
 * enough to do by hand.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Autoplay;

public class AutoplayTallyTests
{
    /// <summary>
    /// Score and distance follow from the seconds, at 4 units of distance a second, so the median
    /// distance must be 4 times the median time. Each run has one powerup, so their total equals
    /// the number of runs.
    /// </summary>
    private static AutoplayRun Run(double seconds, int coins = 0, float topSpeed = 5f) =>
        new(Score: (int)seconds * 10, Distance: (float)seconds * 4f, Coins: coins, Seconds: seconds, TopCameraSpeed: topSpeed, Powerups: 1);

    /// <summary>
    /// The rows are unsorted on purpose: 40, 10, 30, 20 has 20 and 30 in the middle and gives 25.
    /// No runs give 0.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 0)]
    [InlineData(new[] { 70.0 }, 70)]
    [InlineData(new[] { 90.0, 30.0, 60.0 }, 60)]
    [InlineData(new[] { 40.0, 10.0, 30.0, 20.0 }, 25)]
    public void The_median_is_the_middle_run_or_the_mean_of_the_two_middle_ones(double[] seconds, double median)
    {
        var tally = new AutoplayTally();
        foreach (double s in seconds) tally.Add(Run(s));
        Assert.Equal(median, tally.MedianSeconds);
        Assert.Equal(median * 4, tally.MedianDistance, 3);
    }

    [Fact]
    public void Totals_add_up_every_run_and_the_cap_counts_only_once_the_view_stopped_speeding_up()
    {
        var tally = new AutoplayTally();
        tally.Add(Run(100, coins: 40, topSpeed: CameraController.MAX_CAMERA_SPEED));
        // Stays short of the cap that the first run reaches, so one run in two counts.
        tally.Add(Run(150, coins: 60, topSpeed: 11.75f));
        Assert.Equal(100, tally.TotalCoins);
        Assert.Equal(250, tally.TotalSeconds);
        Assert.Equal(2, tally.TotalPowerups);
        Assert.Equal(0.5, tally.SpeedCapShare);
        // The good runs are those that lasted at least the median (125 s): the longer one here.
        Assert.Equal(60, tally.GoodRunCoins);
    }
}
