/*
 * Checks which replay files a ReplayShelf leaves on disk. Runs are handed to Keep, the shelf is
 * disposed, and then the files are read back through ReplayFormat. Every test instance works in a
 * temporary directory of its own, deleted in Dispose, with a clock that starts at a fixed time.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Replays;

public sealed class ReplayShelfTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-shelf-").FullName;
    private readonly FrameWallClock clock = new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Begins and finishes a run with no frames between, so score and distance are claims in the
    /// header that nobody played, which is enough for a shelf that ranks by them.
    /// </summary>
    private static Replay Run(long score, long tenths)
    {
        using var engine = new GameEngine();
        var recorder = engine.Recorder;
        recorder.BeginRun(ReplayStart.SceneStart, RunReplays.BuildId, []);
        return recorder.FinishRun(score, tenths, 0)!;
    }

    private string Folder => Path.Combine(dataDir, ReplayShelf.FolderName);

    private ReplayHeader Kept(string file) => ReplayFormat.ReadFile(Path.Combine(Folder, file)).Header;

    [Fact]
    public void The_shelf_keeps_the_best_run_of_each_board_and_the_last_ten_runs()
    {
        using (var shelf = new ReplayShelf(dataDir, clock, []))
        {
            (long Score, long Tenths)[] runs = [(100, 900), (500, 100), (300, 2000), .. Enumerable.Range(0, 10).Select(i => (10L + i, 10L + i))];
            foreach (var (score, tenths) in runs)
            {
                shelf.Keep(Run(score, tenths));
                clock.Advance(1);
            }
        }
        Assert.Equal(500, Kept(ReplayShelf.BestScoreFile).Score);
        Assert.Equal(2000, Kept(ReplayShelf.BestDistanceFile).DistanceTenths);
        var recent = Directory.GetFiles(Folder, "recent-*.replay").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ReplayShelf.RecentKept, recent.Count);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (long)i), recent.Select(f => ReplayFormat.ReadFile(f).Header.Score));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp-*"));
    }

    [Fact]
    public void A_best_file_that_cannot_be_read_is_set_aside_and_replaced_with_a_log_line()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, ReplayShelf.BestScoreFile), "cut short");
        var log = new CaptureLogSink();
        using (var shelf = new ReplayShelf(dataDir, clock, [log])) shelf.Keep(Run(42, 7));
        Assert.Equal(42, Kept(ReplayShelf.BestScoreFile).Score);
        // The unreadable file is kept under another name with its content intact, and the new run
        // takes its place whatever its score.
        string aside = Assert.Single(Directory.GetFiles(Folder, ReplayShelf.BestScoreFile + ".damaged-*"));
        Assert.Equal("cut short", File.ReadAllText(aside));
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("cannot be read") && l.Contains("set aside"));
    }
}
