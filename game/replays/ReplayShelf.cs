using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the best run of each board
/// (<c>best-score.replay</c>, <c>best-distance.replay</c>) and the last ten runs
/// (<c>recent-STAMP.replay</c>). Files are written whole and atomically on a worker, one after
/// the other, so a game over never waits for the disk and a kill loses at most the run being
/// written; a best file that cannot be read is set aside as <c>.damaged-STAMP</c> and replaced.
/// </summary>
public sealed class ReplayShelf : IDisposable
{
    public const string FolderName = "replays";
    public const string BestScoreFile = "best-score.replay";
    public const string BestDistanceFile = "best-distance.replay";
    public const int RecentKept = 10;
    private const string RecentPrefix = "recent-";
    private const string Extension = ".replay";

    private readonly string folder;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private Task pending = Task.CompletedTask;
    private int written;

    private readonly IList<ILogSink> logSinks;

    /// <param name="logSinks">Where the worker writes its log lines: it runs on no engine's thread.</param>
    public ReplayShelf(string dataDir, TimeProvider clock, IList<ILogSink> logSinks)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.clock = clock;
        this.logSinks = logSinks;
    }

    private void LogError(string text)
    {
        foreach (var sink in logSinks) sink.Write(LogLevel.Error, text);
    }

    public string Folder => folder;

    /// <summary>Keeps every run <paramref name="engine"/> records from now on.</summary>
    public void Attach(GameEngine engine) => engine.Recorder.RunRecorded += Keep;

    public void Keep(Replay replay)
    {
        var header = replay.Header;
        string stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        lock (gate)
        {
            int n = ++written;
            pending = pending.ContinueWith(_ => Store(ReplayFormat.Write(replay), header, $"{RecentPrefix}{stamp}-{n:D4}{Extension}"), TaskScheduler.Default);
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

    private void Store(byte[] bytes, ReplayHeader header, string recentName)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Combine(folder, recentName), bytes);
            DropOldRecent();
            KeepIfBest(BestScoreFile, bytes, header, h => h.Score);
            KeepIfBest(BestDistanceFile, bytes, header, h => h.DistanceTenths);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError($"ReplayShelf: the run's replay could not be kept in {folder}: {e.Message}");
        }
    }

    private void DropOldRecent()
    {
        var recent = Directory.GetFiles(folder, RecentPrefix + "*" + Extension);
        if (recent.Length <= RecentKept) return;
        Array.Sort(recent, StringComparer.Ordinal);
        for (int i = 0; i < recent.Length - RecentKept; i++) File.Delete(recent[i]);
    }

    private void KeepIfBest(string name, byte[] bytes, ReplayHeader header, Func<ReplayHeader, long> value)
    {
        string path = Path.Combine(folder, name);
        if (File.Exists(path))
        {
            try
            {
                if (value(ReplayFormat.ReadFile(path).Header) >= value(header)) return;
            }
            catch (ReplayFormatException e)
            {
                string? aside = AtomicFile.SetAside(path, clock);
                LogError($"ReplayShelf: {path} cannot be read ({e.Message}); it is set aside as {aside ?? "(could not be moved)"} and replaced");
                if (aside is null) return;
            }
        }
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
