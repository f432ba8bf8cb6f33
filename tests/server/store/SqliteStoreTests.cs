using Microsoft.Extensions.Logging.Abstractions;
using Plankfall.Server.Store.Sqlite;

namespace Plankfall.Server.Tests.Store;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plankfall-server-tests", Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset At = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task BoardsAndTheirOrderOutliveARestart()
    {
        var board = Backends.FreshBoard();
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            await store.SubmitAsync(board, "ana", "Ana", 100, At);
            await store.SubmitAsync(board, "bob", "Bob", 100, At.AddSeconds(1));
        }
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            // A tie made after the restart still ranks after the two made before it.
            var cat = await store.SubmitAsync(board, "cat", "Cat", 100, At.AddSeconds(2));
            Assert.Equal(3, cat.Rank);
            var top = await store.TopAsync(board, "all", 10, null);
            Assert.Equal(["ana", "bob", "cat"], top.Entries.Select(e => e.PlayerId));
            Assert.Equal("Bob", top.Entries[1].Name);
        }
    }

    [Fact]
    public async Task ABoardsFileFromBeforeNameLookUpsFindsItsPlayersAfterOpening()
    {
        var board = Backends.FreshBoard();
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            await store.SubmitAsync(board, "ana", "Ana", 100, At);
            await store.SubmitAsync(board, "bob", "Bob", 90, At);
        }
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "leaderboards.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "DROP INDEX players_fold; ALTER TABLE players DROP COLUMN fold;";
            cmd.ExecuteNonQuery();
        }
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            Assert.Equal(["ana"], (await store.FindPlayersAsync(board, "AN", 10)).Select(p => p.PlayerId));
            await store.SubmitAsync(board, "cy", "Anton", 80, At);
            Assert.Equal(["ana", "cy"], (await store.FindPlayersAsync(board, "an", 10)).Select(p => p.PlayerId));
        }
    }

    [Fact]
    public async Task ASecondServerOnTheSameFolderIsRefusedWithTheReason()
    {
        await using var first = SqliteLeaderboardStore.Open(dir, NullLogger.Instance);
        var refused = Assert.Throws<InvalidOperationException>(() => SqliteLeaderboardStore.Open(dir, NullLogger.Instance));
        Assert.Contains("another server already uses the boards", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADamagedFileStopsTheStartAndIsKept()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "leaderboards.db");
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
    public async Task ConcurrentSubmissionsAreEachCommittedAndRankedOnce()
    {
        var board = Backends.FreshBoard();
        await using (var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance))
        {
            var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
                Task.Run(() => store.SubmitAsync(board, $"p{i % 50}", $"P{i}", i, At.AddMilliseconds(i)))));
            Assert.Equal(200, results.Length);
            var around = await store.AroundAsync(board, "all", "p49", 0);
            Assert.Equal((1L, 50L), (around!.Rank, around.Total));
        }
        // The index that answered ranks was in step with what reached the file.
        await using var reopened = SqliteLeaderboardStore.Open(dir, NullLogger.Instance);
        var page = await reopened.TopAsync(board, "all", 100, null);
        Assert.Equal(Enumerable.Range(150, 50).Reverse().Select(v => (long)v), page.Entries.Select(e => e.Value));
    }

    [Fact]
    public async Task DayBoardsGoAfterEightDaysAndWeekBoardsAfterFiveWeeks()
    {
        var board = Backends.FreshBoard();
        await using var store = SqliteLeaderboardStore.Open(dir, NullLogger.Instance);
        await store.SubmitAsync(board, "ana", "Ana", 10, At);
        string day = Plankfall.Server.Boards.Periods.Key(Plankfall.Server.Boards.Period.Day, At);
        string week = Plankfall.Server.Boards.Periods.Key(Plankfall.Server.Boards.Period.Week, At);

        await store.SubmitAsync(board, "bob", "Bob", 5, At.AddDays(7));
        Assert.Single((await store.TopAsync(board, day, 10, null)).Entries);
        await store.SubmitAsync(board, "bob", "Bob", 6, At.AddDays(9));
        Assert.Empty((await store.TopAsync(board, day, 10, null)).Entries);
        Assert.Single((await store.TopAsync(board, week, 10, null)).Entries);
        await store.SubmitAsync(board, "bob", "Bob", 7, At.AddDays(40));
        Assert.Empty((await store.TopAsync(board, week, 10, null)).Entries);
        Assert.Equal(["ana", "bob"], (await store.TopAsync(board, "all", 10, null)).Entries.Select(e => e.PlayerId));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
