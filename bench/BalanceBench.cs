using System.Diagnostics;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// The game's balance, measured: the autoplayer plays the real game as an expert and as a
/// beginner in several headless sessions at once, each from a seed of its own, and the figures
/// are taken over all their runs together.
/// </summary>
internal static class BalanceBench
{
    /// <summary>A session that plays this long without finishing its runs is stopped.</summary>
    private const double MaxGameSecondsPerSession = 4 * 3600;

    public static int Run(int runs)
    {
        var clock = Stopwatch.StartNew();
        var measurement = BalanceGoals.Measure(runs, MaxGameSecondsPerSession);
        Console.WriteLine($"Balance: {measurement.Expert.Count} runs of each profile and {measurement.BeginnerFirstRuns.Count} first launches, measured in {clock.Elapsed.TotalSeconds:0} s");
        var figures = new Figures();
        foreach (var f in BalanceGoals.Judge(measurement)) figures.Judged(f.Name, f.Value, f.Unit, f.Op, f.Target, f.TargetHigh, f.Met);
        foreach (var line in measurement.Errors.Distinct().Take(5)) Console.WriteLine($"  {line}");
        Console.WriteLine(figures.Missed.Count == 0 ? "all targets met" : $"targets missed: {string.Join("; ", figures.Missed)}");
        return 0;
    }
}
