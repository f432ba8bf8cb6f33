/*
 * Checks that each named use of a ticket can be taken once, that its replay can be taken once and
 * reports the value sent with each use, and that both can be given back. A second test checks how
 * long uses are kept, which Redis does by key expiry and the other store by pruning against the
 * time in the ticket key.
 */
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using StackExchange.Redis;

namespace Plankfall.Server.Tests.Store;

/// <summary>The ledger of used run tickets, as each store keeps it.</summary>
public sealed class TicketLedgerTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A random id keeps tickets apart between runs on a shared store; keep is counted from the
    /// given time.
    /// </summary>
    private static TicketKey Fresh(DateTimeOffset now, TimeSpan keep) => new(Guid.NewGuid().ToString("N"), now + keep, now);

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Racing_takes_of_one_use_give_it_to_exactly_one_and_the_replay_sees_what_each_board_was_sent(string backend)
    {
        await using var opened = await Backends.OpenAsync(backend);
        var store = opened.Store;
        var ticket = Fresh(Now, TimeSpan.FromHours(2));

        // Each racer sends a different value, so the value recorded later shows who won: if racer
        // 3 wins, 103 must be stored.
        var racers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => store.TakeTicketUseAsync(ticket, "scores", 100 + i))));
        Assert.Single(racers, taken => taken);
        long winner = 100 + Array.IndexOf(racers, true);
        Assert.True(await store.TakeTicketUseAsync(ticket, "distances", 42));
        Assert.True(await store.TakeTicketUseAsync(Fresh(Now, TimeSpan.FromHours(2)), "scores", 7), "another ticket's use is its own");

        // Eight callers race for the one replay: a single caller gets the recorded uses and the
        // others get null.
        var replays = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.TakeTicketReplayAsync(ticket))));
        var uses = Assert.Single(replays, r => r is not null)!;
        Assert.Equal(new Dictionary<string, long> { ["scores"] = winner, ["distances"] = 42 }, uses);

        // What is given back can be taken again, and only that.
        await store.ReleaseTicketReplayAsync(ticket);
        await store.ReleaseTicketUseAsync(ticket, "distances");
        // Only distances was released, so scores stays taken.
        Assert.False(await store.TakeTicketUseAsync(ticket, "scores", 1));
        Assert.True(await store.TakeTicketUseAsync(ticket, "distances", 43));
        // The released 42 is gone, and the replay given back can be taken once more, now with 43.
        Assert.Equal(43, (await store.TakeTicketReplayAsync(ticket))!["distances"]);
        Assert.Null(await store.TakeTicketReplayAsync(ticket));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Uses_are_kept_until_the_ticket_can_no_longer_be_presented_and_then_dropped(string backend)
    {
        await using var opened = await Backends.OpenAsync(backend);
        var store = opened.Store;
        var ticket = Fresh(Now, TimeSpan.FromHours(2));
        Assert.True(await store.TakeTicketUseAsync(ticket, "scores", 5));

        if (backend == Backends.Redis)
        {
            await using var redis = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + Backends.ClusterAddresses));
            var ttl = await redis.GetDatabase().KeyTimeToLiveAsync(RedisLeaderboardStore.TicketKeyOf(ticket));
            // The ticket's times are fixed dates, so a time to live near two hours shows that it
            // comes from KeepUntil minus Now. The minute of slack covers the time the test itself
            // takes.
            Assert.InRange(ttl!.Value, TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1), TimeSpan.FromHours(2));
            return;
        }
        // The same ticket presented a minute before its limit. Another ticket is taken first at
        // that time, so a row pruned too early would let the next take succeed.
        var justBefore = ticket with { Now = ticket.KeepUntil - TimeSpan.FromMinutes(1) };
        Assert.True(await store.TakeTicketUseAsync(Fresh(justBefore.Now, TimeSpan.FromHours(2)), "scores", 1));
        Assert.False(await store.TakeTicketUseAsync(justBefore, "scores", 5));
        // A minute past the limit the same steps must end the other way: the use can be taken
        // afresh.
        var after = ticket with { Now = ticket.KeepUntil + TimeSpan.FromMinutes(1) };
        Assert.True(await store.TakeTicketUseAsync(Fresh(after.Now, TimeSpan.FromHours(2)), "scores", 1));
        Assert.True(await store.TakeTicketUseAsync(after, "scores", 5), "the expired ticket's row was pruned");
    }
}
