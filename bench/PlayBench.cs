using System.Diagnostics;

namespace Plankfall.Bench;

/// <summary>The game scene while it is played: frame times, garbage and headless speed.</summary>
internal static class PlayBench
{
    private const int Seed = 5;
    private const int WarmUpFrames = 1_200;

    public readonly record struct SteadyPlay(double MedianMs, double P99Ms, double MaxMs, double BytesPerFrame,
        int FramesAllocating, int Gen0, int Gen1, int Gen2, int Runs);

    /// <summary>
    /// Times <paramref name="frames"/> consecutive frames of play, each a whole engine frame (logic,
    /// physics and the render list), and counts what they allocate and the collections they cause.
    /// </summary>
    public static SteadyPlay MeasureSteadyPlay(int frames, Driver driver = Driver.Autoplayer)
    {
        using var session = new PlaySession(Seed, buildsRenderList: true, driver);
        session.Frames(WarmUpFrames);
        int runsBefore = session.Runs;
        var times = new double[frames];
        int allocating = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            session.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != allocated) allocating++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var result = new SteadyPlay(
            Percentile(times, 0.5), Percentile(times, 0.99), times.Max(), bytes / (double)frames, allocating,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            session.Runs - runsBefore);
        return result;
    }

    /// <summary>Game seconds simulated per wall-clock second, as the desktop program's headless mode runs: no render list.</summary>
    public static double HeadlessSpeed(int frames, Driver driver = Driver.Autoplayer)
    {
        using var session = new PlaySession(Seed, buildsRenderList: false, driver);
        session.Frames(WarmUpFrames);
        double gameStart = session.GameSeconds;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            session.Step();
        }
        return (session.GameSeconds - gameStart) / clock.Elapsed.TotalSeconds;
    }

    private static double Percentile(double[] values, double fraction)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    }
}
