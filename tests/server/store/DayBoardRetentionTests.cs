using Plankfall.Server.Boards;
using Plankfall.Server.Daily;
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using StackExchange.Redis;

namespace Plankfall.Server.Tests.Store;

/// <summary>A day's board is read for 30 days after its day, on both stores, and then dropped whole; other boards stay.</summary>
public sealed class DayBoardRetentionTests
{
    private static readonly DateOnly Day = new(2026, 12, 24);

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_days_board_stays_readable_for_thirty_days_after_its_day_and_is_then_dropped(string backend)
    {
        await using var opened = await Backends.OpenAsync(backend);
        var store = opened.Store;
        var catalog = new BoardCatalog([], Backends.FreshBoard().Id + "_daily_");
        var dayBoard = catalog.Daily(Day);
        var other = Backends.FreshBoard();
        var during = new DateTimeOffset(Day.ToDateTime(new TimeOnly(21, 0)), TimeSpan.Zero);
        await store.SubmitAsync(dayBoard, "p1", "Ana", 500, during);
        await store.SubmitAsync(catalog.Verified(dayBoard), "p1", "Ana", 500, during);
        await store.SubmitAsync(other, "p1", "Ana", 40, during);

        var lastDay = DailyBoards.EndOf(Day).AddDays(DailyBoards.ReadableDays).AddHours(-1);
        Assert.Equal(dayBoard.KeepUntil, DailyBoards.EndOf(Day).AddDays(30));
        // A submission elsewhere on the 30th day after: the day's board is still there.
        await store.SubmitAsync(other, "p2", "Bob", 30, lastDay);
        Assert.Equal([500L], (await store.TopAsync(dayBoard, "all", 10, null)).Entries.Select(e => e.Value));

        if (store is RedisLeaderboardStore)
        {
            // Redis drops the keys by their time to live, which the cluster counts itself.
            using var mux = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + Backends.ClusterAddresses));
            var db = mux.GetDatabase();
            // Set from the submission's own time, three hours before the day ended: 30 days and those three hours.
            foreach (string key in new[] { "all", "at:all", "order", "names" })
                Assert.InRange((await db.KeyTimeToLiveAsync(RedisLeaderboardStore.Key(dayBoard, key)))!.Value, TimeSpan.FromDays(30), TimeSpan.FromDays(30.2));
            Assert.Null(await db.KeyTimeToLiveAsync(RedisLeaderboardStore.Key(other, "all")));
            return;
        }
        await store.SubmitAsync(other, "p3", "Cy", 20, lastDay.AddHours(2));
        Assert.Empty((await store.TopAsync(dayBoard, "all", 10, null)).Entries);
        Assert.Empty((await store.TopAsync(catalog.Verified(dayBoard), "all", 10, null)).Entries);
        Assert.Equal(3, (await store.TopAsync(other, "all", 10, null)).Entries.Count);
    }
}
