using System.Diagnostics;

namespace Plankfall.Bench;

/// <summary>The resident size of a process that plays ten minutes of game time with the autoplayer.</summary>
internal static class MemoryBench
{
    private const int Seed = 9;
    private const int FramesPerSecond = 60;
    private const int WarmUpSeconds = 120;

    /// <summary>
    /// Plays two minutes to warm up (the first runs, through their game overs: what the game builds on
    /// first sight is not growth), takes the managed heap after a full collection, then plays
    /// <paramref name="minutes"/> minutes reading the resident size once a game second, with no
    /// collection of the bench's own inside them: one at minute 2 (as before) made the collector
    /// give back memory and moved the figure by more than a megabyte either way from run to run.
    /// Reports the peak, the median of the first and the last minute, and the spread of the last
    /// minute's readings, which is what the size moves by with no growth at all; and, to tell a
    /// leak from garbage not yet collected, the growth of the managed heap after full collections,
    /// of the memory the collector holds, and the bytes allocated meanwhile.
    /// </summary>
    public static void Child(int minutes)
    {
        using var session = new PlaySession(Seed, buildsRenderList: true);
        session.Frames(WarmUpSeconds * FramesPerSecond);
        long managedFirst = GC.GetTotalMemory(forceFullCollection: true);
        int collectionsFirst = GC.CollectionCount(0);
        var perMinute = new List<double>[minutes];
        for (int m = 0; m < minutes; m++) perMinute[m] = [];
        long committedFirst = 0, committedLast = 0, allocatedFirst = 0;
        for (int second = 0; second < minutes * 60; second++)
        {
            session.Frames(FramesPerSecond);
            perMinute[second / 60].Add(ResidentBytes());
            if (second == 30) committedFirst = GC.GetGCMemoryInfo().TotalCommittedBytes;
            if (second == 59) allocatedFirst = GC.GetTotalAllocatedBytes();
            if (second == minutes * 60 - 30) committedLast = GC.GetGCMemoryInfo().TotalCommittedBytes;
        }
        long allocated = GC.GetTotalAllocatedBytes() - allocatedFirst;
        int collections = GC.CollectionCount(0) - collectionsFirst;
        long managedLast = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine("resident size by minute (median), MB: " + string.Join(" ", perMinute.Select(m => (Median(m) / Megabyte).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        Bench.Child.Report("peak_mb", PeakResidentBytes() / Megabyte);
        Bench.Child.Report("first_minute_mb", Median(perMinute[0]) / Megabyte);
        Bench.Child.Report("last_minute_mb", Median(perMinute[^1]) / Megabyte);
        Bench.Child.Report("noise_mb", (perMinute[^1].Max() - perMinute[^1].Min()) / Megabyte);
        Bench.Child.Report("managed_growth_mb", (managedLast - managedFirst) / Megabyte);
        Bench.Child.Report("gc_committed_growth_mb", (committedLast - committedFirst) / Megabyte);
        Bench.Child.Report("gen0_collections", collections);
        Bench.Child.Report("allocated_mb", allocated / Megabyte);
        Bench.Child.Report("runs", session.Runs);
    }

    private const double Megabyte = 1024 * 1024;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static double ResidentBytes() => ResidentPages.Read() ?? Process.GetCurrentProcess().WorkingSet64;

    /// <summary>
    /// Reads the resident size from Linux's <c>/proc/self/statm</c> into a buffer kept open and
    /// reused, so the readings themselves allocate nothing: the sampler's garbage would otherwise
    /// fill the young generation many times over what the game does in ten minutes, and the
    /// figure would measure the bench.
    /// </summary>
    private static class ResidentPages
    {
        private static readonly Microsoft.Win32.SafeHandles.SafeFileHandle? File =
            OperatingSystem.IsLinux() ? System.IO.File.OpenHandle("/proc/self/statm") : null;
        private static readonly byte[] Buffer = new byte[256];
        private static readonly long PageSize = Environment.SystemPageSize;

        public static double? Read()
        {
            if (File is null) return null;
            int length = RandomAccess.Read(File, Buffer, 0);
            // The second field: resident pages.
            int i = 0;
            while (i < length && Buffer[i] != (byte)' ') i++;
            long pages = 0;
            for (i++; i < length && Buffer[i] is >= (byte)'0' and <= (byte)'9'; i++) pages = pages * 10 + (Buffer[i] - '0');
            return pages * PageSize;
        }
    }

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
