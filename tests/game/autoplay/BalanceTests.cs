using Plankfall.Game;
using Xunit.Abstractions;

namespace Plankfall.Tests.Game.Autoplay;

/// <summary>
/// The balance the scene values are tuned for, over the fifty runs behind the README's figures:
/// the first five runs of ten seeds, played at once (<c>bench -- --balance</c> prints the same).
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    private const int CheapestBall = 250;

    /// <summary>"A handful of good runs" buys the cheapest ball.</summary>
    private const int HandfulOfRuns = 6;

    /// <summary>The view passes its speed cap this long after a reset.</summary>
    private const double SecondsToSpeedCap = 121;

    /// <summary>
    /// A dash holds the view, and a raise of its speed that falls due meanwhile is skipped, so each
    /// dash can put the cap off by one step of this length (a dash is shorter than a step).
    /// </summary>
    private const double SecondsPerSpeedStep = 10;

    [Fact]
    public void The_autoplayer_lasts_a_minute_a_long_run_meets_the_speed_cap_powerups_are_rare_and_coins_buy_a_ball_soon()
    {
        var tally = AutoplaySession.PlayRuns(runs: 50, sessions: 10, maxGameSeconds: 3600, out var errors);
        double minutes = tally.TotalSeconds / 60;
        output.WriteLine($"median run {tally.MedianSeconds:0.0} s, median depth {tally.MedianDistance:0}, speed cap reached by {tally.SpeedCapShare:P0}, " +
            $"{tally.TotalPowerups / (double)tally.Count:0.0} powerups and {tally.TotalCoins / (double)tally.Count:0.0} coins a run, {tally.GoodRunCoins:0.0} coins a good run");

        Assert.Empty(errors);
        Assert.Equal(50, tally.Count);
        Assert.True(tally.MedianSeconds >= 60, $"median run {tally.MedianSeconds:0.0} s");
        Assert.Contains(tally.Runs, r => r.ReachedSpeedCap);
        // Powerups of either kind are counted, so this allows for a dash in each of them.
        Assert.All(tally.Runs.Where(r => r.Seconds > SecondsToSpeedCap + SecondsPerSpeedStep * r.Powerups), r => Assert.True(r.ReachedSpeedCap, r.ToString()));
        Assert.InRange(tally.TotalPowerups / minutes, 0.2, 2.0);
        Assert.True(tally.GoodRunCoins * HandfulOfRuns >= CheapestBall, $"{tally.GoodRunCoins:0.0} coins a good run");
    }
}
