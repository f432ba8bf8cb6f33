using System.Diagnostics;

namespace Plankfall.Bench;

/// <summary>Times work with a warm-up first, so the figures are of jitted, steady code.</summary>
internal static class Harness
{
    /// <summary>Runs <paramref name="setup"/> then times <paramref name="work"/>, <paramref name="rounds"/> times; returns the median in milliseconds.</summary>
    public static double MedianMilliseconds<T>(int rounds, Func<T> setup, Action<T> work, Action<T> teardown)
    {
        var times = new double[rounds];
        for (int warm = 0; warm < 2; warm++) Round(setup, work, teardown);
        for (int i = 0; i < rounds; i++) times[i] = Round(setup, work, teardown);
        Array.Sort(times);
        return times[rounds / 2];
    }

    private static double Round<T>(Func<T> setup, Action<T> work, Action<T> teardown)
    {
        var state = setup();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        work(state);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        teardown(state);
        return ms;
    }

    /// <summary>Average milliseconds of one call of <paramref name="step"/> over <paramref name="count"/> calls, after as many to warm up.</summary>
    public static double AverageMilliseconds(int count, Action step)
    {
        for (int i = 0; i < count; i++) step();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / count;
    }

    /// <summary>Bytes this thread allocates per call of <paramref name="step"/>, over <paramref name="count"/> calls after a warm-up.</summary>
    public static double BytesPer(int count, Action step)
    {
        for (int i = 0; i < count; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }
}
