using StackExchange.Redis;

namespace Plankfall.Server.Store.Redis;

public sealed partial class RedisLeaderboardStore : IRunStreamStore
{
    // KEYS: the stream's list. ARGV: the record's index, the record, how long to keep the stream (ms).
    // Returns 1 when the record was appended, 0 when the list holds another number of records.
    private const string AppendStreamScript = """
        if redis.call('LLEN', KEYS[1]) ~= tonumber(ARGV[1]) then return 0 end
        redis.call('RPUSH', KEYS[1], ARGV[2])
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return 1
        """;

    // Records go as base64: a script's arguments pass through as text.
    public async Task<bool> AppendStreamRecordAsync(TicketKey ticket, int index, byte[] record, CancellationToken ct = default) =>
        (long)await WriteConfirmedAsync(AppendStreamScript, [StreamKeyOf(ticket)], [index, Convert.ToBase64String(record), KeepMilliseconds(ticket)],
            "a chunk of a streamed run") == 1;

    public async Task<IReadOnlyList<byte[]>> StreamRecordsAsync(TicketKey ticket, int from, CancellationToken ct = default)
    {
        // From the primary: a replica may not have the chunk appended a moment ago.
        var items = await WithinBudgetAsync(shared, false, "a read of a streamed run",
            _ => shared.Connection.GetDatabase().ListRangeAsync(StreamKeyOf(ticket), from, -1, CommandFlags.DemandMaster));
        return [.. items.Select(i => Convert.FromBase64String(i!))];
    }

    /// <summary>A stream lives with its ticket's hash, on the primary its id's slot names.</summary>
    private static RedisKey StreamKeyOf(TicketKey ticket) => $"lb:stream:{{{ticket.Id}}}";
}
