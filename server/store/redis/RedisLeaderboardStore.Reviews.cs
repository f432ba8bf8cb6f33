using StackExchange.Redis;

namespace Plankfall.Server.Store.Redis;

public sealed partial class RedisLeaderboardStore : IRunReviewStore
{
    // Every held run in one hash, on one slot, so a take is one script.
    private static readonly RedisKey ReviewsKey = "lb:reviews";

    // KEYS: the hash. ARGV: the ticket. Returns the record and removes it, or nil.
    private const string TakeReviewScript = """
        local record = redis.call('HGET', KEYS[1], ARGV[1])
        if record then redis.call('HDEL', KEYS[1], ARGV[1]) end
        return record
        """;

    private const string HoldReviewScript = "redis.call('HSET', KEYS[1], ARGV[1], ARGV[2]) return 1";

    // Records go as base64: a script's arguments pass through as text.
    public async Task HoldForReviewAsync(string ticketId, byte[] record, CancellationToken ct = default) =>
        await WriteConfirmedAsync(HoldReviewScript, [ReviewsKey], [ticketId, Convert.ToBase64String(record)], "a run held for review");

    public async Task<IReadOnlyList<(string TicketId, byte[] Record)>> HeldForReviewAsync(CancellationToken ct = default)
    {
        var entries = await WithinBudgetAsync(shared, false, "the runs held for review",
            _ => shared.Connection.GetDatabase().HashGetAllAsync(ReviewsKey, CommandFlags.DemandMaster));
        return [.. entries.OrderBy(e => (string)e.Name!, StringComparer.Ordinal).Select(e => ((string)e.Name!, Convert.FromBase64String(e.Value!)))];
    }

    public async Task<byte[]?> TakeFromReviewAsync(string ticketId, CancellationToken ct = default)
    {
        var taken = await WriteConfirmedAsync(TakeReviewScript, [ReviewsKey], [ticketId], "a run taken from review");
        return taken.IsNull ? null : Convert.FromBase64String((string)taken!);
    }
}
