/*
 * Writes through the store, then looks at the raw Redis keys over a connection of its own. One
 * test checks slots and remaining lives; the other deletes a board's name index and has a second
 * store rebuild it. Both delete keys at the end, since the cluster outlives the test.
 */
using Plankfall.Server.Boards;
using Plankfall.Server.Store.Redis;
using StackExchange.Redis;

namespace Plankfall.Server.Tests.Store;

/// <summary>How a board sits in the cluster: one slot for all its keys, week and day boards that expire.</summary>
public sealed class RedisLayoutTests
{
    /// <summary>The service's clock (which names the period) a year away from Redis's must not shorten or lengthen a
    /// period's life: the lives are counted by Redis from the write.</summary>
    [SkippableTheory]
    [InlineData(-365)]
    [InlineData(0)]
    [InlineData(365)]
    public async Task A_boards_keys_share_one_slot_and_its_week_and_day_boards_expire(int serviceClockDaysAhead)
    {
        await using var store = await Backends.OpenAsync(Backends.Redis);
        var board = Backends.FreshBoard();
        // Only the time handed to the store is shifted; Redis keeps its own, so the ranges below
        // hold for all three offsets.
        var now = DateTimeOffset.UtcNow.AddDays(serviceClockDaysAhead);
        await store.Store.SubmitAsync(board, "ana", "Ana", 42, now);
        var top = await store.Store.TopAsync(board, Periods.Key(Period.Day, now), 10, null);
        Assert.Equal("ana", Assert.Single(top.Entries).PlayerId);

        using var mux = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + Backends.ClusterAddresses));
        var keys = new[] { "order", "names" }
            .Concat(Periods.Each.SelectMany(p => new[] { Periods.Key(p, now), "at:" + Periods.Key(p, now) }))
            .Select(suffix => RedisLeaderboardStore.Key(board, suffix))
            .ToList();
        // A cluster refuses a command whose keys lie in different slots, so the suffix must not
        // change the slot.
        Assert.Single(keys.Select(k => mux.GetHashSlot(k)).Distinct());

        var db = mux.GetDatabase();
        // Null means no expiry: the all-time board stays.
        Assert.Null(await db.KeyTimeToLiveAsync(RedisLeaderboardStore.Key(board, "all")));
        var week = await db.KeyTimeToLiveAsync(RedisLeaderboardStore.Key(board, Periods.Key(Period.Week, now)));
        var day = await db.KeyTimeToLiveAsync(RedisLeaderboardStore.Key(board, "at:" + Periods.Key(Period.Day, now)));
        // The life is what remains just after the write, so it is at most 35 days here and 8 for
        // the day board's "at:" key.
        Assert.InRange(week!.Value, TimeSpan.FromDays(28), TimeSpan.FromDays(35));
        Assert.InRange(day!.Value, TimeSpan.FromDays(7), TimeSpan.FromDays(8));
        await db.KeyDeleteAsync([.. keys]);
    }

    /// <summary>A board written before names were indexed is indexed by its first look-up, without losing a rename that races it.</summary>
    [SkippableFact]
    public async Task Names_of_a_board_from_before_the_index_are_found_after_one_pass()
    {
        await using var store = await Backends.OpenAsync(Backends.Redis);
        var board = Backends.FreshBoard();
        var at = DateTimeOffset.UtcNow;
        for (int i = 0; i < 1500; i++) await store.Store.SubmitAsync(board, $"p{i:D4}", $"Player {i:D4}", i, at);
        using var mux = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + Backends.ClusterAddresses));
        var db = mux.GetDatabase();
        // Only the index keys go; the names themselves stay under "names", from which the index
        // can be rebuilt.
        await db.KeyDeleteAsync([.. new[] { "names:index", "names:members", "names:indexed" }.Select(k => RedisLeaderboardStore.Key(board, k))]);

        await using var later = await Backends.OpenAsync(Backends.Redis);
        // The rename comes before the first look-up, so the pass meets a board that already has
        // one newer name.
        await later.Store.SubmitAsync(board, "p0007", "Renamed", 7, at);
        var found = await later.Store.FindPlayersAsync(board, "player 14", 50);
        // The prefix matches 1400 to 1499, and the limit of 50 cuts that to 1400 to 1449, in
        // order.
        Assert.Equal(Enumerable.Range(1400, 50).Select(i => $"p{i:D4}"), found.Select(p => p.PlayerId));
        // The old name must be gone, or the pass would have brought back what the rename replaced.
        Assert.Empty(await later.Store.FindPlayersAsync(board, "player 0007", 50));
        Assert.Equal("p0007", Assert.Single(await later.Store.FindPlayersAsync(board, "ren", 50)).PlayerId);
        Assert.True(await db.KeyExistsAsync(RedisLeaderboardStore.Key(board, "names:indexed")));
        await db.KeyDeleteAsync([.. new[] { "order", "names", "all", "at:all", "names:index", "names:members", "names:indexed" }.Select(k => RedisLeaderboardStore.Key(board, k))]);
    }
}
