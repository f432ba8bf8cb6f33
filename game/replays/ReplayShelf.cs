using System.Globalization;
using System.Text.RegularExpressions;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>One file in <c>replays/</c> as the theatre lists it: a run that can be watched, or a file that cannot be read and why.</summary>
/// <param name="InReview">The service proved the run but held it for a review before its ✓, when its verdict came.</param>
public sealed record ShelfEntry(string Path, ReplayHeader? Header, string? Unreadable, bool Starred, bool Verified, bool Best, long Bytes, DateTimeOffset When,
    bool InReview = false)
{
    public string FileName => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the last <see cref="RecentKept"/> runs,
/// the best run of each board, and the last <see cref="BestsKept"/> runs that were a board's best
/// when they were played, plus every run the player starred. A run is one file,
/// <c>recent-STAMP-N.replay</c>, whose name also carries what is known of it (<c>.best</c>,
/// <c>.verified</c>, <c>.review</c>, <c>.starred</c>), so the folder is its own index and a file copied in or out
/// keeps its marks. Files are written whole and atomically on a worker, one after the other, so
/// a game over never waits for the disk and a kill loses at most the run being written. A file
/// the shelf cannot read, or did not write, is listed as unreadable with the reason and never
/// removed but by the player.
/// </summary>
public sealed class ReplayShelf : IDisposable
{
    public const string FolderName = "replays";
    public const string ExportFolderName = "exports";
    public const int RecentKept = 50;
    public const int BestsKept = 20;
    public const string Extension = ".replay";
    private const string BestFlag = "best";
    private const string VerifiedFlag = "verified";
    private const string ReviewFlag = "review";
    private const string StarredFlag = "starred";

    // The files an older build kept its two bests in: runs like any other, the oldest of the bests.
    private static readonly string[] LegacyBests = ["best-score.replay", "best-distance.replay"];
    private static readonly Regex OwnName = new(@"^recent-(\d{8}-\d{6}-\d{3})-\d{4}((?:\.(?:best|verified|review|starred))*)\.replay$", RegexOptions.CultureInvariant);

    private readonly string folder;
    private readonly string exportFolder;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly IList<ILogSink> logSinks;
    // The file each run of this launch went to, so the service's verdict can mark it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Replay, string> keptAs = [];
    private Task pending = Task.CompletedTask;
    private int written;

    /// <param name="logSinks">Where the worker writes its log lines: it runs on no engine's thread.</param>
    public ReplayShelf(string dataDir, TimeProvider clock, IList<ILogSink> logSinks)
    {
        folder = System.IO.Path.Combine(dataDir, FolderName);
        exportFolder = System.IO.Path.Combine(dataDir, ExportFolderName);
        this.clock = clock;
        this.logSinks = logSinks;
    }

    public string Folder => folder;

    private void Write(LogLevel level, string text)
    {
        foreach (var sink in logSinks) sink.Write(level, text);
    }

    /// <summary>Keeps every run <paramref name="engine"/> records from now on, and marks those the service verifies.</summary>
    public void Attach(GameEngine engine)
    {
        engine.Recorder.RunRecorded += Keep;
        if (engine.GameServices is OnlineGameServices online)
        {
            online.RunVerified += MarkVerified;
            online.RunInReview += MarkInReview;
        }
    }

    public void Keep(Replay replay)
    {
        string stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        lock (gate)
        {
            int n = ++written;
            string name = $"recent-{stamp}-{n:D4}";
            keptAs.AddOrUpdate(replay, name);
            pending = pending.ContinueWith(_ => Store(replay, name), TaskScheduler.Default);
        }
    }

    /// <summary>Marks the file of a run of this launch as verified by the service.</summary>
    public void MarkVerified(Replay replay) => Mark(replay, entry => Rename(entry, verified: true, inReview: false, entry.Starred));

    /// <summary>Marks the file of a run of this launch as proven by the service and held for its review.</summary>
    public void MarkInReview(Replay replay) => Mark(replay, entry => Rename(entry, entry.Verified, inReview: !entry.Verified, entry.Starred));

    private void Mark(Replay replay, Action<ShelfEntry> rename)
    {
        lock (gate)
        {
            if (!keptAs.TryGetValue(replay, out string? name)) return;
            pending = pending.ContinueWith(_ =>
            {
                if (FindOwn(name) is { } entry) rename(entry);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every kept run is on the disk.</summary>
    public void Flush()
    {
        Task wait;
        lock (gate) wait = pending;
        wait.Wait();
    }

    public void Dispose() => Flush();

    /// <summary>Every file in the folder, newest first; one that cannot be read says why.</summary>
    public IReadOnlyList<ShelfEntry> List()
    {
        Flush();
        var entries = new List<ShelfEntry>();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Error, $"ReplayShelf: {folder} cannot be listed: {e.Message}");
            return entries;
        }
        foreach (string path in files)
        {
            // A file still being written atomically is not one yet.
            if (System.IO.Path.GetFileName(path).Contains(".tmp-", StringComparison.Ordinal)) continue;
            entries.Add(Read(path));
        }
        entries.Sort(static (a, b) => b.When.CompareTo(a.When) is int c and not 0 ? c : string.CompareOrdinal(b.FileName, a.FileName));
        return entries;
    }

    /// <summary>Stars or unstars a run: a starred run is kept whatever the bounds. Null, or what went wrong.</summary>
    public string? SetStarred(ShelfEntry entry, bool starred)
    {
        Flush();
        return Rename(entry, entry.Verified, entry.InReview, starred);
    }

    /// <summary>Deletes a file the player chose, readable or not. Null, or what went wrong.</summary>
    public string? Delete(ShelfEntry entry)
    {
        Flush();
        try
        {
            File.Delete(entry.Path);
            Write(LogLevel.Info, $"ReplayShelf: {entry.Path} deleted by the player");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Error, $"ReplayShelf: {entry.Path} could not be deleted: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>Copies a run into the data folder's <c>exports/</c> as a file of its own; the path it went to, or null with the reason logged.</summary>
    public string? Export(ShelfEntry entry, out string? problem)
    {
        problem = null;
        if (entry.Header is not { } header)
        {
            problem = "an unreadable file cannot be exported";
            return null;
        }
        string when = new DateTimeOffset(header.WallClockStartTicks, TimeSpan.Zero).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(exportFolder);
            string path = System.IO.Path.Combine(exportFolder, $"plankfall-{when}-{header.Score}{Extension}");
            for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(exportFolder, $"plankfall-{when}-{header.Score}-{n}{Extension}");
            AtomicFile.WriteAllBytes(path, PlainFile.ReadAll(entry.Path, ReplayFormat.MaxFileBytes));
            Write(LogLevel.Info, $"ReplayShelf: the run scored {header.Score} exported to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            Write(LogLevel.Error, $"ReplayShelf: {entry.Path} could not be exported to {exportFolder}: {e.Message}");
            return null;
        }
    }

    private ShelfEntry Read(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        var match = OwnName.Match(name);
        bool legacy = LegacyBests.Contains(name);
        string flags = match.Success ? match.Groups[2].Value : "";
        long bytes = 0;
        DateTimeOffset when = DateTimeOffset.MinValue;
        try
        {
            var info = new FileInfo(path);
            bytes = info.Length;
            when = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading it below says what is wrong.
        }
        if (match.Success) when = DateTimeOffset.ParseExact(match.Groups[1].Value, "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        else if (legacy) when = DateTimeOffset.MinValue;
        bool Has(string flag) => flags.Contains("." + flag, StringComparison.Ordinal);
        ReplayHeader? header = null;
        string? unreadable = null;
        if (PlainFile.Refusal(path) is string what)
        {
            unreadable = $"it is {what}, not a plain file";
        }
        else if (!match.Success && !legacy && !name.EndsWith(Extension, StringComparison.Ordinal))
        {
            unreadable = "not a replay the game keeps (set aside or copied in)";
        }
        else
        {
            try
            {
                header = ReplayFormat.ReadFile(path).Header;
            }
            catch (ReplayFormatException e)
            {
                unreadable = e.Message;
            }
        }
        return new ShelfEntry(path, header, unreadable, Has(StarredFlag), Has(VerifiedFlag), Has(BestFlag) || legacy, bytes, when, Has(ReviewFlag));
    }

    private ShelfEntry? FindOwn(string name)
    {
        if (!Directory.Exists(folder)) return null;
        foreach (string path in Directory.GetFiles(folder, name + "*" + Extension))
        {
            if (OwnName.IsMatch(System.IO.Path.GetFileName(path))) return Read(path);
        }
        return null;
    }

    private string? Rename(ShelfEntry entry, bool verified, bool inReview, bool starred)
    {
        var match = OwnName.Match(entry.FileName);
        if (!match.Success) return "only the game's own runs can be marked";
        string stem = entry.FileName[..entry.FileName.IndexOf('.', StringComparison.Ordinal)];
        string name = stem + (entry.Best ? "." + BestFlag : "") + (verified ? "." + VerifiedFlag : "") + (inReview ? "." + ReviewFlag : "") + (starred ? "." + StarredFlag : "") + Extension;
        if (name == entry.FileName) return null;
        try
        {
            File.Move(entry.Path, System.IO.Path.Combine(folder, name));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Error, $"ReplayShelf: {entry.Path} could not be renamed to {name}: {e.Message}");
            return e.Message;
        }
    }

    private void Store(Replay replay, string stem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var kept = new List<ShelfEntry>();
            foreach (string path in Directory.GetFiles(folder, "*" + Extension)) kept.Add(Read(path));
            var header = replay.Header;
            bool best = !kept.Exists(e => e.Header is { } h && h.Score >= header.Score)
                || !kept.Exists(e => e.Header is { } h && h.DistanceTenths >= header.DistanceTenths);
            string name = stem + (best ? "." + BestFlag : "") + Extension;
            string file = System.IO.Path.Combine(folder, name);
            AtomicFile.WriteAllBytes(file, ReplayFormat.Write(replay));
            kept.Add(Read(file));
            DropBeyondBounds(kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ReplayFormatException)
        {
            Write(LogLevel.Error, $"ReplayShelf: the run's replay could not be kept in {folder}: {e.Message}");
        }
    }

    // Only the shelf's own readable runs ever go, oldest first: whatever else lies here is the player's to remove.
    private void DropBeyondBounds(List<ShelfEntry> all)
    {
        var runs = all.FindAll(static e => e.Header is not null);
        runs.Sort(static (a, b) => b.When.CompareTo(a.When) is int c and not 0 ? c : string.CompareOrdinal(b.FileName, a.FileName));
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in runs.Where(static e => e.Starred)) keep.Add(e.Path);
        foreach (var e in runs.Take(RecentKept)) keep.Add(e.Path);
        foreach (var e in runs.Where(static e => e.Best).Take(BestsKept)) keep.Add(e.Path);
        if (runs.Count > 0)
        {
            keep.Add(runs.MaxBy(static e => e.Header!.Score)!.Path);
            keep.Add(runs.MaxBy(static e => e.Header!.DistanceTenths)!.Path);
        }
        long total = 0;
        int dropped = 0;
        foreach (var e in all)
        {
            if (keep.Contains(e.Path) || e.Header is null)
            {
                total += e.Bytes;
                continue;
            }
            File.Delete(e.Path);
            dropped++;
        }
        int kept = all.Count - dropped;
        Write(LogLevel.Info, $"ReplayShelf: {kept} replay{(kept == 1 ? "" : "s")} kept in {folder}, {total / 1024.0:0.#} KB in all" +
            (dropped > 0 ? $"; {dropped} older run{(dropped == 1 ? "" : "s")} removed" : ""));
    }
}
