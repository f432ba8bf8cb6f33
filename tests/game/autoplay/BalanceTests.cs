using Plankfall.Game;
using Xunit.Abstractions;

namespace Plankfall.Tests.Game.Autoplay;

/// <summary>
/// The balance the scene values are tuned for: fifty runs of each profile (the first five of ten
/// seeds, played at once), the first run of fifty first launches of each beginner, and an idle
/// run on each seed (<c>bench -- --balance</c> prints the same figures).
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    [Fact]
    public void A_beginner_lasts_long_enough_to_learn_an_expert_lasts_minutes_and_every_goal_is_met()
    {
        var measurement = BalanceGoals.Measure(runs: 50, maxGameSecondsPerSession: 3600);
        var figures = BalanceGoals.Judge(measurement);
        foreach (var f in figures) output.WriteLine($"{f.Name}: {f.Value:0.##} {f.Unit}{(f.HasGoal ? $" ({(f.Met ? "met" : "MISSED")})" : "")}");

        Assert.Empty(measurement.Errors);
        Assert.Equal(50, measurement.Expert.Count);
        Assert.Equal(50, measurement.Beginner.Count);
        Assert.Equal(50, measurement.ScreenBeginner.Count);
        var missed = figures.Where(f => !f.Met).Select(f => $"{f.Name} {f.Value:0.##} {f.Unit}").ToList();
        Assert.True(missed.Count == 0, "missed: " + string.Join("; ", missed));
    }
}
