using System.Globalization;
using Plankfall.Server.Boards;
using StackExchange.Redis;

namespace Plankfall.Server.Store.Redis;

/// <summary>
/// The boards on a Redis Cluster: one sorted set per board and period whose score packs the value
/// above the submission order (<see cref="Board.Pack"/>), so ZREVRANK is the rank with ties
/// already broken, for every server in front of the cluster at once. A board's keys carry the
/// board id as their hash tag, so a board, its periods, the run tickets' uses on it and the replays
/// of its verified bests live in one slot, and each submission is one atomic script on one primary.
/// A submission is acknowledged only after WAIT has seen a replica take it, so the replica that
/// replaces a failed primary has every acknowledged write. WAIT holds up the connection it is sent
/// on, so it runs on a small pool of writer connections of its own, never on the shared one that
/// serves reads. A ticket's replay is a key of its own, taken with SET NX and confirmed the same way;
/// every key of a ticket is gone by TTL once the ticket can no longer be presented.
/// <para>
/// Every call has one budget: it tries, and on a fault that cannot have changed anything (a read,
/// or a write that never left this process or was redirected) re-reads the cluster's layout and
/// tries once more, then gives up with <see cref="StoreUnavailableException"/> no later than the
/// budget's end. Commands to a node known to be down fail at once rather than queue.
/// </para>
/// </summary>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore
{
    // KEYS: order counter, names, (sorted set, submission times) for all-time, week and day, then the
    // ticket's use on this board or the player's replay on it, then the name index, its members by
    // player, the mark that every name is in the index, and the player's run picture on the board.
    // ARGV: player, name, value, submitted-at ms, order bits, last order, week and day time to live (s),
    // then what comes with it: '' for nothing, 'ticket' (and how long to keep its use, ms) or 'replay' (and its bytes),
    // then the folded name, the replay's picture, and how long the whole board lives (s; 0 for ever, else a day's board).
    // Returns { -1 } when the ticket's use was taken already, else { improved, all-time score, all-time rank }.
    // The lives are relative so Redis counts them on its own clock: a board's lifetime never depends on
    // the service's clock and Redis's agreeing. Nothing is written before every check has passed, since
    // a script's writes stay when it fails later.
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
        if any and tonumber(redis.call('GET', KEYS[1]) or '0') >= tonumber(ARGV[6]) then
          return redis.error_reply('ORDERS board has used every submission order its scores can hold')
        end
        if ARGV[9] == 'ticket' and not redis.call('SET', KEYS[9], ARGV[3], 'NX', 'PX', ARGV[10]) then return { -1 } end
        if any then
          local order = redis.call('INCR', KEYS[1])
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
        if ARGV[9] == 'replay' and improved[0] then
          redis.call('SET', KEYS[9], ARGV[10])
          redis.call('SET', KEYS[13], ARGV[12])
        end
        if redis.call('EXISTS', KEYS[2]) == 0 then redis.call('SET', KEYS[12], '1') end
        redis.call('HSET', KEYS[2], player, ARGV[2])
        local member = ARGV[11] .. '\0' .. player
        local was = redis.call('HGET', KEYS[11], player)
        if was ~= member then
          if was then redis.call('ZREM', KEYS[10], was) end
          redis.call('ZADD', KEYS[10], 0, member)
          redis.call('HSET', KEYS[11], player, member)
        end
        if tonumber(ARGV[13]) > 0 then
          for k = 1, 4 do redis.call('EXPIRE', KEYS[k], ARGV[13]) end
          for k = 10, 12 do redis.call('EXPIRE', KEYS[k], ARGV[13]) end
          if ARGV[9] == 'replay' and improved[0] then
            redis.call('EXPIRE', KEYS[9], ARGV[13])
            redis.call('EXPIRE', KEYS[13], ARGV[13])
          end
        end
        return { improved[0] and 1 or 0, redis.call('ZSCORE', KEYS[3], player), redis.call('ZREVRANK', KEYS[3], player) }
        """;

    // KEYS: the name index, names. ARGV: folded prefix, count.
    // Members are the folded name, a NUL (never in a name) and the player, so a prefix is a range of them.
    // Returns player, name per player found.
    private const string FindPlayersScript = """
        local items = redis.call('ZRANGEBYLEX', KEYS[1], '[' .. ARGV[1], '(' .. ARGV[1] .. '\255', 'LIMIT', 0, tonumber(ARGV[2]))
        local out = {}
        for _, m in ipairs(items) do
          local player = string.sub(m, string.find(m, '\0', 1, true) + 1)
          table.insert(out, player)
          table.insert(out, redis.call('HGET', KEYS[2], player) or '')
        end
        return out
        """;

    // KEYS: the name index, its members by player. ARGV: player, member, player, member, …
    // A player whose member is there already was indexed by a submission, which knows the newer name.
    private const string IndexNamesScript = """
        for i = 1, #ARGV, 2 do
          if redis.call('HSETNX', KEYS[2], ARGV[i], ARGV[i + 1]) == 1 then redis.call('ZADD', KEYS[1], 0, ARGV[i + 1]) end
        end
        return 0
        """;

    // KEYS: the ticket's replay key. ARGV: how long to keep it (ms). Returns 1 when this call took the replay.
    private const string TakeReplayScript = """
        if redis.call('SET', KEYS[1], '1', 'NX', 'PX', ARGV[1]) then return 1 end
        return 0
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

    private readonly Link shared;
    private readonly Link[] writers;
    private readonly TimeSpan replicaWait;
    private readonly TimeSpan budget;
    private readonly ILogger logger;
    private int nextWriter;

    public string Kind => "redis";

    private RedisLeaderboardStore(Link shared, Link[] writers, TimeSpan replicaWait, TimeSpan budget, ILogger logger)
    {
        this.shared = shared;
        this.writers = writers;
        this.replicaWait = replicaWait < budget ? replicaWait : budget / 2;
        this.budget = budget;
        this.logger = logger;
    }

    /// <summary>
    /// Connects to the cluster named by <paramref name="url"/> ("redis://host:port[,host:port…]").
    /// A write waits up to <paramref name="replicaWait"/> for a replica (never past half the budget);
    /// every call ends within <paramref name="budget"/> (default <see cref="DefaultBudget"/>).
    /// </summary>
    public static async Task<RedisLeaderboardStore> ConnectAsync(string url, int writerConnections, TimeSpan replicaWait, ILogger logger, TimeSpan? budget = null)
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
        return new RedisLeaderboardStore(new Link(shared, "reads", logger), [.. writers.Select((w, i) => new Link(w, $"writes {i + 1}", logger))],
            replicaWait, budget ?? DefaultBudget, logger);
    }

    /// <summary>How long one call to the store may take, retry included, unless the service says otherwise.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(2);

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
            // A command for a node that is down fails at once: the call re-reads the layout and tries
            // the node that took over, where a queue would hold it for the whole client timeout.
            BacklogPolicy = BacklogPolicy.FailFast,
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

    public async Task<SubmitResult> SubmitAsync(Board board, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default) =>
        (await SubmitCoreAsync(board, playerId, name, value, at, "", Key(board, "none"), RedisValue.EmptyString, RedisValue.EmptyString, $"a submission to {board.Id}"))!;

    public Task<SubmitResult?> SubmitTicketedAsync(Board board, TicketKey ticket, string playerId, string name, long value, DateTimeOffset at,
        CancellationToken ct = default) =>
        SubmitCoreAsync(board, playerId, name, value, at, "ticket", UseKeyOf(board.Id, ticket), KeepMilliseconds(ticket), RedisValue.EmptyString, $"a ticketed submission to {board.Id}");

    public async Task<SubmitResult> SubmitProvenAsync(Board board, string playerId, string name, long value, DateTimeOffset at, byte[] replay,
        byte[] picture, CancellationToken ct = default)
    {
        if (replay.Length > MaxReplayBytes) throw new ArgumentException($"a replay of {replay.Length} bytes is over the {MaxReplayBytes} the boards keep");
        return (await SubmitCoreAsync(board, playerId, name, value, at, "replay", ReplayKeyOf(board, playerId), replay, picture, $"a proven submission to {board.Id}"))!;
    }

    private async Task<SubmitResult?> SubmitCoreAsync(Board board, string playerId, string name, long value, DateTimeOffset at,
        string with, RedisKey withKey, RedisValue withValue, RedisValue picture, string what)
    {
        var keys = new RedisKey[]
        {
            Key(board, "order"), Key(board, "names"),
            Key(board, Periods.Key(Period.All, at)), Key(board, "at:" + Periods.Key(Period.All, at)),
            Key(board, Periods.Key(Period.Week, at)), Key(board, "at:" + Periods.Key(Period.Week, at)),
            Key(board, Periods.Key(Period.Day, at)), Key(board, "at:" + Periods.Key(Period.Day, at)),
            withKey,
            Key(board, NameIndex), Key(board, NameMembers), Key(board, NamesIndexed), Key(board, "picture:" + playerId),
        };
        var args = new RedisValue[]
        {
            playerId, name, value, at.ToUnixTimeMilliseconds(), board.OrderBits, board.MaxOrder,
            SecondsToLive(Period.Week, at), SecondsToLive(Period.Day, at), with, withValue, NameSearch.FoldText(name), picture,
            // A day's board goes whole, all-time entries, order, names, its name index and replays too, when it is no longer read.
            board.KeepUntil is { } until ? Math.Max(1, (long)Math.Ceiling((until - at).TotalSeconds)) : 0,
        };
        var result = (RedisResult[])(await WriteConfirmedAsync(SubmitScript, keys, args, what))!;
        if ((long)result[0] == -1) return null;
        var (best, _) = board.Unpack(ParseScore((string)result[1]!));
        return new SubmitResult(best, (long)result[2] + 1, (long)result[0] == 1);
    }

    public async Task<byte[]?> PictureAsync(Board board, string playerId, CancellationToken ct = default)
    {
        var bytes = (byte[]?)await WithinBudgetAsync(shared, false, $"a run picture on {board.Id}",
            _ => shared.Connection.GetDatabase().StringGetAsync(Key(board, "picture:" + playerId)));
        return bytes is { Length: > 0 } ? bytes : null;
    }

    public async Task<byte[]?> ReplayAsync(Board board, string playerId, CancellationToken ct = default)
    {
        var bytes = (byte[]?)await WithinBudgetAsync(shared, false, $"a replay on {board.Id}",
            _ => shared.Connection.GetDatabase().StringGetAsync(ReplayKeyOf(board, playerId)));
        return bytes is { Length: <= MaxReplayBytes } ? bytes : null;
    }

    public async Task<IReadOnlyDictionary<string, long>?> TakeTicketReplayAsync(TicketKey ticket, IReadOnlyCollection<string> boardIds,
        CancellationToken ct = default)
    {
        if ((long)await WriteConfirmedAsync(TakeReplayScript, [ReplayTakenKeyOf(ticket)], [KeepMilliseconds(ticket)], "a run ticket's replay") != 1)
            return null;
        var uses = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            // The uses live in their boards' slots, so they are read after the take, each on its own.
            foreach (string boardId in boardIds)
            {
                var use = await WithinBudgetAsync(shared, false, "a run ticket's uses",
                    _ => shared.Connection.GetDatabase().StringGetAsync(UseKeyOf(boardId, ticket)));
                if (use.HasValue) uses[boardId] = (long)use;
            }
        }
        catch (StoreUnavailableException)
        {
            // Taken but not answered: give it back, so the replay can be sent again.
            try { await ReleaseTicketReplayAsync(ticket, ct); }
            catch (StoreUnavailableException e) { logger.LogError("RedisLeaderboardStore: a run ticket's replay could not be given back: {Message}", e.Message); }
            throw;
        }
        return uses;
    }

    public Task ReleaseTicketReplayAsync(TicketKey ticket, CancellationToken ct = default) =>
        WithinBudgetAsync(shared, false, "giving back a run ticket's replay", _ => shared.Connection.GetDatabase().KeyDeleteAsync(ReplayTakenKeyOf(ticket)));

    public async Task<IReadOnlyDictionary<string, long>> ValuesAsync(Board board, string periodKey, IReadOnlyCollection<string> playerIds,
        CancellationToken ct = default)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        if (playerIds.Count == 0) return values;
        var members = playerIds.Select(p => (RedisValue)p).ToArray();
        var scores = await WithinBudgetAsync(shared, false, $"a read of {board.Id}",
            _ => shared.Connection.GetDatabase().SortedSetScoresAsync(Key(board, periodKey), members));
        for (int i = 0; i < members.Length; i++)
            if (scores[i] is { } score) values[(string)members[i]!] = board.Unpack((long)score).Value;
        return values;
    }

    /// <summary>The largest replay the boards keep, as the replay format itself allows.</summary>
    public const int MaxReplayBytes = Plankfall.Engine.ReplayFormat.MaxFileBytes;

    /// <summary>A ticket's use on a board lives in the board's slot, so the use and the score it came with are one write.</summary>
    internal static RedisKey UseKeyOf(string boardId, TicketKey ticket) => $"lb:{{{boardId}}}:use:{ticket.Id}";

    /// <summary>A ticket's replay key carries the ticket's own id as the hash tag: tickets spread over the cluster.</summary>
    internal static RedisKey ReplayTakenKeyOf(TicketKey ticket) => $"lb:run:{{{ticket.Id}}}:replay";

    internal static RedisKey ReplayKeyOf(Board board, string playerId) => Key(board, "replay:" + playerId);

    // Relative to this server's clock, so a cluster whose clock differs keeps the key just as long.
    private static long KeepMilliseconds(TicketKey ticket) => Math.Max(1000L, (long)Math.Ceiling((ticket.KeepUntil - ticket.Now).TotalMilliseconds));

    /// <summary>
    /// Runs a write script on the primary that owns its keys' slot and waits for a replica to take
    /// it, so the replica that replaces a failed primary has every write that was acknowledged.
    /// </summary>
    private Task<RedisResult> WriteConfirmedAsync(string script, RedisKey[] keys, RedisValue[] args, string what)
    {
        var writer = writers[(int)((uint)Interlocked.Increment(ref nextWriter) % (uint)writers.Length)];
        var eval = new List<object>(2 + keys.Length + args.Length) { script, keys.Length };
        eval.AddRange(keys.Select(k => (object)(string)k!));
        eval.AddRange(args.Select(a => (object)(a.IsNull ? "" : (byte[])a!)));
        return WithinBudgetAsync(writer, true, what, async deadline =>
        {
            // The script and the WAIT after it go to the one node that owned the slot in the
            // client's map, over one connection, and the script follows no redirect: WAIT only
            // vouches for writes made earlier on its own connection to its own node.
            IServer primary;
            try { primary = writer.Connection.GetServer(keys[0], flags: CommandFlags.DemandMaster); }
            catch (InvalidOperationException e) { throw new NotSentException($"the cluster names no primary for {what}: {e.Message}", e); }
            var result = await primary.ExecuteAsync("EVAL", eval, CommandFlags.NoRedirect | CommandFlags.DemandMaster);
            long waitMs = (long)Math.Min(replicaWait.TotalMilliseconds, Math.Max(1, deadline - Environment.TickCount64 - 50));
            var acks = await primary.ExecuteAsync("WAIT", [1, waitMs], CommandFlags.DemandMaster);
            if ((long)acks < 1) throw new StoreUnavailableException($"no replica confirmed {what} within {waitMs} ms");
            return result;
        });
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> (given the budget's end, in <see cref="Environment.TickCount64"/> ms) and, on a
    /// cluster fault that left nothing changed, once more after <paramref name="link"/> has read the layout again; a
    /// write that may have been carried out is never sent twice.
    /// </summary>
    private async Task<T> WithinBudgetAsync<T>(Link link, bool write, string what, Func<long, Task<T>> attempt)
    {
        long deadline = Environment.TickCount64 + (long)budget.TotalMilliseconds;
        for (int tries = 1; ; tries++)
        {
            try
            {
                return await attempt(deadline).WaitAsync(Remaining(deadline));
            }
            catch (Exception e) when (IsClusterFault(e))
            {
                bool again = tries == 1 && (!write || LeftNothingChanged(e)) && Remaining(deadline) > TimeSpan.Zero;
                if (!again) throw Unavailable(what, e);
                try { await link.RefreshAsync(e).WaitAsync(Remaining(deadline)); }
                catch (Exception refresh) when (IsClusterFault(refresh)) { throw Unavailable(what, refresh); }
            }
        }
    }

    private static TimeSpan Remaining(long deadline) => TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64));

    private static bool IsClusterFault(Exception e) => e is RedisException or TimeoutException or NotSentException;

    /// <summary>Whether a failed write surely did nothing: it never left this process, or the node redirected it.</summary>
    private static bool LeftNothingChanged(Exception e) => e switch
    {
        NotSentException => true,
        RedisConnectionException c => c.CommandStatus is CommandStatus.WaitingToBeSent or CommandStatus.WaitingInBacklog
            || c.FailureType == ConnectionFailureType.UnableToResolvePhysicalConnection,
        RedisServerException s => s.Message.StartsWith("MOVED", StringComparison.Ordinal) || s.Message.StartsWith("ASK", StringComparison.Ordinal)
            || s.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)
            || s.Message.StartsWith("READONLY", StringComparison.Ordinal),
        _ => false,
    };

    private static StoreUnavailableException Unavailable(string what, Exception e) =>
        e as StoreUnavailableException ?? new StoreUnavailableException($"the cluster did not take or answer {what}: {e.Message}", e);

    /// <summary>A write that was never sent: no node owns the slot in the client's map.</summary>
    private sealed class NotSentException(string message, Exception inner) : Exception(message, inner);

    /// <summary>
    /// One connection to the cluster with its own limit on reading the layout again (once a second):
    /// a primary that died answers nothing, not MOVED, so the connection would otherwise keep sending
    /// to it until its next periodic check. Calls that fail together share the one read under way.
    /// </summary>
    private sealed class Link(ConnectionMultiplexer connection, string name, ILogger logger)
    {
        private readonly Lock gate = new();
        private long lastRefresh = long.MinValue / 2;
        private Task refreshing = Task.CompletedTask;

        public ConnectionMultiplexer Connection => connection;

        public Task RefreshAsync(Exception cause)
        {
            lock (gate)
            {
                long now = Environment.TickCount64;
                if (now - lastRefresh < 1000) return refreshing;
                lastRefresh = now;
                logger.LogWarning("RedisLeaderboardStore: the cluster failed a request on the {Name} connection ({Message}); reading its layout again",
                    name, cause.Message);
                return refreshing = connection.ReconfigureAsync("leaderboard request failed");
            }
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

    private const string NameIndex = "names:index";
    private const string NameMembers = "names:members";
    private const string NamesIndexed = "names:indexed";

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task>> namesIndexed = new(StringComparer.Ordinal);

    public async Task<IReadOnlyList<FoundPlayer>> FindPlayersAsync(Board board, string prefix, int limit, CancellationToken ct = default)
    {
        await IndexNamesOnceAsync(board);
        var result = await WithinBudgetAsync(shared, false, $"a look-up of names on {board.Id}",
            _ => shared.Connection.GetDatabase().ScriptEvaluateAsync(FindPlayersScript, [Key(board, NameIndex), Key(board, "names")],
                [NameSearch.FoldText(prefix), Math.Clamp(limit, 0, NameSearch.MaxResults)]));
        var items = (RedisResult[])result!;
        var found = new List<FoundPlayer>(items.Length / 2);
        for (int i = 0; i + 1 < items.Length; i += 2) found.Add(new FoundPlayer((string)items[i]!, (string)items[i + 1]!));
        return found;
    }

    /// <summary>
    /// Puts the names a board held before it had a name index into one, once; a board whose first
    /// name came with the index is marked as indexed by that submission and needs nothing.
    /// </summary>
    private async Task IndexNamesOnceAsync(Board board)
    {
        var once = namesIndexed.GetOrAdd(board.Id, _ => new Lazy<Task>(() => IndexNamesAsync(board)));
        try
        {
            await once.Value;
        }
        catch
        {
            // A pass that failed is tried again by the next look-up.
            namesIndexed.TryRemove(new(board.Id, once));
            throw;
        }
    }

    private async Task IndexNamesAsync(Board board)
    {
        await Task.Yield();
        try
        {
            var db = shared.Connection.GetDatabase();
            if (await db.KeyExistsAsync(Key(board, NamesIndexed))) return;
            RedisKey[] keys = [Key(board, NameIndex), Key(board, NameMembers)];
            var batch = new List<RedisValue>();
            await foreach (var pair in db.HashScanAsync(Key(board, "names"), pageSize: 500))
            {
                batch.Add(pair.Name);
                batch.Add(NameSearch.FoldText(pair.Value.ToString()) + "\0" + pair.Name);
                if (batch.Count < 1000) continue;
                await db.ScriptEvaluateAsync(IndexNamesScript, keys, [.. batch]);
                batch.Clear();
            }
            if (batch.Count > 0) await db.ScriptEvaluateAsync(IndexNamesScript, keys, [.. batch]);
            await db.StringSetAsync(Key(board, NamesIndexed), "1");
            logger.LogInformation("RedisLeaderboardStore: the names of {Board} are indexed for look-ups", board.Id);
        }
        catch (Exception e) when (IsClusterFault(e))
        {
            throw Unavailable($"indexing the names of {board.Id}", e);
        }
    }

    public async Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default)
    {
        long? rank = await WithinBudgetAsync(shared, false, $"a rank on {board.Id}",
            _ => shared.Connection.GetDatabase().SortedSetRankAsync(Key(board, periodKey), playerId, Order.Descending));
        return rank + 1;
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await WithinBudgetAsync(shared, false, "a ping", _ => shared.Connection.GetDatabase().PingAsync());
            return true;
        }
        catch (StoreUnavailableException e)
        {
            logger.LogError("RedisLeaderboardStore: the cluster does not answer: {Message}", e.Message);
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var w in writers) await w.Connection.DisposeAsync();
        await shared.Connection.DisposeAsync();
    }

    private Task<RedisResult> ReadAsync(string script, Board board, string periodKey, RedisValue arg1, RedisValue arg2) =>
        WithinBudgetAsync(shared, false, $"a read of {board.Id}", _ => shared.Connection.GetDatabase().ScriptEvaluateAsync(script,
            [Key(board, periodKey), Key(board, "at:" + periodKey), Key(board, "names")], [arg1, arg2]));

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
