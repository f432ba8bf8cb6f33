/*
 * Checks leaderboard behaviour by running one set of rule methods against each backend. Rules maps
 * a description to a method that takes an open store, Table crosses those descriptions with the
 * backend names, and the one theory opens the backend, looks the rule up and awaits it. Each rule
 * submits to a board it gets from Backends.FreshBoard and then asserts on what the store returns.
 * Submissions carry explicit times derived from SundayNight, so day and week boundaries don't
 * depend on when the tests run.
 */
using Plankfall.Server.Boards;
using Plankfall.Server.Store;

namespace Plankfall.Server.Tests.Store;

/// <summary>The board rules, one table of cases run against each store.</summary>
public sealed class BoardRuleTests
{
    // Sunday 27 December 2026, a minute before midnight: the next minute is a new day and a new week.
    private static readonly DateTimeOffset SundayNight = new(2026, 12, 27, 23, 59, 0, TimeSpan.Zero);

    /// <summary>
    /// The key doubles as the test argument and the lookup key, so the theory data holds plain
    /// strings and not delegates. A rule method that isn't listed here is not run.
    /// </summary>
    private static readonly Dictionary<string, Func<ILeaderboardStore, Task>> Rules = new()
    {
        ["the best value per player is kept"] = KeepsBest,
        ["equal values rank by the earlier submission"] = TiesGoToTheEarlier,
        ["all-time, week and day boards cross midnight and the week's start"] = PeriodsCrossMidnight,
        ["cursor pages stay correct while scores arrive"] = CursorPagingWhileScoresArrive,
        ["around-me at the top and the bottom of a board"] = AroundAtTheEdges,
        ["around-me among equal values reaches past them"] = AroundAmongEqualValues,
        ["rank and percentile"] = RankAndPercentile,
        ["players are found by the start of their name, whatever its case"] = FindsPlayersByName,
    };

    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (string backend in Backends.Both)
            foreach (string rule in Rules.Keys) data.Add(backend, rule);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public async Task Each_rule_of_a_board_holds_on_every_store(string backend, string rule)
    {
        // Disposed when the method ends, also when an assertion in the rule throws.
        await using var store = await Backends.OpenAsync(backend);
        await Rules[rule](store.Store);
    }

    private static async Task KeepsBest(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var at = SundayNight;
        Assert.Equal(new SubmitResult(100, 1, true), await store.SubmitAsync(board, "ana", "Ana", 100, at));
        // The result carries the value kept, not the one sent: 40 after 100 comes back as 100,
        // still rank 1, with false for no improvement. The next line shows that an equal value is
        // no improvement either.
        Assert.Equal(new SubmitResult(100, 1, false), await store.SubmitAsync(board, "ana", "Ana", 40, at.AddSeconds(1)));
        Assert.Equal(new SubmitResult(100, 1, false), await store.SubmitAsync(board, "ana", "Ana", 100, at.AddSeconds(2)));
        Assert.Equal(new SubmitResult(150, 1, true), await store.SubmitAsync(board, "ana", "Ana Renamed", 150, at.AddSeconds(3)));

        var top = await store.TopAsync(board, "all", 10, null);
        var entry = Assert.Single(top.Entries);
        // An improving submission replaces the name and the time along with the value, so the
        // entry shows the time of the 150, three seconds in, and not of the first 100.
        Assert.Equal(("ana", "Ana Renamed", 150L, at.AddSeconds(3)), (entry.PlayerId, entry.Name, entry.Value, entry.At));
        Assert.Null(top.Next);
    }

    private static async Task TiesGoToTheEarlier(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var at = SundayNight.AddHours(-1);
        // Submitted in the order zed, amy, bob, which differs from the order of their ids, so a
        // store that broke ties by id would fail here.
        await store.SubmitAsync(board, "zed", "Zed", 100, at);
        await store.SubmitAsync(board, "amy", "Amy", 100, at.AddSeconds(1));
        var late = await store.SubmitAsync(board, "bob", "Bob", 100, at.AddSeconds(2));
        Assert.Equal(3, late.Rank);
        // Sending the same value again is no improvement: the earlier submission keeps its place.
        Assert.Equal(new SubmitResult(100, 1, false), await store.SubmitAsync(board, "zed", "Zed", 100, at.AddSeconds(3)));
        await store.SubmitAsync(board, "cat", "Cat", 200, at.AddSeconds(4));

        var top = await store.TopAsync(board, "all", 10, null);
        // cat arrives last but with 200, so it leads and pushes the three equal entries down one
        // place each: bob goes from rank 3 to 4.
        Assert.Equal(["cat", "zed", "amy", "bob"], top.Entries.Select(e => e.PlayerId));
        Assert.Equal([1L, 2, 3, 4], top.Entries.Select(e => e.Rank));
        Assert.Equal(4, await store.RankAsync(board, "all", "bob"));
    }

    private static async Task PeriodsCrossMidnight(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        // 23:59:00 plus 90 seconds is 00:00:30 on Monday 28 December.
        var monday = SundayNight.AddMinutes(1).AddSeconds(30);
        await store.SubmitAsync(board, "ana", "Ana", 300, SundayNight);
        await store.SubmitAsync(board, "bob", "Bob", 100, monday);
        var ana = await store.SubmitAsync(board, "ana", "Ana", 50, monday.AddSeconds(1));
        // The result speaks for the all-time board: 50 doesn't beat 300 there, although it becomes
        // ana's entry on Monday's day and week boards, asserted below.
        Assert.Equal(new SubmitResult(300, 1, false), ana);

        // Reads the board of the period that contains the given time, as "player:value" strings in
        // rank order.
        async Task<string[]> Board(Period period, DateTimeOffset at) =>
            (await store.TopAsync(board, Periods.Key(period, at), 10, null)).Entries.Select(e => $"{e.PlayerId}:{e.Value}").ToArray();

        Assert.Equal(["ana:300", "bob:100"], await Board(Period.All, monday));
        Assert.Equal(["bob:100", "ana:50"], await Board(Period.Week, monday));
        Assert.Equal(["bob:100", "ana:50"], await Board(Period.Day, monday));
        Assert.Equal(["ana:300"], await Board(Period.Week, SundayNight));
        Assert.Equal(["ana:300"], await Board(Period.Day, SundayNight));
        // A week's key names the Monday it starts on, so Sunday the 27th still belongs to the week
        // of the 21st.
        Assert.Equal("w2026-12-28", Periods.Key(Period.Week, monday));
        Assert.Equal("w2026-12-21", Periods.Key(Period.Week, SundayNight));
        Assert.Equal(2, await store.RankAsync(board, Periods.Key(Period.Day, monday), "ana"));
    }

    private static async Task CursorPagingWhileScoresArrive(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var at = SundayNight.AddHours(-5);
        // Values in threes, so equal values straddle the page boundaries.
        for (int i = 0; i < 24; i++) await store.SubmitAsync(board, $"p{i:D2}", $"P{i}", 10 * (i / 3), at.AddSeconds(i));

        var first = await store.TopAsync(board, "all", 5, null);
        // Integer division gives p21 to p23 the value 70 and p18 to p20 the value 60. A page of
        // five therefore ends inside the group at 60, and p20 has to open the next page.
        Assert.Equal(["p21", "p22", "p23", "p18", "p19"], first.Entries.Select(e => e.PlayerId));
        Assert.NotNull(first.Next);

        // Arrivals above the cursor, just below it (the same value as its entry, so it ranks
        // after), and at the bottom; one player from below the cursor moves up past it.
        await store.SubmitAsync(board, "new-top", "Top", 999, at.AddMinutes(1));
        await store.SubmitAsync(board, "new-tie", "Tie", 60, at.AddMinutes(2));
        await store.SubmitAsync(board, "new-last", "Last", 0, at.AddMinutes(3));
        await store.SubmitAsync(board, "p00", "P0", 500, at.AddMinutes(4));

        var seen = first.Entries.Select(e => e.PlayerId).ToList();
        var cursor = first.Next;
        var ranks = new List<long>();
        // Follows the cursor until a page has no successor. An empty last page would add nothing
        // to either list, so the assertions hold with or without one.
        while (cursor is not null)
        {
            var page = await store.TopAsync(board, "all", 5, cursor);
            seen.AddRange(page.Entries.Select(e => e.PlayerId));
            ranks.AddRange(page.Entries.Select(e => e.Rank));
            cursor = page.Next;
        }
        // new-top and p00 are missing because both now rank above the cursor: paging onwards
        // doesn't go back for them. The 20 players left take ranks 8 to 27, the end of a board of
        // 24 + 3 players.
        string[] rest = ["p20", "new-tie", "p15", "p16", "p17", "p12", "p13", "p14", "p09", "p10", "p11",
            "p06", "p07", "p08", "p03", "p04", "p05", "p01", "p02", "new-last"];
        Assert.Equal(first.Entries.Select(e => e.PlayerId).Concat(rest), seen);
        // Two arrivals now rank above the first page's last entry, so the second page starts at 8.
        Assert.Equal(Enumerable.Range(8, rest.Length).Select(r => (long)r), ranks);
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    private static async Task AroundAtTheEdges(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var at = SundayNight.AddHours(-2);
        for (int i = 1; i <= 10; i++) await store.SubmitAsync(board, $"p{i:D2}", $"P{i}", 100 * i, at.AddSeconds(i));

        var top = await store.AroundAsync(board, "all", "p10", 3);
        Assert.NotNull(top);
        // The window is cut at the edge of the board, not shifted to fill up: radius 3 at the top
        // gives the player and three below, four entries instead of seven.
        Assert.Equal(["p10", "p09", "p08", "p07"], top.Entries.Select(e => e.PlayerId));
        Assert.Equal([1L, 2, 3, 4], top.Entries.Select(e => e.Rank));
        Assert.Equal((1L, 10L), (top.Rank, top.Total));

        var bottom = await store.AroundAsync(board, "all", "p01", 3);
        Assert.NotNull(bottom);
        Assert.Equal(["p04", "p03", "p02", "p01"], bottom.Entries.Select(e => e.PlayerId));
        Assert.Equal([7L, 8, 9, 10], bottom.Entries.Select(e => e.Rank));

        var alone = await store.AroundAsync(board, "all", "p05", 0);
        Assert.Equal(["p05"], alone!.Entries.Select(e => e.PlayerId));
        // p05 holds 500 and five players hold more, so its rank is 6 even though the window
        // contains only itself.
        Assert.Equal(6, alone.Rank);

        Assert.Null(await store.AroundAsync(board, "all", "nobody", 3));
        Assert.Null(await store.RankAsync(board, "all", "nobody"));
        // p05 has an all-time entry but submitted nothing on the Monday, so that day's board has
        // no place for it and the answer is null, as for an unknown player.
        Assert.Null(await store.AroundAsync(board, Periods.Key(Period.Day, at.AddDays(1)), "p05", 3));
    }

    private static async Task AroundAmongEqualValues(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var at = SundayNight.AddHours(-2);
        // In board order: x (60), then a to e (all 50, in the order they were submitted), then y (40).
        string[] order = ["x", "a", "b", "c", "d", "e", "y"];
        // Every submission carries the same time, so the time can't separate the five equal values
        // and the order of the calls has to.
        foreach (var (player, value) in new[] { ("y", 40L), ("a", 50L), ("b", 50L), ("x", 60L), ("c", 50L), ("d", 50L), ("e", 50L) })
            await store.SubmitAsync(board, player, player, value, at);
        foreach (var (player, radius) in new[] { ("c", 2), ("c", 3), ("a", 1), ("e", 1), ("x", 2), ("y", 6) })
        {
            var around = await store.AroundAsync(board, "all", player, radius);
            int place = Array.IndexOf(order, player);
            // The end of the range is exclusive, hence the + 1. For c with radius 2 the place is 3
            // and the slice 1..6 gives a to e; for y with radius 6 it is 0..7, the whole board.
            var expected = order[Math.Max(0, place - radius)..Math.Min(order.Length, place + radius + 1)];
            Assert.Equal(expected, around!.Entries.Select(e => e.PlayerId));
            Assert.Equal(expected.Select(p => (long)Array.IndexOf(order, p) + 1), around.Entries.Select(e => e.Rank));
        }
    }

    private static async Task RankAndPercentile(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var at = SundayNight.AddHours(-3);
        string[] players = ["a", "b", "c", "d"];
        for (int i = 0; i < players.Length; i++) await store.SubmitAsync(board, players[i], players[i], 40 - 10 * i, at.AddSeconds(i));

        var best = await store.AroundAsync(board, "all", "a", 0);
        var worst = await store.AroundAsync(board, "all", "d", 0);
        var second = await store.AroundAsync(board, "all", "b", 1);
        // The expected percentiles fit 100 * (total - rank + 1) / total: with four players, rank 1
        // gives 100, rank 2 gives 75 and rank 4 gives 25.
        Assert.Equal((1L, 100.0, 4L), (best!.Rank, best.Percentile, best.Total));
        Assert.Equal((4L, 25.0), (worst!.Rank, worst.Percentile));
        Assert.Equal((2L, 75.0), (second!.Rank, second.Percentile));

        // A lone player with the value 0 still counts as an entry and stands at 100 percent, and a
        // radius wider than the board does no harm.
        var single = Backends.FreshBoard();
        await store.SubmitAsync(single, "solo", "Solo", 0, at);
        var solo = await store.AroundAsync(single, "all", "solo", 5);
        Assert.Equal((1L, 100.0, 1L), (solo!.Rank, solo.Percentile, solo.Total));
    }

    private static async Task FindsPlayersByName(ILeaderboardStore store)
    {
        var board = Backends.FreshBoard();
        var elsewhere = Backends.FreshBoard();
        var at = SundayNight.AddHours(-4);
        (string Id, string Name)[] players =
            [("p1", "Ana"), ("p2", "anaïs"), ("p3", "ANABEL"), ("p4", "Bob"), ("p5", "<script>alert(1)</script>"), ("p6", "Ünal"), ("p7", "Old name"), ("p8", "an")];
        foreach (var (id, name) in players) await store.SubmitAsync(board, id, name, 10, at);
        // The higher value brings the new name with it, so p7 is found as Anatol, and "old" must
        // find nothing below.
        await store.SubmitAsync(board, "p7", "Anatol", 20, at.AddMinutes(1));
        // On another board, so the search for "anabella" must come back empty: names are looked up
        // per board.
        await store.SubmitAsync(elsewhere, "p9", "Anabella", 10, at);

        async Task<string[]> Found(string prefix, int limit = 10) =>
            [.. (await store.FindPlayersAsync(board, prefix, limit)).Select(p => $"{p.PlayerId}:{p.Name}")];

        // Sorted by name without regard to case, not by value: Anatol has 20 points and still
        // comes fourth. anaïs comes last because ï has a higher character code than t, where a
        // dictionary order would put it before Anatol.
        Assert.Equal(["p8:an", "p1:Ana", "p3:ANABEL", "p7:Anatol", "p2:anaïs"], await Found("AN"));
        // The limit cuts the sorted list, so the first two names of the full result remain.
        Assert.Equal(["p8:an", "p1:Ana"], await Found("an", limit: 2));
        // Case is ignored beyond ASCII too: Ï matches ï here, and ü matches Ü on the next line.
        Assert.Equal(["p2:anaïs"], await Found("ANAÏ"));
        Assert.Equal(["p6:Ünal"], await Found("ü"));
        Assert.Equal(["p5:<script>alert(1)</script>"], await Found("<scr"));
        Assert.Empty(await Found("old"));
        Assert.Empty(await Found("anabella"));
        Assert.Empty(await Found("zz"));
    }
}
