/*
 * Runs a ReplayShelf on a temporary data folder with a clock and a log the tests control. Replays
 * are kept through a helper that moves the clock on, and the tests then read the shelf back
 * through its list, its log and the files on disk. They cover which runs stay when the shelf is
 * full, how files it cannot read are shown, and how stars, service marks and exports behave. The
 * test framework makes a new instance for each test, so folder, clock and log are not shared
 * between them.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Replays;

public sealed class ReplayShelfTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-shelf-").FullName;
    private readonly FrameWallClock clock = new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
    private readonly CaptureLogSink log = new();

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// The engine takes no step here: the score and distance are simply claimed at the end, which
    /// is enough for a shelf that stores runs without playing them.
    /// </summary>
    private static Replay Run(long score, long tenths)
    {
        using var engine = new GameEngine();
        var recorder = engine.Recorder;
        recorder.BeginRun(ReplayStart.SceneStart, RunReplays.BuildId, []);
        return recorder.FinishRun(score, tenths, 0)!;
    }

    private string Folder => Path.Combine(dataDir, ReplayShelf.FolderName);

    private ReplayShelf Shelf() => new(dataDir, clock, [log]);

    private void Keep(ReplayShelf shelf, Replay replay)
    {
        // Time passes after each run, so that runs kept one after another differ in time and the
        // newest-first order of the list can be checked.
        shelf.Keep(replay);
        clock.Advance(1);
    }

    [Fact]
    public void The_shelf_keeps_the_last_fifty_runs_the_last_twenty_bests_and_every_starred_run_and_removes_the_oldest_first()
    {
        using (var shelf = Shelf())
        {
            // Thirty runs that each beat the last, then sixty that beat none.
            for (int i = 0; i < 90; i++)
            {
                // Runs 0 to 29 score 1000 to 1029, each a new best. Runs 30 to 89 score their own
                // number, far below, so none of them is a best.
                long value = i < 30 ? 1000 + i : i;
                Keep(shelf, Run(value, value));
                if (i == 0)
                {
                    // Flush comes before the log is read, as the line about this run is expected
                    // to be there at once.
                    shelf.Flush();
                    Assert.Matches(@"^ReplayShelf: 1 replay kept in .+, [\d.]+ KB in all$", log.At(LogLevel.Info).Last());
                    // SetStarred gives null when it succeeds. The star goes to the very first run,
                    // which would otherwise be removed as 1001 to 1009 are.
                    Assert.Null(shelf.SetStarred(shelf.List().Single(), true));
                }
            }
            var kept = shelf.List();
            // Newest first: the last fifty runs, 89 down to 40, then the last twenty bests, 1029
            // down to 1010, then the starred 1000. That makes the 71 replays the log reports
            // below.
            long[] expected = [.. Enumerable.Range(40, 50).Select(i => (long)i).Reverse(), .. Enumerable.Range(10, 20).Select(i => 1000L + i).Reverse(), 1000];
            Assert.Equal(expected, kept.Select(e => e.Header!.Score));
            Assert.All(kept.Take(50), e => Assert.False(e.Best));
            Assert.All(kept.Skip(50), e => Assert.True(e.Best));
            Assert.True(kept[^1].Starred);
        }
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp-*"));
        // The last run kept pushes out just one other, the run scoring 39, so the final line
        // speaks of a single removal.
        Assert.Matches(@"^ReplayShelf: 71 replays kept in .+, [\d.]+ KB in all; 1 older run removed$", log.At(LogLevel.Info).Last());
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_listed_as_unreadable_with_its_reason_and_stays_until_the_player_deletes_it()
    {
        // The files are put in place before the shelf is opened, as if left by an earlier launch.
        // Their names bear times an hour before the clock's start, so they sort after the runs
        // kept below.
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "recent-20261224-090000-000-0001.replay"), "cut short");
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "mine");
        // A file the shelf did not name is placed by its own time.
        File.SetLastWriteTimeUtc(Path.Combine(Folder, "notes.txt"), new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        File.WriteAllBytes(Path.Combine(Folder, "recent-20261224-090001-000-0002.replay"), new byte[ReplayFormat.MaxFileBytes + 1]);
        // A pipe that nothing writes to would hold the list up for ever if it were opened.
        string pipe = Path.Combine(Folder, "recent-20261224-090002-000-0003.replay");
        // Elsewhere than on Linux no pipe is made, and the expected names below leave it out.
        bool piped = OperatingSystem.IsLinux() && System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit(10_000) && File.Exists(pipe);
        using var shelf = Shelf();
        // Each run beats the one before, so the last twenty bests lie among the last fifty runs
        // and add nothing to the count of readable entries. The unreadable files neither take up
        // places nor get removed.
        for (int i = 0; i < ReplayShelf.RecentKept + 5; i++) Keep(shelf, Run(i, i));

        var listed = shelf.List();
        var unreadable = listed.Where(e => e.Header is null).ToList();
        Assert.Equal([.. piped ? ["recent-20261224-090002-000-0003.replay"] : Array.Empty<string>(), "recent-20261224-090001-000-0002.replay", "recent-20261224-090000-000-0001.replay", "notes.txt"],
            unreadable.Select(e => e.FileName));
        Assert.All(unreadable, e => Assert.False(string.IsNullOrWhiteSpace(e.Unreadable)));
        Assert.Contains("over the", unreadable.Single(e => e.FileName.EndsWith("0002.replay", StringComparison.Ordinal)).Unreadable);
        Assert.Equal(ReplayShelf.RecentKept, listed.Count(e => e.Header is not null));

        var cut = unreadable.Single(e => e.FileName.EndsWith("0001.replay", StringComparison.Ordinal));
        Assert.Null(shelf.Delete(cut));
        Assert.DoesNotContain(shelf.List(), e => e.FileName == cut.FileName);
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_run_the_service_verifies_or_holds_for_review_is_marked_so_and_keeps_its_star_and_an_export_is_a_copy_in_the_data_folder()
    {
        using var shelf = Shelf();
        var first = Run(700, 55);
        var held = Run(300, 20);
        Keep(shelf, first);
        Keep(shelf, held);
        Keep(shelf, Run(10, 5));
        // This run is starred before its mark and the other one after it, so the star has to
        // survive in both orders.
        Assert.Null(shelf.SetStarred(shelf.List().Single(e => e.Header!.Score == 700), true));
        shelf.MarkVerified(first);
        shelf.MarkInReview(held);
        // A run that was never kept is marked as well; this must neither throw nor touch the marks
        // of the others.
        shelf.MarkVerified(Run(1, 1));
        Assert.Null(shelf.SetStarred(shelf.List().Single(e => e.Header!.Score == 300), true));

        var entry = shelf.List().Single(e => e.Header!.Score == 700);
        Assert.True(entry.Verified && entry.Starred && entry.Best && !entry.InReview);
        var inReview = shelf.List().Single(e => e.Header!.Score == 300);
        Assert.True(inReview.InReview && inReview.Starred && !inReview.Verified);
        Assert.True(shelf.List().Single(e => e.Header!.Score == 10) is { Verified: false, InReview: false });

        string? exported = shelf.Export(entry, out string? problem);
        Assert.Null(problem);
        Assert.Equal(Path.Combine(dataDir, ReplayShelf.ExportFolderName), Path.GetDirectoryName(exported));
        Assert.Equal(File.ReadAllBytes(entry.Path), File.ReadAllBytes(exported!));
        // A second export of the same run gets a path of its own and so does not overwrite the
        // first.
        Assert.NotEqual(exported, shelf.Export(entry, out _));
    }
}
