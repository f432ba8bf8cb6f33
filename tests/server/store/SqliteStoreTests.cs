/*
 * Opens the SQLite store on a real folder and checks what survives closing, upgrading, refusal and
 * pruning. Tests usually close one store before opening the next, because a folder admits one open
 * store at a time. Older, newer and damaged files are made by writing to the boards file directly
 * while no store is open. Each test has its own folder, which Dispose removes.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Plankfall.Engine;
using Plankfall.Server.Store.Sqlite;

namespace Plankfall.Server.Tests.Store;

public sealed class SqliteStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test an empty
    /// place of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plankfall-server-tests", Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset At = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task Boards_and_their_order_outlive_a_restart()
    {
        var board = Backends.FreshBoard();
        // The block ends the first store before the second opens; while it is open, the folder
        // would be refused.
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            await store.SubmitAsync(board, "ana", "Ana", 100, At);
            await store.SubmitAsync(board, "bob", "Bob", 100, At.AddSeconds(1));
        }
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            // A tie made after the restart still ranks after the two made before it.
            var cat = await store.SubmitAsync(board, "cat", "Cat", 100, At.AddSeconds(2));
            // Equal scores rank by order of submission, so rank 3 needs the order numbers to
            // continue from those in the file. Were they to start over, cat could pass ana or bob.
            Assert.Equal(3, cat.Rank);
            var top = await store.TopAsync(board, "all", 10, null);
            Assert.Equal(["ana", "bob", "cat"], top.Entries.Select(e => e.PlayerId));
            Assert.Equal("Bob", top.Entries[1].Name);
        }
    }

    [Fact]
    public async Task A_boards_file_from_before_name_look_ups_finds_its_players_after_opening()
    {
        var board = Backends.FreshBoard();
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            await store.SubmitAsync(board, "ana", "Ana", 100, At);
            await store.SubmitAsync(board, "bob", "Bob", 90, At);
        }
        // Without pooling, disposing the connection really closes the file, so nothing holds it
        // when the store opens again.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "leaderboards.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // As a server from before name look-ups left it: it kept no schema version either.
            cmd.CommandText = "DROP INDEX players_fold; ALTER TABLE players DROP COLUMN fold; PRAGMA user_version = 0;";
            // One call runs all three statements. The index goes first because SQLite will not
            // drop a column that an index uses.
            cmd.ExecuteNonQuery();
        }
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            // Ana's row lost its folded name above, so finding it by "AN" shows that opening
            // filled the column again, and that case is ignored.
            Assert.Equal(["ana"], (await store.FindPlayersAsync(board, "AN", 10)).Select(p => p.PlayerId));
            await store.SubmitAsync(board, "cy", "Anton", 80, At);
            Assert.Equal(["ana", "cy"], (await store.FindPlayersAsync(board, "an", 10)).Select(p => p.PlayerId));
        }
    }

    [Fact]
    public async Task A_second_server_on_the_same_folder_is_refused_with_the_reason()
    {
        // Stays open until the test ends, which is what makes the second opening fail.
        await using var first = SqliteLeaderboardStore.Open(dir, NullLogger.Instance);
        var refused = Assert.Throws<InvalidOperationException>(() => SqliteLeaderboardStore.Open(dir, NullLogger.Instance));
        Assert.Contains("another server already uses the boards", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Must match the file name the store uses inside its folder, or the tests would prepare and
    /// inspect a different file.
    /// </summary>
    private string BoardsFile => Path.Combine(dir, "leaderboards.db");

    /// <summary>
    /// Runs a batch of SQL on the boards file behind the store's back, creating the file if it is
    /// missing but not its folder. The connection is unpooled, so the file is closed on return and
    /// can be opened by a store or read byte for byte.
    /// </summary>
    private void Run(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = BoardsFile, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_boards_file_from_before_versioning_is_brought_to_the_current_schema_with_its_entries()
    {
        var board = Backends.FreshBoard();
        // SQLite creates a missing file but not a missing folder, and no store has opened here
        // yet.
        Directory.CreateDirectory(dir);
        // The tables as the first servers wrote them: no run tickets, no replays, no folded names, no version.
        Run($"""
            PRAGMA journal_mode = WAL;
            CREATE TABLE entries(board TEXT NOT NULL, period TEXT NOT NULL, player TEXT NOT NULL,
                value INTEGER NOT NULL, seq INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (board, period, player)) WITHOUT ROWID;
            CREATE INDEX entries_order ON entries(board, period, value DESC, seq, player);
            CREATE TABLE players(player TEXT PRIMARY KEY, name TEXT NOT NULL) WITHOUT ROWID;
            INSERT INTO entries VALUES ('{board.Id}', 'all', 'ana', 300, 1, {At.ToUnixTimeMilliseconds()});
            INSERT INTO players VALUES ('ana', 'Ana');
            """);

        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            var top = await store.TopAsync(board, "all", 10, null);
            Assert.Equal([("ana", "Ana", 300L)], top.Entries.Select(e => (e.PlayerId, e.Name, e.Value)));
            // Names written before names were looked up are found by name.
            Assert.Equal(["ana"], (await store.FindPlayersAsync(board, "an", 5)).Select(p => p.PlayerId));
            // The tables the first servers did not have work from the first request.
            await store.SubmitProvenAsync(board, "bob", "Bob", 200, At, [1, 2, 3], [4, 5]);
            Assert.Equal([1, 2, 3], await store.ReplayAsync(board, "bob"));
            Assert.Equal([4, 5], await store.PictureAsync(board, "bob"));
            // Bob's 250 improves on his 200 but stays under Ana's 300, so he is second: old and
            // new entries rank together.
            Assert.Equal(2, (await store.SubmitAsync(board, "bob", "Bob", 250, At.AddSeconds(1))).Rank);
        }

        using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = BoardsFile, Pooling = false }.ToString());
        check.Open();
        // A file that never set user_version reads as 0, so a match shows that opening recorded
        // the version too.
        Assert.Equal(SqliteLeaderboardStore.Schema.Version, SqliteSchema.VersionOf(check));
    }

    [Fact]
    public async Task A_boards_file_from_a_newer_version_stops_the_start_and_is_left_as_it_is()
    {
        // Opened and closed only to create a file with the current schema.
        await SqliteLeaderboardStore.Open(dir, NullLogger.Instance).DisposeAsync();
        int newer = SqliteLeaderboardStore.Schema.Version + 1;
        Run($"PRAGMA user_version = {newer};");
        // Read after the version is raised, so the later comparison covers just what the refused
        // opening did.
        byte[] before = File.ReadAllBytes(BoardsFile);

        var refused = Assert.Throws<InvalidOperationException>(() => SqliteLeaderboardStore.Open(dir, NullLogger.Instance));

        Assert.Contains($"{BoardsFile} was written by a newer version (its schema version is {newer}; this version knows up to {SqliteLeaderboardStore.Schema.Version}); this server leaves it as it is",
            refused.Message, StringComparison.Ordinal);
        // Equal bytes show that the refusal came before any change to the file's schema or
        // version.
        Assert.Equal(before, File.ReadAllBytes(BoardsFile));
        // Nothing is left locked: the version that wrote it opens it.
        Run($"PRAGMA user_version = {SqliteLeaderboardStore.Schema.Version};");
        await SqliteLeaderboardStore.Open(dir, NullLogger.Instance).DisposeAsync();
    }

    [Fact]
    public async Task A_damaged_file_stops_the_start_and_is_kept()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "leaderboards.db");
        // The cast keeps the low byte: index 1 gives 31, index 9 gives 279 - 256 = 23. The result
        // lacks the header that a SQLite file starts with.
        byte[] garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(path, garbage);
        var refused = Assert.Throws<InvalidOperationException>(() => SqliteLeaderboardStore.Open(dir, NullLogger.Instance));
        Assert.Contains("cannot be used as the boards file", refused.Message, StringComparison.Ordinal);
        Assert.Equal(garbage, File.ReadAllBytes(path));
        // Nothing is left locked: once the file is moved aside the store opens.
        File.Move(path, path + ".damaged");
        await SqliteLeaderboardStore.Open(dir, NullLogger.Instance).DisposeAsync();
    }

    [Fact]
    public async Task Concurrent_submissions_are_each_committed_and_ranked_once()
    {
        var board = Backends.FreshBoard();
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            // Each of the 50 players submits four times, in whatever order the tasks run: p49
            // sends 49, 99, 149 and 199. The outcome must not depend on that order, as the best
            // value counts.
            var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
                Task.Run(() => store.SubmitAsync(board, $"p{i % 50}", $"P{i}", i, At.AddMilliseconds(i)))));
            Assert.Equal(200, results.Length);
            // A radius of 0 asks for the player's own place. The total is 50, not 200, because a
            // player has one entry.
            var around = await store.AroundAsync(board, "all", "p49", 0);
            Assert.Equal((1L, 50L), (around!.Rank, around.Total));
        }
        // The index that answered ranks was in step with what reached the file.
        await using var reopened = SqliteLeaderboardStore.Open(dir, NullLogger.Instance);
        var page = await reopened.TopAsync(board, "all", 100, null);
        // Player n's best is 150 + n, so the file must hold 150 to 199, listed from the top.
        Assert.Equal(Enumerable.Range(150, 50).Reverse().Select(v => (long)v), page.Entries.Select(e => e.Value));
    }

    [Fact]
    public async Task Day_boards_go_after_eight_days_and_week_boards_after_five_weeks()
    {
        var board = Backends.FreshBoard();
        await using var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance);
        await store.SubmitAsync(board, "ana", "Ana", 10, At);
        // Both keys are taken from the first submission's time, so later reads ask for those same
        // old boards.
        string day = Plankfall.Server.Boards.Periods.Key(Plankfall.Server.Boards.Period.Day, At);
        string week = Plankfall.Server.Boards.Periods.Key(Plankfall.Server.Boards.Period.Week, At);

        // Submissions carry the time that pruning goes by, so bob's move it forward. His score
        // lands on a later day's board, leaving ana alone on this one.
        await store.SubmitAsync(board, "bob", "Bob", 5, At.AddDays(7));
        Assert.Single((await store.TopAsync(board, day, 10, null)).Entries);
        // Nine days is past the day board's eight but well within the week board's five weeks.
        await store.SubmitAsync(board, "bob", "Bob", 6, At.AddDays(9));
        Assert.Empty((await store.TopAsync(board, day, 10, null)).Entries);
        Assert.Single((await store.TopAsync(board, week, 10, null)).Entries);
        // Forty days is past the 35 of the week board; the all-time board below still has both
        // players.
        await store.SubmitAsync(board, "bob", "Bob", 7, At.AddDays(40));
        Assert.Empty((await store.TopAsync(board, week, 10, null)).Entries);
        Assert.Equal(["ana", "bob"], (await store.TopAsync(board, "all", 10, null)).Entries.Select(e => e.PlayerId));
    }

    public void Dispose()
    {
        // Pooled connections can keep the file open, and on Windows an open file would make
        // deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
