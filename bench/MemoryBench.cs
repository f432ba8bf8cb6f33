using System.Diagnostics;

namespace Plankfall.Bench;

/// <summary>The resident size of a process that plays ten minutes of game time with the autoplayer.</summary>
internal static class MemoryBench
{
    private const int Seed = 9;
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Plays <paramref name="minutes"/> minutes, reading the resident size once a game second.
    /// Reports the peak, the median of the first and the last minute, and the spread of the last
    /// minute's readings, which is what the size moves by with no growth at all; and, to tell a
    /// leak from garbage not yet collected, the growth of the managed heap after full collections
    /// and of the memory the collector holds.
    /// </summary>
    public static void Child(int minutes)
    {
        using var session = new PlaySession(Seed, buildsRenderList: true);
        var perMinute = new List<double>[minutes];
        for (int m = 0; m < minutes; m++) perMinute[m] = [];
        long managedFirst = 0, committedFirst = 0, committedLast = 0;
        for (int second = 0; second < minutes * 60; second++)
        {
            session.Frames(FramesPerSecond);
            perMinute[second / 60].Add(ResidentBytes());
            if (second == 30) committedFirst = GC.GetGCMemoryInfo().TotalCommittedBytes;
            if (second == minutes * 60 - 30) committedLast = GC.GetGCMemoryInfo().TotalCommittedBytes;
            if (second == 119) managedFirst = GC.GetTotalMemory(forceFullCollection: true);
        }
        long managedLast = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine("resident size by minute (median), MB: " + string.Join(" ", perMinute.Select(m => (Median(m) / Megabyte).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        Bench.Child.Report("peak_mb", PeakResidentBytes() / Megabyte);
        Bench.Child.Report("first_minute_mb", Median(perMinute[0]) / Megabyte);
        Bench.Child.Report("last_minute_mb", Median(perMinute[^1]) / Megabyte);
        Bench.Child.Report("noise_mb", (perMinute[^1].Max() - perMinute[^1].Min()) / Megabyte);
        Bench.Child.Report("managed_growth_mb", (managedLast - managedFirst) / Megabyte);
        Bench.Child.Report("gc_committed_growth_mb", (committedLast - committedFirst) / Megabyte);
        Bench.Child.Report("gen0_collections", GC.CollectionCount(0));
        Bench.Child.Report("runs", session.Runs);
    }

    private const double Megabyte = 1024 * 1024;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static double ResidentBytes() => StatusKilobytes("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64;

    private static double PeakResidentBytes() => StatusKilobytes("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64;

    /// <summary>A size from Linux's process status, in bytes; none elsewhere.</summary>
    private static double? StatusKilobytes(string field)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
            string number = line[field.Length..].Trim().Split(' ')[0];
            return double.Parse(number, System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        return null;
    }
}
