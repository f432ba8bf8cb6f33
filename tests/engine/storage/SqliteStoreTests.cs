/*
 * Exercises SqliteStore against a real database file, with a second connection acting as the rival
 * that locks, edits or breaks it. Changes show in the store's own reads at once and reach the file
 * separately, so the tests use Flush or Dispose to settle them before checking the file through a
 * reopened store or plain SQL. The captured log is checked as well, because failed, late or lost
 * changes are reported there and not thrown to the caller.
 */
using Microsoft.Data.Sqlite;

namespace Plankfall.Tests.Engine.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    // A running engine routes this thread's log lines into its capture.
    private readonly HeadlessHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-store-").FullName;

    private string DbPath => Path.Combine(dir, TestFiles.Identity.StoreFileName);

    /// <summary>
    /// Stores and connections held by a test's using declarations are closed before xUnit calls
    /// this, so the directory is deleted after them.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A separate connection contends for SQLite's locks as another process would. With pooling
    /// off, disposing it really closes the file instead of parking an open handle in the pool.
    /// </summary>
    private SqliteConnection OtherProcess()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The text may hold several statements, and a BEGIN stays in force on the connection until a
    /// later call commits or rolls back.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Values_written_survive_closing_and_reopening()
    {
        using (var store = SqliteStore.Open(DbPath))
        {
            store.SetInt("high_score", 1200);
            store.SetInt("high_score", 1350);
            store.SetInt("total_coins", -7);
            store.SetInt("max", int.MaxValue);
            store.SetInt("gone", 5);
            store.DeleteKey("gone");
        }

        using var reopened = SqliteStore.Open(DbPath);
        Assert.Equal(1350, reopened.GetInt("high_score"));
        Assert.Equal(-7, reopened.GetInt("total_coins"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.False(reopened.HasKey("gone"));
        // The fallback 42 comes back only if the row is truly gone; a surviving row would give 5.
        Assert.Equal(42, reopened.GetInt("gone", 42));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_file_and_one_from_before_versioning_open_at_the_current_schema_version(bool fromBeforeVersioning)
    {
        // The old connection lives only inside this block, so it is closed before the store opens
        // the file.
        if (fromBeforeVersioning)
        {
            // The table as the game wrote it before its files carried a version.
            using var old = OtherProcess();
            Run(old, "PRAGMA journal_mode = WAL; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;"
                + "INSERT INTO kv VALUES ('high_score', 1200), ('total_coins', 45);");
        }

        using (var store = SqliteStore.Open(DbPath))
        {
            Assert.Equal(fromBeforeVersioning ? 1200 : 0, store.GetInt("high_score"));
            store.AddInt("total_coins", 5);
        }
        // An old file gives 45 + 5 = 50 and a new one 0 + 5 = 5, so the migration must keep the
        // rows it finds.
        using (var reopened = SqliteStore.Open(DbPath)) Assert.Equal(fromBeforeVersioning ? 50 : 5, reopened.GetInt("total_coins"));

        using var check = OtherProcess();
        Assert.Equal(SqliteStore.Schema.Version, SqliteSchema.VersionOf(check));
        // The file has been opened twice by now, so a single line also proves that the second open
        // found nothing to migrate. A new file must log none.
        var migrated = host.LogCapture.At(LogLevel.Info).Where(l => l.Contains("was brought from schema version", StringComparison.Ordinal)).ToList();
        if (fromBeforeVersioning) Assert.EndsWith($"{DbPath} was brought from schema version 0 to {SqliteStore.Schema.Version}", Assert.Single(migrated));
        else Assert.Empty(migrated);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Keys_that_look_like_sql_are_plain_keys()
    {
        string[] keys = ["it's", "\"; DROP TABLE kv; --", "x' OR '1'='1", "'); DELETE FROM kv; --", "", "ключ ✓", "a\0b", "$key"];
        using (var store = SqliteStore.Open(DbPath))
        {
            store.SetInt("plain", 99);
            for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], i + 1);
            // Spliced into a DELETE's text, this key would make the condition true for every row;
            // the surviving "plain" = 99 shows it was matched as a value.
            store.DeleteKey("x' OR '1'='1");
        }

        using var reopened = SqliteStore.Open(DbPath);
        Assert.Equal(99, reopened.GetInt("plain"));
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == "x' OR '1'='1") Assert.False(reopened.HasKey(keys[i]));
            else Assert.Equal(i + 1, reopened.GetInt(keys[i], -1));
        }
        // Would be true if "a\0b" had been cut at its NUL character.
        Assert.False(reopened.HasKey("a"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_write_waits_out_another_process_that_holds_the_file_for_a_moment()
    {
        using var store = SqliteStore.Open(DbPath);
        using var other = OtherProcess();
        // BEGIN IMMEDIATE takes the write lock at once, so the store cannot write until the thread
        // below commits about 300 ms later.
        Run(other, "BEGIN IMMEDIATE; INSERT INTO kv (key, value) VALUES ('other', 1);");
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            Run(other, "COMMIT;");
        });
        release.Start();

        store.SetInt("mine", 7);
        // Joining first ensures the commit is done and that the other connection is no longer in
        // use on its thread. Dispose then has to write whatever is still pending, and must
        // tolerate the second call made by the using declaration.
        release.Join();
        store.Dispose();

        Assert.Empty(host.Errors);
        using var reopened = SqliteStore.Open(DbPath);
        Assert.Equal(7, reopened.GetInt("mine"));
        Assert.Equal(1, reopened.GetInt("other"));
    }

    [Fact]
    public void A_write_that_fails_is_kept_for_the_session_said_once_and_retried_until_it_is_written()
    {
        using var store = SqliteStore.Open(DbPath, TimeSpan.FromSeconds(5));
        store.SetInt("kept", 1);
        // "kept" must be in the file before the table is dropped, so that the failures start with
        // the changes below.
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        using var other = OtherProcess();
        Run(other, "DROP TABLE kv;");

        store.SetInt("total_coins", 30);
        store.DeleteKey("kept");
        store.AddInt("total_coins", 5);

        Assert.Equal(35, store.GetInt("total_coins"));
        Assert.False(store.HasKey("kept"));
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
        // The error may be logged after Flush has given up, so it is polled for rather than
        // expected at once.
        Assert.True(SpinWait.SpinUntil(() => host.Errors.Any(), TimeSpan.FromSeconds(10)));
        Assert.StartsWith("SqliteStore: cannot save to ", Assert.Single(host.Errors));

        Run(other, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        // Still one error after the retries: a lasting failure is reported once, and recovery is
        // announced by an Info line.
        Assert.Single(host.Errors);
        Assert.Contains(host.LogCapture.At(LogLevel.Info), l => l.StartsWith("SqliteStore: saving to ", StringComparison.Ordinal));
        store.Dispose();
        using var reopened = SqliteStore.Open(DbPath);
        // The new table began empty, so 35 shows that both held changes were replayed in order, 30
        // and then + 5.
        Assert.Equal(35, reopened.GetInt("total_coins"));
    }

    [Fact]
    public void A_store_opens_and_takes_changes_while_another_connection_holds_the_write_lock_and_writes_them_once_it_is_let_go()
    {
        // Creates the table and a known row while the file is free, leaving the later open nothing
        // that needs the write lock.
        using (var first = SqliteStore.Open(DbPath)) first.SetInt("high_score", 700);
        using var other = OtherProcess();
        Run(other, "BEGIN IMMEDIATE;");

        using var store = SqliteStore.Open(DbPath);
        store.AddInt("total_coins", 9);

        Assert.Equal(700, store.GetInt("high_score"));
        Assert.Equal(9, store.GetInt("total_coins"));
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(400)));
        Run(other, "COMMIT;");
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        using var check = OtherProcess();
        using var read = check.CreateCommand();
        read.CommandText = "SELECT value FROM kv WHERE key = 'total_coins';";
        // SQLite integers arrive as long, hence 9L.
        Assert.Equal(9L, read.ExecuteScalar());
    }

    [Fact]
    public void Changes_the_file_cannot_take_by_the_end_are_listed_in_one_error_line()
    {
        // The time given here limits how long Dispose keeps trying, and is the 0.3 s quoted in the
        // error. The store is disposed by hand because the lock must still be held at that moment.
        var store = SqliteStore.Open(DbPath, TimeSpan.FromMilliseconds(300));
        using var other = OtherProcess();
        Run(other, "BEGIN IMMEDIATE;");

        store.SetInt("high_score", 900);
        store.AddInt("total_coins", 12);
        store.Dispose();

        // Whether the writer's first attempt gave up on the lock before the exit did is a matter of timing.
        string lost = Assert.Single(host.Errors, e => e.Contains(" at exit ", StringComparison.Ordinal));
        Assert.EndsWith("2 changes could not be written to " + DbPath + " within 0.3 s at exit and are lost: \"high_score\" = 900, \"total_coins\" + 12", lost);
        Run(other, "ROLLBACK;");
    }

    [Fact]
    public void Changes_after_closing_stay_in_memory_with_an_error_line()
    {
        var store = SqliteStore.Open(DbPath);
        store.Dispose();

        store.SetInt("late", 3);

        Assert.Equal(3, store.GetInt("late"));
        // The late change is still readable from memory, but the log has to say that it came after
        // closing.
        Assert.Contains(host.Errors, e => e.StartsWith("SqliteStore: \"late\" = 3 came after", StringComparison.Ordinal));
    }

    [Fact]
    public void Sums_and_bests_are_made_on_the_value_in_the_file_so_another_writer_loses_nothing()
    {
        using var store = SqliteStore.Open(DbPath);
        store.SetInt("total_coins", 10);
        store.SetInt("high_score", 500);
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        // Behind the store's back the file now holds 110 and 600, while the store still remembers
        // 10 and 500.
        using (var other = OtherProcess()) Run(other, "UPDATE kv SET value = value + 100;");

        store.AddInt("total_coins", 7);
        store.KeepMax("high_score", 550);
        store.KeepMax("new_best", -3);
        store.AddInt("max", int.MaxValue);
        // The sum stops at int.MaxValue instead of wrapping round to a negative number.
        store.AddInt("max", 1);

        // The store's own view ignores the other writer: 10 + 7 = 17, and the larger of 500 and
        // 550.
        Assert.Equal(17, store.GetInt("total_coins"));
        Assert.Equal(550, store.GetInt("high_score"));
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        store.Dispose();
        using var reopened = SqliteStore.Open(DbPath);
        // In the file the same operations give 110 + 7 = 117 and the larger of 600 and 550.
        // Writing the remembered totals would have left 17 and 550.
        Assert.Equal(117, reopened.GetInt("total_coins"));
        Assert.Equal(600, reopened.GetInt("high_score"));
        // A first best is stored even when negative; comparing it with an assumed 0 would have
        // lost it.
        Assert.Equal(-3, reopened.GetInt("new_best", 0));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Empty(host.Errors);
    }
}
