/*
 * Damages a store file or blocks the data folder, then starts the game on it. The store cases
 * write a saved game, spoil it, note its bytes and what can still be read, and only then open it
 * through KeyValueStoreFactory; a session runs on the result and the store is opened a second
 * time. The folder cases let the autoplayer finish one run on a store kept in memory. Opening and
 * playing happen inside RunAsPlayer, while the files are prepared outside it with the test's own
 * rights.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Plankfall.Game;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// The game starts on whatever it finds in its data folder: it says what was wrong in one error
/// line, keeps a damaged store file aside, and carries on with every value it could still read.
/// <para>
/// These tests run as root on the build machines, where file permissions do not stop a write. The
/// read-only cases therefore run on a thread that has given up the capabilities that override
/// permissions (see <see cref="UnprivilegedThread"/>), and skip where even that leaves the file writable.
/// </para>
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class BadFileTests : IDisposable
{
    private const int HighScore = 4321;
    private const int Coins = 777;
    private const int HistoryEntries = 1500;

    /// <summary>
    /// What the store cases expect, 1507 entries in all: seven settings and the history. The cases
    /// share it, so it must only be read.
    /// </summary>
    private static readonly Dictionary<string, int> Saved = BuildSaved();

    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-badfile-").FullName;

    private string DbPath => Path.Combine(dir, GameFiles.Identity.StoreFileName);

    public void Dispose()
    {
        // Gives back the permissions that the read-only cases took away. Without write and execute
        // permission on a folder, an ordinary account could not delete what is in it.
        foreach (string entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
        {
            if (!Directory.Exists(entry)) File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            else File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(dir, recursive: true);
    }

    public enum BadStore
    {
        Garbage,
        Truncated,
        ReadOnly,
    }

    [SkippableTheory]
    [InlineData(BadStore.Garbage, "file is not a database")]
    [InlineData(BadStore.Truncated, "database disk image is malformed")]
    [InlineData(BadStore.ReadOnly, "the file is read-only")]
    public void On_a_bad_store_file_the_game_starts_says_so_once_keeps_the_file_aside_and_keeps_what_it_could_read(BadStore bad, string cause)
    {
        Skip.If(OperatingSystem.IsWindows(), "the read-only case uses Unix file modes");
        WriteSavedGame();
        Spoil(bad);
        // Taken before anything else opens the file, so that the copy moved aside can be compared
        // with it byte by byte.
        byte[] spoiled = File.ReadAllBytes(DbPath);
        // The entries that must survive: none for garbage, those a lookup still finds for a cut
        // file, and all of them for a read-only file. They have to be worked out now, since
        // opening the store moves the file away.
        var readable = bad == BadStore.Truncated ? ReadableByKey(DbPath) : bad == BadStore.ReadOnly ? Saved : [];

        RunAsPlayer(() =>
        {
            // This probe changes nothing in the file. Where it can open the file for writing,
            // there is no read-only store to test.
            if (bad == BadStore.ReadOnly) Skip.If(IsWritable(DbPath), "file permissions are not enforced for this process, even without its capabilities");
            var startLog = new CaptureLogSink();
            var store = ThreadLog.During(startLog, () => KeyValueStoreFactory.Open(dir, GameFiles.Identity));
            string error = Assert.Single(startLog.At(LogLevel.Error));
            Assert.StartsWith($"KeyValueStoreFactory: the store {DbPath} was unusable (", error);
            Assert.Contains(cause, error);
            Assert.Equal(spoiled, File.ReadAllBytes(Assert.Single(AsideFiles())));
            Assert.Contains($"it was moved to {AsideFiles()[0]} ", error);
            // No saved value is -1, so a lost entry cannot pass as a kept one.
            foreach (var (key, value) in readable) Assert.Equal(value, store.GetInt(key, -1));
            // Other entries may be missing, but one that is present has to carry its saved value.
            foreach (var (key, value) in Saved)
            {
                if (store.HasKey(key)) Assert.Equal(value, store.GetInt(key));
            }

            using (var session = new GameSession(store))
            {
                Assert.Equal($"High Score: {store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY)}", GameSceneHandles.Current!.Game.HighScoreText!.Text);
                Assert.Equal($"Total Coins: {store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY)}", GameSceneHandles.Current!.Game.TotalCoinCountText!.Text);

                GameSession.Game.ChangeCoinCount(5);
                Assert.Empty(session.Host.Errors);
            }
            // Read back and not computed, as the total before the 5 coins depends on what
            // survived. The session has ended by now, so disposing it must leave the store usable.
            int expectedCoins = store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY);
            (store as IDisposable)?.Dispose();

            var reopenLog = new CaptureLogSink();
            var reopened = ThreadLog.During(reopenLog, () => KeyValueStoreFactory.Open(dir, GameFiles.Identity));
            // The second start must find a store in order, with nothing left to complain about.
            Assert.Empty(reopenLog.At(LogLevel.Error));
            Assert.Equal(expectedCoins, reopened.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
            // The coin total is left out because the session changed it.
            foreach (var (key, value) in readable.Where(p => p.Key != GameManager.COIN_COUNT_STORAGE_KEY)) Assert.Equal(value, reopened.GetInt(key, -1));
            (reopened as IDisposable)?.Dispose();
        });
    }

    public enum BadFolder
    {
        FileInTheWay,
        ReadOnlyParent,
    }

    [SkippableTheory]
    [InlineData(BadFolder.FileInTheWay)]
    [InlineData(BadFolder.ReadOnlyParent)]
    public void When_the_data_folder_cannot_be_made_the_game_starts_says_so_once_and_plays_on_in_memory(BadFolder bad)
    {
        Skip.If(OperatingSystem.IsWindows(), "the read-only case uses Unix file modes");
        string parent = Path.Combine(dir, "parent");
        if (bad == BadFolder.FileInTheWay)
        {
            // An empty file takes the place of the parent folder, so no folder can be made below
            // it.
            File.WriteAllText(parent, "");
        }
        else
        {
            Directory.CreateDirectory(parent);
            File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        string dataDir = Path.Combine(parent, "plankfall");

        RunAsPlayer(() =>
        {
            if (bad == BadFolder.ReadOnlyParent) Skip.If(CanCreateIn(parent), "folder permissions are not enforced for this process, even without its capabilities");
            var startLog = new CaptureLogSink();
            var store = ThreadLog.During(startLog, () => KeyValueStoreFactory.Open(dataDir, GameFiles.Identity));
            using var session = new GameSession(store);

            string error = Assert.Single(startLog.At(LogLevel.Error));
            Assert.StartsWith($"KeyValueStoreFactory: the data folder {dataDir} cannot be created", error);
            Assert.Contains("kept in memory only", error);
            Assert.Equal("High Score: 0", GameSceneHandles.Current!.Game.HighScoreText!.Text);

            var runs = new List<AutoplayRun>();
            Autoplayer.Attach(session.Host.Engine).RunFinished += runs.Add;
            // The autoplayer starts the run; 3600 frames is the limit for that, not a fixed wait.
            session.Host.RunUntil(() => GameSession.Game.m_isGameRunning, 60 * 60);
            session.Host.RunSeconds(20);
            session.LoseTheRun();

            var run = Assert.Single(runs);
            Assert.True(run.Score > 0);
            // Equal because the store began empty: this run's score is the first high score, and
            // its coins are the whole total.
            Assert.Equal(run.Score, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
            Assert.Equal(run.Coins, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
            Assert.Empty(session.Host.Errors);
        });
    }

    private static Dictionary<string, int> BuildSaved()
    {
        var saved = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [GameManager.HIGH_SCORE_STORAGE_KEY] = HighScore,
            [GameManager.COIN_COUNT_STORAGE_KEY] = Coins,
            [ThemeManager.CURRENT_BALL_INDEX_KEY] = 2,
            ["BT_TENNISBALL_UNLOCKED"] = 1,
            ["BT_VOLLEYBALL_UNLOCKED"] = 1,
            [TutorialManager.IS_TUTORIAL_COMPLETED_KEY] = 1,
            [SoundManager.AUDIO_MUTE_KEY] = 1,
        };
        // A long history, so the table spans many pages and a cut-off file still holds some of them.
        for (int i = 0; i < HistoryEntries; i++) saved[$"history_{i:0000}"] = 10_000 + i;
        return saved;
    }

    private void WriteSavedGame()
    {
        // Disposed at the end of the method, so the store is closed before Spoil works on its
        // file.
        using var store = SqliteStore.Open(DbPath);
        foreach (var (key, value) in Saved) store.SetInt(key, value);
    }

    private void Spoil(BadStore bad)
    {
        switch (bad)
        {
            case BadStore.Garbage:
                var noise = new byte[6000];
                // The fixed seed gives the same bytes on each test run.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(DbPath, noise);
                break;
            case BadStore.Truncated:
                // Cut off at a page boundary, as a full disk or a broken copy leaves it: the header still claims the whole length.
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    const int page = 4096;
                    // Integer division keeps half the pages, rounded down: 11 pages, 45056 bytes,
                    // give 11 / 2 = 5 and a length of 20480. Dividing before multiplying is what
                    // keeps the cut on a page boundary.
                    file.SetLength(file.Length / page / 2 * page);
                }
                break;
            case BadStore.ReadOnly:
                File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
        }
    }

    /// <summary>The moved-aside store files, without the journal files that moved with them.</summary>
    private string[] AsideFiles() =>
        [.. Directory.GetFiles(dir, GameFiles.Identity.StoreFileName + ".damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))];

    /// <summary>Every saved key that a lookup of its own still finds in the damaged file, with its value.</summary>
    private static Dictionary<string, int> ReadableByKey(string path)
    {
        var found = DamagedStoreFile.ReadableByKey(path, Saved.Keys);
        // The cut must lose at least one entry and leave at least one; otherwise the case would
        // test nothing.
        Assert.InRange(found.Count, 1, Saved.Count - 1);
        return found;
    }

    /// <summary>Runs the game as a player's account would, on a thread that file permissions apply to.</summary>
    private static void RunAsPlayer(Action play) => UnprivilegedThread.Run(play);

    private static bool IsWritable(string path)
    {
        // Only a refusal counts as not writable; another failure, such as a missing file, goes up
        // to the test.
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Write);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool CanCreateIn(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            // Made and removed at once, so a folder that does allow it is left as it was found.
            Directory.CreateDirectory(probe);
            Directory.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
