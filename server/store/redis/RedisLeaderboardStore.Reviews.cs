using System.Globalization;
using StackExchange.Redis;

namespace Plankfall.Server.Store.Redis;

public sealed partial class RedisLeaderboardStore : IRunReviewStore
{
    // Every held run in one hash, on one slot, so a take is one script.
    private static readonly RedisKey ReviewsKey = "lb:reviews";

    // The listings' marks, on the runs' slot (its hash tag is the runs' key), so a run and its mark
    // change together: "p:" + player holds a line "ticket TAB at TAB board TAB value" per board of
    // each of the player's held runs, read for a page's players at once; "t:" + ticket names the
    // player, for a take that knows only the ticket.
    private static readonly RedisKey ReviewMarksKey = "{lb:reviews}:marks";

    // Shared by both scripts: a player's lines without those of one ticket, and a field set or, when empty, removed.
    private const string MarkLines = """
        local function without(field, ticket)
          local kept, lines = {}, redis.call('HGET', KEYS[2], field)
          if lines then
            for line in string.gmatch(lines, '[^\n]+') do
              if string.sub(line, 1, #ticket + 1) ~= ticket .. '\t' then kept[#kept + 1] = line .. '\n' end
            end
          end
          return table.concat(kept)
        end
        local function put(field, text)
          if text == '' then redis.call('HDEL', KEYS[2], field) else redis.call('HSET', KEYS[2], field, text) end
        end
        local function unmark(ticket)
          local owner = redis.call('HGET', KEYS[2], 't:' .. ticket)
          if owner then
            put('p:' .. owner, without('p:' .. owner, ticket))
            redis.call('HDEL', KEYS[2], 't:' .. ticket)
          end
        end
        """;

    // KEYS: the runs' hash, the marks' hash. ARGV: the ticket. Returns the record and removes it and its mark, or nil.
    private const string TakeReviewScript = MarkLines + "\n" + """
        local record = redis.call('HGET', KEYS[1], ARGV[1])
        if record then redis.call('HDEL', KEYS[1], ARGV[1]) end
        unmark(ARGV[1])
        return record
        """;

    // KEYS: the runs' hash, the marks' hash. ARGV: the ticket, the record, the player, the mark's lines.
    private const string HoldReviewScript = MarkLines + "\n" + """
        unmark(ARGV[1])
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('HSET', KEYS[2], 't:' .. ARGV[1], ARGV[3])
        put('p:' .. ARGV[3], without('p:' .. ARGV[3], ARGV[1]) .. ARGV[4])
        return 1
        """;

    // Records go as base64: a script's arguments pass through as text.
    public async Task HoldForReviewAsync(string ticketId, byte[] record, ReviewMark mark, CancellationToken ct = default)
    {
        string at = mark.At.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        string lines = string.Concat(mark.Values.Select(v => string.Create(CultureInfo.InvariantCulture, $"{ticketId}\t{at}\t{v.BoardId}\t{v.Value}\n")));
        await WriteConfirmedAsync(HoldReviewScript, [ReviewsKey, ReviewMarksKey], [ticketId, Convert.ToBase64String(record), mark.PlayerId, lines],
            "a run held for review");
    }

    public async Task<IReadOnlyList<(string TicketId, byte[] Record)>> HeldForReviewAsync(CancellationToken ct = default)
    {
        var entries = await WithinBudgetAsync(shared, false, "the runs held for review",
            _ => shared.Connection.GetDatabase().HashGetAllAsync(ReviewsKey, CommandFlags.DemandMaster));
        return [.. entries.OrderBy(e => (string)e.Name!, StringComparer.Ordinal).Select(e => ((string)e.Name!, Convert.FromBase64String(e.Value!)))];
    }

    public async Task<IReadOnlyList<ReviewMark>> ReviewMarksAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct = default)
    {
        if (playerIds.Count == 0) return [];
        var players = playerIds.ToArray();
        var fields = players.Select(p => (RedisValue)("p:" + p)).ToArray();
        var found = await WithinBudgetAsync(shared, false, "the marks of runs held for review",
            _ => shared.Connection.GetDatabase().HashGetAsync(ReviewMarksKey, fields));
        var marks = new List<ReviewMark>();
        for (int i = 0; i < players.Length; i++)
        {
            if (found[i].IsNull) continue;
            foreach (var run in ((string)found[i]!).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('\t')).GroupBy(f => f[0]))
            {
                var at = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(run.First()[1], CultureInfo.InvariantCulture));
                marks.Add(new ReviewMark(players[i], at, [.. run.Select(f => (f[2], long.Parse(f[3], CultureInfo.InvariantCulture)))]));
            }
        }
        return marks;
    }

    public async Task<byte[]?> TakeFromReviewAsync(string ticketId, CancellationToken ct = default)
    {
        var taken = await WriteConfirmedAsync(TakeReviewScript, [ReviewsKey, ReviewMarksKey], [ticketId], "a run taken from review");
        return taken.IsNull ? null : Convert.FromBase64String((string)taken!);
    }
}
