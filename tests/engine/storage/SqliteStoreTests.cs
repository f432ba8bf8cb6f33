using Microsoft.Data.Sqlite;

namespace Plankfall.Tests.Engine.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    // A running engine routes this thread's log lines into its capture.
    private readonly HeadlessHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-store-").FullName;

    private string DbPath => Path.Combine(dir, DataFolder.StoreFileName);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private SqliteConnection OtherProcess()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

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
        Assert.Equal(42, reopened.GetInt("gone", 42));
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
            store.DeleteKey("x' OR '1'='1");
        }

        using var reopened = SqliteStore.Open(DbPath);
        Assert.Equal(99, reopened.GetInt("plain"));
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == "x' OR '1'='1") Assert.False(reopened.HasKey(keys[i]));
            else Assert.Equal(i + 1, reopened.GetInt(keys[i], -1));
        }
        Assert.False(reopened.HasKey("a"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_write_waits_out_another_process_that_holds_the_file_for_a_moment()
    {
        using var store = SqliteStore.Open(DbPath);
        using var other = OtherProcess();
        Run(other, "BEGIN IMMEDIATE; INSERT INTO kv (key, value) VALUES ('other', 1);");
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            Run(other, "COMMIT;");
        });
        release.Start();

        store.SetInt("mine", 7);
        release.Join();
        store.Dispose();

        Assert.Empty(host.Errors);
        using var reopened = SqliteStore.Open(DbPath);
        Assert.Equal(7, reopened.GetInt("mine"));
        Assert.Equal(1, reopened.GetInt("other"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_kept_for_the_session()
    {
        using var store = SqliteStore.Open(DbPath);
        store.SetInt("kept", 1);
        using (var other = OtherProcess()) Run(other, "DROP TABLE kv;");

        store.SetInt("total_coins", 30);
        store.DeleteKey("kept");

        Assert.Equal(30, store.GetInt("total_coins"));
        Assert.False(store.HasKey("kept"));
        Assert.Collection(host.Errors,
            e => Assert.StartsWith("SqliteStore: could not save \"total_coins\" = 30", e),
            e => Assert.StartsWith("SqliteStore: could not delete \"kept\"", e));
    }

    [Fact]
    public void Changes_after_closing_stay_in_memory_with_an_error_line()
    {
        var store = SqliteStore.Open(DbPath);
        store.Dispose();

        store.SetInt("late", 3);

        Assert.Equal(3, store.GetInt("late"));
        Assert.Contains(host.Errors, e => e.StartsWith("SqliteStore: \"late\" changed after", StringComparison.Ordinal));
    }
}
