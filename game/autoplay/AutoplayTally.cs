namespace Plankfall.Game;

/// <summary>Totals and medians over the finished runs of the autoplayer.</summary>
public sealed class AutoplayTally
{
    private readonly List<AutoplayRun> runs = [];

    public IReadOnlyList<AutoplayRun> Runs => runs;
    public int Count => runs.Count;

    public void Add(AutoplayRun run) => runs.Add(run);

    public long TotalScore => Sum(r => r.Score);
    public double TotalDistance => Sum(r => r.Distance);
    public long TotalCoins => Sum(r => r.Coins);
    public double TotalSeconds => Sum(r => r.Seconds);
    public long TotalPowerups => Sum(r => r.Powerups);

    public double MedianScore => Median(r => r.Score);
    public double MedianDistance => Median(r => r.Distance);
    public double MedianCoins => Median(r => r.Coins);
    public double MedianSeconds => Median(r => r.Seconds);

    /// <summary>The share of runs, from 0 to 1, that lasted until the view stopped speeding up.</summary>
    public double SpeedCapShare => runs.Count == 0 ? 0 : runs.Count(r => r.ReachedSpeedCap) / (double)runs.Count;

    /// <summary>The mean coins of the good runs: those that lasted at least the median.</summary>
    public double GoodRunCoins
    {
        get
        {
            double median = MedianSeconds;
            var good = runs.Where(r => r.Seconds >= median).ToList();
            return good.Count == 0 ? 0 : good.Average(r => r.Coins);
        }
    }

    /// <summary>The middle value, or the mean of the two middle ones for an even count; 0 without runs.</summary>
    public double Median(Func<AutoplayRun, double> value)
    {
        if (runs.Count == 0) return 0;
        var sorted = runs.Select(value).Order().ToArray();
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private long Sum(Func<AutoplayRun, long> value) => runs.Sum(value);

    private double Sum(Func<AutoplayRun, double> value) => runs.Sum(value);
}
