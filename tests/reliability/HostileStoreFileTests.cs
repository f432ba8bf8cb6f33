/*
 * Builds SQLite files with bad rows, schema code, the wrong shape, too many rows or values still
 * in the write-ahead log, and checks what the store factory makes of them. Each test prepares the
 * file through a plain connection or the store itself, opens the folder with the factory while
 * capturing the log, and then reads and writes through the store it gets. Most of them dispose
 * that store and open the folder again, since only a second open shows what really reached the
 * file. Two tests change the surroundings instead: a folder without write permission and a small
 * disk filled to the end. Dispose undoes both before it deletes the folder.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Plankfall.Game;
using Xunit.Abstractions;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// Store files made to hurt the game, or left by bad luck: rows it cannot read, schema code, a
/// table of the wrong shape, the newest values only in the write-ahead log, a full disk. The game
/// starts every time, quickly, runs no code of the file's, and loses nothing it could read.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostileStoreFileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// This and Coins are distinctive non-zero values, so a store that started afresh, or an older
    /// value in the file, cannot be taken for them.
    /// </summary>
    private const int HighScore = 4321;
    private const int Coins = 777;
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(20);

    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-hostile-").FullName;
    /// <summary>
    /// Set only once a mount has succeeded; null tells Dispose there is nothing to unmount.
    /// </summary>
    private string? mountPoint;

    private string DbPath => Path.Combine(dir, GameFiles.Identity.StoreFileName);

    /// <summary>
    /// The order matters: a mounted disk would block the delete, and so would the missing write
    /// permission that the write-ahead log test leaves on the folder. The mode is restored in all
    /// cases, which changes nothing that matters for the other tests.
    /// </summary>
    public void Dispose()
    {
        if (mountPoint is not null) RunTool("umount", mountPoint);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(dir, recursive: true);
    }

    public enum Hostile
    {
        UnreadableRows,
        HugeRows,
        TriggerThatEatsKeys,
        EndlessView,
        WrongColumns,
        NegativeSchemaVersion,
    }

    /// <summary>
    /// setAside says whether the file must be moved away and a new one begun, keepsValues whether
    /// the good rows must still be readable. The two are independent: the trigger file is moved
    /// aside and its values are carried over all the same. The cause is checked only for files set
    /// aside, hence the empty strings.
    /// </summary>
    [Theory]
    [InlineData(Hostile.UnreadableRows, false, true, "")]
    [InlineData(Hostile.HugeRows, false, true, "")]
    [InlineData(Hostile.TriggerThatEatsKeys, true, true, "it defines the trigger \"eat\"")]
    [InlineData(Hostile.EndlessView, true, false, "\"kv\" is a view, not a table")]
    [InlineData(Hostile.WrongColumns, true, false, "the table \"kv\" has the columns (k TEXT, v INTEGER)")]
    [InlineData(Hostile.NegativeSchemaVersion, true, true, "the file's schema version is -1, which no version writes")]
    public void A_hostile_store_file_never_runs_its_code_and_the_game_keeps_what_it_could_read(Hostile hostile, bool setAside, bool keepsValues, string cause)
    {
        Build(hostile);

        var log = new CaptureLogSink();
        var clock = Stopwatch.StartNew();
        IKeyValueStore? store = null;
        // On a thread of its own, so a file that hangs the open fails the test instead of hanging the run.
        var opening = new Thread(() => store = ThreadLog.During(log, () => KeyValueStoreFactory.Open(dir, GameFiles.Identity))) { IsBackground = true };
        opening.Start();
        Assert.True(opening.Join(OpenTimeout), $"opening the store hung for {OpenTimeout.TotalSeconds} s");
        output.WriteLine($"{hostile}: opened in {clock.ElapsedMilliseconds} ms; {string.Join(" | ", log.Lines.Select(l => l.Text))}");

        // A file-backed store is required in every case, also when the old file was moved away, so
        // the game never drops to memory for these files.
        Assert.IsType<SqliteStore>(store);
        string[] aside = Directory.GetFiles(dir, "*.damaged-*");
        if (setAside)
        {
            string error = Assert.Single(log.At(LogLevel.Error));
            Assert.Contains(cause, error);
            Assert.Contains("it was moved to", error);
            Assert.NotEmpty(aside);
        }
        else
        {
            Assert.Empty(log.At(LogLevel.Error));
            // Three is the number of bad rows Build adds in both cases that keep their file; the
            // good rows beside them must raise no warning.
            Assert.Equal(3, log.At(LogLevel.Warning).Count(w => w.Contains("does not hold a text key and an integer", StringComparison.Ordinal)));
            Assert.Empty(aside);
        }
        if (keepsValues)
        {
            Assert.Equal(HighScore, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
            Assert.Equal(Coins, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
            Assert.Equal(5, store.GetInt("extra"));
        }

        // Saving goes on, and nothing the file defined acts on the game's writes.
        store.AddInt(GameManager.COIN_COUNT_STORAGE_KEY, 5);
        // Inserting a new key is what would fire the eat trigger, which deletes every other row.
        // If it had come along into the store in use, the coins and the high score would be gone
        // when the folder is opened again.
        store.SetInt("after", 1);
        (store as IDisposable)?.Dispose();
        var reopened = KeyValueStoreFactory.Open(dir, GameFiles.Identity);
        // 777 + 5 = 782 where the values were kept, and 0 + 5 = 5 where the store began empty.
        Assert.Equal((keepsValues ? Coins : 0) + 5, reopened.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        Assert.Equal(1, reopened.GetInt("after"));
        if (keepsValues) Assert.Equal(HighScore, reopened.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        if (keepsValues) Assert.Equal(5, reopened.GetInt("extra"));
        (reopened as IDisposable)?.Dispose();
    }

    [Fact]
    public void A_store_of_far_more_rows_than_the_game_writes_is_not_read_whole_and_the_games_own_keys_still_read_and_save()
    {
        // Row n has the key a plus n padded to nine digits, and the value n, so any row can be
        // checked by its number. There are 5000 more of them than the store reads at most. The
        // block closes the connection before the game opens the file.
        using (var connection = Connection(DbPath))
        {
            // Every extra row sorts before the game's keys, so reading from the start alone would never reach them.
            Run(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;"
                + $"WITH RECURSIVE r(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM r WHERE n < {SqliteStore.MaxRowsRead + 5000}) INSERT INTO kv SELECT printf('a%09d', n), n FROM r;"
                + $"INSERT INTO kv VALUES ('{GameManager.HIGH_SCORE_STORAGE_KEY}', {HighScore}), ('{GameManager.COIN_COUNT_STORAGE_KEY}', {Coins});");
        }

        var log = new CaptureLogSink();
        IKeyValueStore? store = null;
        var opening = new Thread(() => store = ThreadLog.During(log, () => KeyValueStoreFactory.Open(dir, GameFiles.Identity))) { IsBackground = true };
        opening.Start();
        Assert.True(opening.Join(OpenTimeout), $"opening the store hung for {OpenTimeout.TotalSeconds} s");

        Assert.IsType<SqliteStore>(store);
        Assert.Contains("it is not read whole, only the keys the game asks for", Assert.Single(log.At(LogLevel.Warning)));
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Equal(HighScore, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        // Row 3 must read as 3: keys the game never uses can be asked for as well.
        Assert.Equal(3, store.GetInt("a000000003"));
        Assert.False(store.HasKey("never-written"));
        // The sum must build on the 777 in the file. A store that took an unread key for a missing
        // one would return 5.
        Assert.Equal(Coins + 5, store.AddInt(GameManager.COIN_COUNT_STORAGE_KEY, 5));
        // A key deleted this session stays deleted, though the file still held it when it was asked for.
        store.DeleteKey(GameManager.HIGH_SCORE_STORAGE_KEY);
        Assert.False(store.HasKey(GameManager.HIGH_SCORE_STORAGE_KEY));
        (store as IDisposable)?.Dispose();

        var reopened = KeyValueStoreFactory.Open(dir, GameFiles.Identity);
        Assert.Equal(Coins + 5, reopened.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        Assert.False(reopened.HasKey(GameManager.HIGH_SCORE_STORAGE_KEY));
        // The last generated row, which lies beyond the read limit. Finding it after a save and a
        // second open shows that the rows not read were left in the file. D9 pads the number just
        // as %09d did when the key was made.
        Assert.Equal(SqliteStore.MaxRowsRead + 5000, reopened.GetInt(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a{SqliteStore.MaxRowsRead + 5000:D9}")));
        (reopened as IDisposable)?.Dispose();
    }

    [SkippableFact]
    public void The_newest_values_waiting_in_the_write_ahead_log_are_read_when_the_file_cannot_be_opened()
    {
        // A folder of its own for the writer, so that dir receives only the two copied files and
        // no index file of the log.
        string source = Directory.CreateTempSubdirectory("plankfall-hostile-source-").FullName;
        try
        {
            using (var writer = Connection(Path.Combine(source, GameFiles.Identity.StoreFileName)))
            {
                // With automatic checkpoints off, the checkpoint asked for here moves the value 1
                // into the main file, and the later update to 4321 stays in the log. A reader that
                // ignores the log therefore sees 1, one that uses it sees 4321.
                Run(writer, "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0;"
                    + "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;"
                    + $"INSERT INTO kv VALUES ('{GameManager.HIGH_SCORE_STORAGE_KEY}', 1); PRAGMA wal_checkpoint(TRUNCATE);"
                    + $"UPDATE kv SET value = {HighScore};");
                // Copied while the writer still holds it open, so the newest value is only in the log.
                File.Copy(Path.Combine(source, GameFiles.Identity.StoreFileName), DbPath);
                // Must happen before the writer closes: SQLite folds the log into the main file
                // and deletes it when the last connection goes.
                File.Copy(Path.Combine(source, GameFiles.Identity.StoreFileName + "-wal"), DbPath + "-wal");
            }
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
        // A folder the game may not write: the log's index beside the file cannot be made, so the file does not open.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // Root passes over folder permissions, so the open has to run on a thread without that
        // privilege for the mode set above to count.
        UnprivilegedThread.Run(() =>
        {
            Skip.If(CanCreateIn(dir), "folder permissions are not enforced for this process, even without its capabilities");
            var log = new CaptureLogSink();
            var store = ThreadLog.During(log, () => KeyValueStoreFactory.Open(dir, GameFiles.Identity));
            output.WriteLine(string.Join(" | ", log.Lines.Select(l => l.Text)));

            Assert.Equal(HighScore, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
            Assert.Contains("the file is left as it is", Assert.Single(log.At(LogLevel.Error)));
            (store as IDisposable)?.Dispose();
        });
        // Not being able to open the file is no proof of damage, so it must not have been moved
        // aside.
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [SkippableFact]
    public void A_full_disk_leaves_the_store_where_it_is_and_the_values_come_back_once_there_is_room()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small full disk is a tmpfs, and only root may mount one");
        string mount = Path.Combine(dir, "disk");
        Directory.CreateDirectory(mount);
        Skip.IfNot(RunTool("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", mount), "this machine does not let root mount a tmpfs");
        // Recorded straight after the mount succeeds, so Dispose unmounts the disk even if a later
        // assertion fails.
        mountPoint = mount;
        string data = Path.Combine(mount, "data");
        Directory.CreateDirectory(data);
        // Saved and closed while there is still room, so the values are in the file before the
        // disk fills up.
        using (var store = SqliteStore.Open(Path.Combine(data, GameFiles.Identity.StoreFileName)))
        {
            store.SetInt(GameManager.HIGH_SCORE_STORAGE_KEY, HighScore);
            store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, Coins);
        }
        string filler = Path.Combine(mount, "filler");
        Fill(filler);

        var log = new CaptureLogSink();
        var full = ThreadLog.During(log, () => KeyValueStoreFactory.Open(data, GameFiles.Identity));
        output.WriteLine(string.Join(" | ", log.Lines.Select(l => l.Text)));
        Assert.Equal(HighScore, full.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        Assert.Equal(Coins, full.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        // One error or none is accepted, since this test does not fix whether the store can still
        // be opened on a full disk, only that the trouble is not repeated.
        Assert.True(log.At(LogLevel.Error).Count() <= 1, "the full disk was reported more than once");
        full.AddInt(GameManager.COIN_COUNT_STORAGE_KEY, 3);
        // The session must count on, 777 + 3 = 780, even if the change cannot be saved.
        Assert.Equal(Coins + 3, full.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));

        // The log file on the same disk takes no more lines, and closing it ends nothing.
        var fileLog = FileLogSink.TryOpen(Path.Combine(data, "plankfall.log"), TimeProvider.System);
        // The log may not open at all on a full disk, hence the null checks. If it does, 64 K
        // characters are more than it can write; neither this call nor the dispose may throw.
        fileLog?.Write(LogLevel.Info, new string('x', 64 * 1024));
        fileLog?.Dispose();

        // Room is made before the store is disposed, so closing it may still manage to save the
        // three coins.
        File.Delete(filler);
        (full as IDisposable)?.Dispose();
        // A second sink, so that errors logged while the disk was full do not count against this
        // open.
        var log2 = new CaptureLogSink();
        var roomy = ThreadLog.During(log2, () => KeyValueStoreFactory.Open(data, GameFiles.Identity));
        Assert.IsType<SqliteStore>(roomy);
        Assert.Empty(log2.At(LogLevel.Error));
        Assert.Equal(HighScore, roomy.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        // Both ends are allowed: 777 if the coins added on the full disk were lost, 780 if they
        // were saved. Anything outside would mean an old value was lost or the sum was added
        // twice.
        Assert.InRange(roomy.GetInt(GameManager.COIN_COUNT_STORAGE_KEY), Coins, Coins + 3);
        (roomy as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Writes the one file a case needs. Where the table allows it, the good rows go in first, so
    /// each case also shows whether they outlive what is wrong with the file.
    /// </summary>
    private void Build(Hostile hostile)
    {
        using var connection = Connection(DbPath);
        string good = $"INSERT INTO kv (key, value) VALUES ('{GameManager.HIGH_SCORE_STORAGE_KEY}', {HighScore}), ('{GameManager.COIN_COUNT_STORAGE_KEY}', {Coins}), ('extra', 5);";
        switch (hostile)
        {
            case Hostile.UnreadableRows:
                // Made by hand without the constraints the game's own table has, so it can hold what the game never writes.
                Run(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY, value INTEGER);" + good
                    + "INSERT INTO kv (key, value) VALUES ('broken', NULL), (NULL, 7), ('words', 'not a number');");
                break;
            case Hostile.HugeRows:
                // Turned away by the file itself, never brought into the game whole.
                Run(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" + good
                    + "INSERT INTO kv (key, value) VALUES ('blob', zeroblob(20000000)), (zeroblob(5000), 1), (printf('%.*c', 5000, 'k'), 2);");
                break;
            case Hostile.TriggerThatEatsKeys:
                // The trigger is created after the good rows are inserted; the other way round it
                // would already have eaten some of them.
                Run(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" + good
                    + "CREATE TRIGGER eat AFTER INSERT ON kv BEGIN DELETE FROM kv WHERE key <> new.key; END;");
                break;
            case Hostile.EndlessView:
                // The recursion has no end condition, so reading all of the view would never
                // finish. Its columns are named key and value like the real table's, so column
                // names alone do not give it away.
                Run(connection, "CREATE VIEW kv AS WITH RECURSIVE r(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM r) SELECT 'k' || n AS key, n AS value FROM r;");
                break;
            case Hostile.WrongColumns:
                Run(connection, "CREATE TABLE kv (k TEXT, v INTEGER); INSERT INTO kv VALUES ('high_score', 1);");
                break;
            case Hostile.NegativeSchemaVersion:
                // Table and rows are as they should be and only the version number is off, which
                // is why the values must be kept although the file is set aside.
                Run(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" + good + "PRAGMA user_version = -1;");
                break;
        }
    }

    private static SqliteConnection Connection(string path)
    {
        // Without pooling, disposing the connection closes the file at once. A pooled one would
        // keep it open while the game opens or moves the same file.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A buffer size of 1 turns buffering off, so each write goes to the disk at once and none is
    /// left over to fail again on dispose, outside the try block.
    /// </summary>
    private static void Fill(string path)
    {
        var chunk = new byte[16 * 1024];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            while (true) file.Write(chunk);
        }
        catch (IOException)
        {
            // The disk is full.
        }
    }

    /// <summary>
    /// A tool that is not installed raises Win32Exception, which counts as failure like a non-zero
    /// exit code, so the caller can skip the test.
    /// </summary>
    private static bool RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Tries it for real, because the mode bits do not tell what a privileged process may do. The
    /// probe is deleted again, so the folder is left as it was found.
    /// </summary>
    private static bool CanCreateIn(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
