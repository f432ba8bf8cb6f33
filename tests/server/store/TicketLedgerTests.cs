/*
 * Runs the same ledger checks against each backend. A ticket's use is recorded per board together
 * with its score, and its replay is taken separately, once, for all the boards it was used on.
 * Time reaches the store through arguments, so expiry is tested by changing the ticket's Now,
 * except on Redis, where the key's remaining life is read.
 */
using Plankfall.Server.Boards;
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using StackExchange.Redis;

namespace Plankfall.Server.Tests.Store;

/// <summary>The ledger of used run tickets and the replays of proven bests, as each store keeps them.</summary>
public sealed class TicketLedgerTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A random id keeps tickets of different tests apart in a shared backend; the use must be kept
    /// until now + keep.
    /// </summary>
    private static TicketKey Fresh(DateTimeOffset now, TimeSpan keep) => new(Guid.NewGuid().ToString("N"), now + keep, now);

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Racing_ticketed_reports_give_the_use_and_the_score_to_exactly_one_and_the_replay_sees_what_each_board_was_sent(string backend)
    {
        await using var opened = await Backends.OpenAsync(backend);
        var store = opened.Store;
        var (scores, distances) = (Backends.FreshBoard(), Backends.FreshBoard());
        var ticket = Fresh(Now, TimeSpan.FromHours(2));

        // Each racer sends a different value, 100 to 115, so the board shows whose write went
        // through.
        var racers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Task.Run(() => store.SubmitTicketedAsync(scores, ticket, "ana", "Ana", 100 + i, Now))));
        // A refused report returns null, so exactly one result may be non-null.
        long winner = Assert.Single(racers, r => r is not null)!.Best;
        // Every loser left the board alone: the use and its score are one write.
        Assert.Equal([winner], (await store.TopAsync(scores, "all", 10, null)).Entries.Select(e => e.Value));
        // The use counts per board: the ticket spent on scores is still good once on distances.
        Assert.NotNull(await store.SubmitTicketedAsync(distances, ticket, "ana", "Ana", 42, Now));
        // Another ticket's 7 is accepted but must not appear among the first ticket's uses below.
        Assert.NotNull(await store.SubmitTicketedAsync(scores, Fresh(Now, TimeSpan.FromHours(2)), "ana", "Ana", 7, Now));

        string[] both = [scores.Id, distances.Id];
        var replays = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.TakeTicketReplayAsync(ticket, both))));
        var uses = Assert.Single(replays, r => r is not null)!;
        Assert.Equal(new Dictionary<string, long> { [scores.Id] = winner, [distances.Id] = 42 }, uses);

        // A replay given back can be taken again, and once only.
        await store.ReleaseTicketReplayAsync(ticket);
        // Releasing gives back the replay only; the ticket's use on the board stays spent.
        Assert.Null(await store.SubmitTicketedAsync(scores, ticket, "ana", "Ana", 1, Now));
        Assert.Equal(uses, await store.TakeTicketReplayAsync(ticket, both));
        Assert.Null(await store.TakeTicketReplayAsync(ticket, both));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Uses_are_kept_until_the_ticket_can_no_longer_be_presented_and_then_dropped(string backend)
    {
        await using var opened = await Backends.OpenAsync(backend);
        var store = opened.Store;
        var board = Backends.FreshBoard();
        var ticket = Fresh(Now, TimeSpan.FromHours(2));
        Assert.NotNull(await store.SubmitTicketedAsync(board, ticket, "ana", "Ana", 5, Now));

        if (backend == Backends.Redis)
        {
            await using var redis = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + Backends.ClusterAddresses));
            var ttl = await redis.GetDatabase().KeyTimeToLiveAsync(RedisLeaderboardStore.UseKeyOf(board.Id, ticket));
            // The life is KeepUntil less Now, two hours, with a minute allowed for the time the
            // test itself takes.
            Assert.InRange(ttl!.Value, TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1), TimeSpan.FromHours(2));
            return;
        }
        var justBefore = ticket with { Now = ticket.KeepUntil - TimeSpan.FromMinutes(1) };
        // Bob's report, on a ticket of its own, gives the store a chance to drop old uses at this
        // time; Ana's must survive it.
        Assert.NotNull(await store.SubmitTicketedAsync(board, Fresh(justBefore.Now, TimeSpan.FromHours(2)), "bob", "Bob", 1, justBefore.Now));
        Assert.Null(await store.SubmitTicketedAsync(board, justBefore, "ana", "Ana", 5, justBefore.Now));
        var after = ticket with { Now = ticket.KeepUntil + TimeSpan.FromMinutes(1) };
        Assert.NotNull(await store.SubmitTicketedAsync(board, Fresh(after.Now, TimeSpan.FromHours(2)), "bob", "Bob", 1, after.Now));
        // Acceptance shows that the record of the first use is gone.
        Assert.NotNull(await store.SubmitTicketedAsync(board, after, "ana", "Ana", 5, after.Now));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_proven_best_keeps_its_replay_and_its_picture_and_a_lesser_one_leaves_them(string backend)
    {
        await using var opened = await Backends.OpenAsync(backend);
        var store = opened.Store;
        var board = Backends.FreshBoard();
        byte[] first = [1, 2, 3], lesser = [4], better = new byte[64 * 1024];
        // A mark in the last byte makes a shortened 64 KiB replay fail the comparison.
        better[^1] = 9;

        // The extra byte makes picture and replay differ, so swapping the two would be noticed.
        static byte[] PictureOf(byte[] replay) => [.. replay, 0xEE];

        // In turn: 50 is stored, 40 is lower and changes nothing, an equal 50 keeps the earlier
        // replay, and 60 replaces both replay and picture.
        foreach (var (value, replay, kept) in new[] { (50L, first, first), (40L, lesser, first), (50L, lesser, first), (60L, better, better) })
        {
            await store.SubmitProvenAsync(board, "ana", "Ana", value, Now, replay, PictureOf(replay));
            Assert.Equal(kept, await store.ReplayAsync(board, "ana"));
            Assert.Equal(PictureOf(kept), await store.PictureAsync(board, "ana"));
        }
        Assert.Null(await store.ReplayAsync(board, "bob"));
        Assert.Null(await store.PictureAsync(board, "bob"));
        // 70 would be a new best, so only the one byte over the limit can cause the refusal.
        await Assert.ThrowsAsync<ArgumentException>(() => store.SubmitProvenAsync(board, "ana", "Ana", 70, Now, new byte[Plankfall.Engine.ReplayFormat.MaxFileBytes + 1], []));
    }
}
