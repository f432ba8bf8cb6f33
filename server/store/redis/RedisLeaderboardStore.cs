using System.Globalization;
using Plankfall.Server.Boards;
using StackExchange.Redis;

namespace Plankfall.Server.Store.Redis;

/// <summary>
/// The boards on a Redis Cluster: one sorted set per board and period whose score packs the value
/// above the submission order (<see cref="Board.Pack"/>), so ZREVRANK is the rank with ties
/// already broken, for every server in front of the cluster at once. A board's keys carry the
/// board id as their hash tag, so a board and its periods live in one slot and each submission
/// is one atomic script on one primary. A submission is acknowledged only after WAIT has seen a
/// replica take it, so the replica that replaces a failed primary has every acknowledged write.
/// WAIT holds up the connection it is sent on, so it runs on a small pool of writer connections
/// of its own, never on the shared one that serves reads. Used run tickets are a hash per ticket
/// (a field per board's use, one for its replay), taken with HSETNX and confirmed the same way,
/// and gone by TTL once the ticket can no longer be presented.
/// </summary>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore
{
    // KEYS: order counter, names, then (sorted set, submission times) for all-time, week and day.
    // ARGV: player, name, value, submitted-at ms, order bits, last order, week and day time to live (s).
    // The lives are relative so Redis counts them on its own clock: a board's lifetime never depends on
    // the service's clock and Redis's agreeing.
    private const string SubmitScript = """
        local player = ARGV[1]
        local value = tonumber(ARGV[3])
        local shift = 2 ^ tonumber(ARGV[5])
        local improved = {}
        local any = false
        for i = 0, 2 do
          local old = redis.call('ZSCORE', KEYS[3 + 2 * i], player)
          improved[i] = (not old) or value > math.floor(tonumber(old) / shift)
          any = any or improved[i]
        end
        if any then
          local order = redis.call('INCR', KEYS[1])
          if order > tonumber(ARGV[6]) then return redis.error_reply('ORDERS board has used every submission order its scores can hold') end
          local score = value * shift + (shift - 1 - order)
          for i = 0, 2 do
            if improved[i] then
              redis.call('ZADD', KEYS[3 + 2 * i], score, player)
              redis.call('HSET', KEYS[4 + 2 * i], player, ARGV[4])
              if i > 0 then
                redis.call('EXPIRE', KEYS[3 + 2 * i], ARGV[6 + i])
                redis.call('EXPIRE', KEYS[4 + 2 * i], ARGV[6 + i])
              end
            end
          end
        end
        redis.call('HSET', KEYS[2], player, ARGV[2])
        return { improved[0] and 1 or 0, redis.call('ZSCORE', KEYS[3], player), redis.call('ZREVRANK', KEYS[3], player) }
        """;

    // KEYS: the ticket's hash. ARGV: the use's field, the value reported with it, how long to keep the ticket (ms).
    // Returns 1 when this call took the use, 0 when it was taken already.
    private const string TakeTicketScript = """
        local taken = redis.call('HSETNX', KEYS[1], ARGV[1], ARGV[2])
        if taken == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[3]) end
        return taken
        """;

    // KEYS: the ticket's hash. ARGV: how long to keep the ticket (ms).
    // Returns nil when the replay was taken already, else every field and value of the ticket.
    private const string TakeReplayScript = """
        if redis.call('HSETNX', KEYS[1], 'replay', '1') == 0 then return nil end
        redis.call('PEXPIRE', KEYS[1], ARGV[1])
        return redis.call('HGETALL', KEYS[1])
        """;

    // Appends member, score, submitted-at and name of each entry in `items` to `out`, and returns it.
    private const string EmitEntries = """

        for i = 1, #items, 2 do
          local m = items[i]
          table.insert(out, m)
          table.insert(out, items[i + 1])
          table.insert(out, redis.call('HGET', KEYS[2], m) or '0')
          table.insert(out, redis.call('HGET', KEYS[3], m) or '')
        end
        return out
        """;

    // KEYS: sorted set, submission times, names. ARGV: exclusive upper score or '+inf', count.
    // Returns the rank (0-based) of the first entry, then member, score, submitted-at, name per entry.
    private const string TopScript = """
        local items = redis.call('ZREVRANGEBYSCORE', KEYS[1], ARGV[1], '-inf', 'WITHSCORES', 'LIMIT', 0, tonumber(ARGV[2]))
        local out = { 0 }
        if #items > 0 then out[1] = redis.call('ZREVRANK', KEYS[1], items[1]) end
        """ + EmitEntries;

    // KEYS: sorted set, submission times, names. ARGV: player, radius.
    // Returns nil when the player has no entry, else rank (0-based), total, first rank, then entries as in TopScript.
    private const string AroundScript = """
        local r = redis.call('ZREVRANK', KEYS[1], ARGV[1])
        if not r then return nil end
        local radius = tonumber(ARGV[2])
        local from = math.max(0, r - radius)
        local items = redis.call('ZREVRANGE', KEYS[1], from, r + radius, 'WITHSCORES')
        local out = { r, redis.call('ZCARD', KEYS[1]), from }
        """ + EmitEntries;

    private readonly ConnectionMultiplexer shared;
    private readonly ConnectionMultiplexer[] writers;
    private readonly TimeSpan replicaWait;
    private readonly ILogger logger;
    private int nextWriter;
    private long lastRefresh = long.MinValue / 2;

    public string Kind => "redis";

    private RedisLeaderboardStore(ConnectionMultiplexer shared, ConnectionMultiplexer[] writers, TimeSpan replicaWait, ILogger logger)
    {
        this.shared = shared;
        this.writers = writers;
        this.replicaWait = replicaWait;
        this.logger = logger;
    }

    /// <summary>
    /// Connects to the cluster named by <paramref name="url"/> ("redis://host:port[,host:port…]").
    /// </summary>
    public static async Task<RedisLeaderboardStore> ConnectAsync(string url, int writerConnections, TimeSpan replicaWait, ILogger logger)
    {
        var options = ParseUrl(url);
        var shared = await ConnectionMultiplexer.ConnectAsync(options);
        var writers = new ConnectionMultiplexer[Math.Max(1, writerConnections)];
        try
        {
            for (int i = 0; i < writers.Length; i++) writers[i] = await ConnectionMultiplexer.ConnectAsync(options.Clone());
        }
        catch
        {
            foreach (var w in writers) w?.Dispose();
            shared.Dispose();
            throw;
        }
        if (!shared.IsConnected)
            logger.LogWarning("RedisLeaderboardStore: no node at {Url} answers yet; the client keeps trying, and requests fail with 503 meanwhile", url);
        return new RedisLeaderboardStore(shared, writers, replicaWait, logger);
    }

    /// <summary>The client options for a "redis://host:port[,host:port…]" address; anything else is refused with the reason.</summary>
    public static ConfigurationOptions ParseUrl(string url)
    {
        const string scheme = "redis://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"a Redis store is named as redis://host:port[,host:port…], not \"{url}\"");
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 3000,
            SyncTimeout = 3000,
            AsyncTimeout = 3000,
            ConnectRetry = 3,
            ConfigCheckSeconds = 5,
        };
        foreach (string part in url[scheme.Length..].TrimEnd('/').Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(part[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                throw new ArgumentException($"\"{part}\" in the Redis store address is not host:port");
            options.EndPoints.Add(part[..colon], port);
        }
        if (options.EndPoints.Count == 0) throw new ArgumentException("the Redis store address names no host:port");
        return options;
    }

    public async Task<SubmitResult> SubmitAsync(Board board, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default)
    {
        var keys = new RedisKey[]
        {
            Key(board, "order"), Key(board, "names"),
            Key(board, Periods.Key(Period.All, at)), Key(board, "at:" + Periods.Key(Period.All, at)),
            Key(board, Periods.Key(Period.Week, at)), Key(board, "at:" + Periods.Key(Period.Week, at)),
            Key(board, Periods.Key(Period.Day, at)), Key(board, "at:" + Periods.Key(Period.Day, at)),
        };
        var args = new RedisValue[]
        {
            playerId, name, value, at.ToUnixTimeMilliseconds(), board.OrderBits, board.MaxOrder,
            SecondsToLive(Period.Week, at), SecondsToLive(Period.Day, at),
        };
        var result = (RedisResult[])(await WriteConfirmedAsync(SubmitScript, keys, args, $"a submission to {board.Id}"))!;
        var (best, _) = board.Unpack(ParseScore((string)result[1]!));
        return new SubmitResult(best, (long)result[2] + 1, (long)result[0] == 1);
    }

    public async Task<bool> TakeTicketUseAsync(TicketKey ticket, string boardId, long value, CancellationToken ct = default) =>
        (long)await WriteConfirmedAsync(TakeTicketScript, [TicketKeyOf(ticket)], [UseField(boardId), value, KeepMilliseconds(ticket)],
            "a run ticket's use") == 1;

    public Task ReleaseTicketUseAsync(TicketKey ticket, string boardId, CancellationToken ct = default) =>
        ForgetFieldAsync(ticket, UseField(boardId));

    public async Task<IReadOnlyDictionary<string, long>?> TakeTicketReplayAsync(TicketKey ticket, CancellationToken ct = default)
    {
        var result = await WriteConfirmedAsync(TakeReplayScript, [TicketKeyOf(ticket)], [KeepMilliseconds(ticket)], "a run ticket's replay");
        if (result.IsNull) return null;
        var items = (RedisResult[])result!;
        var uses = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < items.Length; i += 2)
        {
            string field = (string)items[i]!;
            if (field.StartsWith(UsePrefix, StringComparison.Ordinal))
                uses[field[UsePrefix.Length..]] = long.Parse((string)items[i + 1]!, CultureInfo.InvariantCulture);
        }
        return uses;
    }

    public Task ReleaseTicketReplayAsync(TicketKey ticket, CancellationToken ct = default) => ForgetFieldAsync(ticket, ReplayField);

    private const string UsePrefix = "use:";
    private const string ReplayField = "replay";

    private static string UseField(string boardId) => UsePrefix + boardId;

    /// <summary>A ticket's key carries its own id as the hash tag: tickets spread over the cluster, and each lives whole on one primary.</summary>
    internal static RedisKey TicketKeyOf(TicketKey ticket) => $"lb:run:{{{ticket.Id}}}";

    // Relative to this server's clock, so a cluster whose clock differs keeps the key just as long.
    private static long KeepMilliseconds(TicketKey ticket) => Math.Max(1000L, (long)Math.Ceiling((ticket.KeepUntil - ticket.Now).TotalMilliseconds));

    private async Task ForgetFieldAsync(TicketKey ticket, string field)
    {
        try
        {
            await shared.GetDatabase().HashDeleteAsync(TicketKeyOf(ticket), field);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Refresh(shared, e);
            throw new StoreUnavailableException($"the cluster did not give back a run ticket's {field}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Runs a write script on the primary that owns its keys' slot and waits for a replica to take
    /// it, so the replica that replaces a failed primary has every write that was acknowledged.
    /// </summary>
    private async Task<RedisResult> WriteConfirmedAsync(string script, RedisKey[] keys, RedisValue[] args, string what)
    {
        var writer = writers[(int)((uint)Interlocked.Increment(ref nextWriter) % (uint)writers.Length)];
        try
        {
            // The script and the WAIT after it go to the one node that owned the slot in the
            // client's map, over one connection, and the script follows no redirect: WAIT only
            // vouches for writes made earlier on its own connection to its own node.
            var primary = writer.GetServer(keys[0], flags: CommandFlags.DemandMaster);
            var eval = new List<object>(2 + keys.Length + args.Length) { script, keys.Length };
            eval.AddRange(keys.Select(k => (object)(string)k!));
            eval.AddRange(args.Select(a => (object)a.ToString()));
            var result = await primary.ExecuteAsync("EVAL", eval, CommandFlags.NoRedirect | CommandFlags.DemandMaster);
            var acks = await primary.ExecuteAsync("WAIT", [1, (long)replicaWait.TotalMilliseconds], CommandFlags.DemandMaster);
            if ((long)acks < 1)
                throw new StoreUnavailableException($"no replica confirmed {what} within {replicaWait.TotalMilliseconds} ms");
            return result;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Refresh(writer, e);
            throw new StoreUnavailableException($"the cluster did not take {what}: {e.Message}", e);
        }
    }

    public async Task<TopPage> TopAsync(Board board, string periodKey, int limit, Cursor? after, CancellationToken ct = default)
    {
        string upper = after is { } c ? "(" + board.Pack(c.Value, c.Order).ToString(CultureInfo.InvariantCulture) : "+inf";
        var result = await ReadAsync(TopScript, board, periodKey, upper, limit + 1);
        var items = (RedisResult[])result!;
        long firstRank = (long)items[0] + 1;
        var entries = ReadEntries(board, items, 1, firstRank);
        bool more = entries.Count > limit;
        if (more) entries.RemoveAt(entries.Count - 1);
        var last = entries.Count > 0 ? entries[^1] : null;
        return new TopPage(entries, more && last is not null ? new Cursor(last.Value, last.Order, last.PlayerId) : null);
    }

    public async Task<Neighbourhood?> AroundAsync(Board board, string periodKey, string playerId, int radius, CancellationToken ct = default)
    {
        var result = await ReadAsync(AroundScript, board, periodKey, playerId, radius);
        if (result.IsNull) return null;
        var items = (RedisResult[])result!;
        var entries = ReadEntries(board, items, 3, (long)items[2] + 1);
        return new Neighbourhood(entries, (long)items[0] + 1, (long)items[1]);
    }

    public async Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default)
    {
        try
        {
            long? rank = await shared.GetDatabase().SortedSetRankAsync(Key(board, periodKey), playerId, Order.Descending);
            return rank + 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Refresh(shared, e);
            throw new StoreUnavailableException($"the cluster did not answer a rank on {board.Id}: {e.Message}", e);
        }
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await shared.GetDatabase().PingAsync();
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            logger.LogError("RedisLeaderboardStore: the cluster does not answer: {Message}", e.Message);
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var w in writers) await w.DisposeAsync();
        await shared.DisposeAsync();
    }

    private async Task<RedisResult> ReadAsync(string script, Board board, string periodKey, RedisValue arg1, RedisValue arg2)
    {
        try
        {
            return await shared.GetDatabase().ScriptEvaluateAsync(script,
                [Key(board, periodKey), Key(board, "at:" + periodKey), Key(board, "names")], [arg1, arg2]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Refresh(shared, e);
            throw new StoreUnavailableException($"the cluster did not answer a read of {board.Id}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Asks <paramref name="connection"/> to read the cluster's slot map again, at most once a
    /// second: a primary that died answers nothing, not MOVED, so the client would otherwise keep
    /// sending a board's writes to it until its next periodic check.
    /// </summary>
    private void Refresh(ConnectionMultiplexer connection, Exception cause)
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref lastRefresh);
        if (now - last < 1000 || Interlocked.CompareExchange(ref lastRefresh, now, last) != last) return;
        logger.LogWarning("RedisLeaderboardStore: the cluster failed a request ({Message}); reading its layout again", cause.Message);
        _ = connection.ReconfigureAsync("leaderboard request failed");
    }

    private static List<Entry> ReadEntries(Board board, RedisResult[] items, int start, long firstRank)
    {
        var entries = new List<Entry>((items.Length - start) / 4);
        for (int i = start; i + 3 < items.Length; i += 4)
        {
            var (value, order) = board.Unpack(ParseScore((string)items[i + 1]!));
            long atMs = long.Parse((string)items[i + 2]!, CultureInfo.InvariantCulture);
            entries.Add(new Entry(firstRank + entries.Count, (string)items[i]!, (string?)items[i + 3] ?? "", value, order,
                DateTimeOffset.FromUnixTimeMilliseconds(atMs)));
        }
        return entries;
    }

    /// <summary>A sorted-set score as Redis writes it (%.17g), exact for every packed score below 2^53.</summary>
    private static long ParseScore(string text) => (long)double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>The board's id is the hash tag, so every key of one board hashes to one slot.</summary>
    internal static RedisKey Key(Board board, string suffix) => $"lb:{{{board.Id}}}:{suffix}";

    /// <summary>How long a period's keys written at <paramref name="at"/> are kept, counted from <paramref name="at"/>:
    /// from the period's start plus its retention, so every submission of one period sets the same end. At least a
    /// second, since EXPIRE with 0 deletes the key at once.</summary>
    internal static long SecondsToLive(Period period, DateTimeOffset at)
    {
        var day = DateOnly.FromDateTime(at.UtcDateTime);
        var start = period == Period.Week ? day.AddDays(-(((int)day.DayOfWeek + 6) % 7)) : day;
        var end = new DateTimeOffset(start.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).Add(Periods.Retention(period)!.Value);
        return Math.Max(1, (long)Math.Ceiling((end - at).TotalSeconds));
    }
}
