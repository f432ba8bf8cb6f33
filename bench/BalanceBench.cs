using System.Diagnostics;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// The game's balance, measured: the autoplayer plays the real game in several headless sessions
/// at once, each from a seed of its own, and the figures are taken over all their runs together.
/// </summary>
internal static class BalanceBench
{
    /// <summary>What the cheapest ball in the shop costs.</summary>
    public const int CheapestBall = 250;

    /// <summary>A session that plays this long without finishing its runs is stopped.</summary>
    private const double MaxGameSecondsPerSession = 4 * 3600;

    public static AutoplayTally Measure(int runs, int sessions, out TimeSpan took, out List<string> errors)
    {
        var clock = Stopwatch.StartNew();
        var tally = AutoplaySession.PlayRuns(runs, sessions, MaxGameSecondsPerSession, out errors);
        took = clock.Elapsed;
        return tally;
    }

    public static void Report(AutoplayTally tally, TimeSpan took, IReadOnlyList<string> errors)
    {
        double goodCoins = tally.GoodRunCoins;
        Console.WriteLine($"Balance: {tally.Count} runs of the autoplayer, measured in {took.TotalSeconds:0} s");
        Console.WriteLine($"  median run                 {tally.MedianSeconds,8:0.0} s of game time   (target >= 60 s)");
        Console.WriteLine($"  middle half of the runs    {Quantile(tally, 0.25),8:0.0} s to {Quantile(tally, 0.75):0.0} s");
        Console.WriteLine($"  median depth               {tally.MedianDistance,8:0} units");
        Console.WriteLine($"  median score               {tally.MedianScore,8:0}");
        Console.WriteLine($"  runs reaching the speed cap {tally.SpeedCapShare * 100,7:0} %   (longest run short of it: {tally.Runs.Where(r => !r.ReachedSpeedCap).Select(r => r.Seconds).DefaultIfEmpty(0).Max():0.0} s)");
        Console.WriteLine($"  powerups taken per run     {tally.TotalPowerups / (double)Math.Max(1, tally.Count),8:0.0}   ({tally.TotalPowerups / Math.Max(1.0, tally.TotalSeconds / 60):0.00} a minute)");
        Console.WriteLine($"  coins per run              {tally.TotalCoins / (double)Math.Max(1, tally.Count),8:0.0}   (median {tally.MedianCoins:0})");
        Console.WriteLine($"  coins per good run         {goodCoins,8:0.0}   (the longer half; {CheapestBall} coins after {Math.Ceiling(CheapestBall / Math.Max(1, goodCoins)):0} of them)");
        if (errors.Count == 0) return;
        Console.WriteLine($"  error lines logged         {errors.Count,8}");
        foreach (var line in errors.Distinct().Take(5)) Console.WriteLine($"    {line}");
    }

    private static double Quantile(AutoplayTally tally, double q)
    {
        if (tally.Count == 0) return 0;
        var sorted = tally.Runs.Select(r => r.Seconds).Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }
}
