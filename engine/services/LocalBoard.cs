namespace Plankfall.Engine;

/// <summary>
/// One board of the local client: every report ever made to it, kept in the store as the value
/// and the number of the player who made it, with the count written last so a report half
/// written when the game stopped is never counted. A report is appended inside the store's
/// transaction, after the last one the store holds, so two programs reporting at once never
/// write over each other's. What it shows is each player's best; of two equal bests, the one
/// reached first ranks higher.
/// </summary>
internal sealed class LocalBoard
{
    /// <summary>Bounds the store's growth and the work of loading a board whose count was damaged.</summary>
    public const int MaxReports = 1_000_000;

    private readonly Dictionary<int, Best> bests = [];
    private readonly List<(int Player, Best Best)> ranking = [];

    private readonly record struct Best(int Value, int FirstReport);

    private LocalBoard(string id)
    {
        Id = id;
        Title = id;
    }

    public string Id { get; }
    public string Title { get; set; }
    public int ReportCount { get; private set; }

    private string CountKey => CountKeyOf(Id);
    private string ValueKey(int report) => ValueKeyOf(Id, report);
    private string PlayerKey(int report) => PlayerKeyOf(Id, report);

    private static string CountKeyOf(string id) => $"lb_{id}_count";
    private static string ValueKeyOf(string id, int report) => $"lb_{id}_{report}";
    private static string PlayerKeyOf(string id, int report) => $"lb_{id}_{report}_player";

    public static LocalBoard Load(string id, IKeyValueStore store)
    {
        var board = new LocalBoard(id);
        int stored = store.GetInt(board.CountKey);
        int count = Math.Clamp(stored, 0, MaxReports);
        if (count != stored) Log.Warning($"LocalBoard: board \"{id}\" counts {stored} reports; {count} are read");
        int unreadable = 0;
        for (int r = 0; r < count; r++)
        {
            if (store.HasKey(board.ValueKey(r)) && store.HasKey(board.PlayerKey(r)))
            {
                board.Consider(store.GetInt(board.PlayerKey(r)), store.GetInt(board.ValueKey(r)), r);
            }
            else
            {
                unreadable++;
            }
        }
        if (unreadable > 0) Log.Warning($"LocalBoard: {unreadable} of the {count} reports of board \"{id}\" are incomplete in the store and are left out");
        board.ReportCount = count;
        return board;
    }

    /// <summary>Keeps the report of <paramref name="playerName"/>; false, with a warning, once the board holds <see cref="MaxReports"/>.</summary>
    public bool Add(string playerName, int value, IKeyValueStore store)
    {
        if (ReportCount >= MaxReports)
        {
            Log.Warning($"LocalBoard: board \"{Id}\" holds {MaxReports} reports, as many as it keeps; {value} is not recorded");
            return false;
        }
        string id = Id;
        var (report, player) = store.Transact(view => Append(view, id, playerName, value));
        ReportCount = report + 1;
        Consider(player, value, report);
        return true;
    }

    /// <summary>Appends a report after the last one <paramref name="store"/> holds; its number and the player's.</summary>
    private static (int Report, int Player) Append(IKeyValueStore store, string id, string playerName, int value)
    {
        int player = PlayerRoster.FindOrAdd(store, playerName);
        int report = Math.Clamp(store.GetInt(CountKeyOf(id)), 0, MaxReports);
        if (report >= MaxReports) throw new InvalidOperationException($"board \"{id}\" holds {MaxReports} reports, as many as it keeps");
        store.SetInt(ValueKeyOf(id, report), value);
        store.SetInt(PlayerKeyOf(id, report), player);
        store.SetInt(CountKeyOf(id), report + 1);
        return (report, player);
    }

    /// <summary>The best of each player, highest first, cut to <paramref name="top"/> entries plus <paramref name="localPlayer"/>'s own.</summary>
    public LeaderboardSnapshot Snapshot(PlayerRoster players, int localPlayer, int top)
    {
        ranking.Clear();
        foreach (var (player, best) in bests) ranking.Add((player, best));
        ranking.Sort(static (a, b) => a.Best.Value != b.Best.Value
            ? b.Best.Value.CompareTo(a.Best.Value)
            : a.Best.FirstReport.CompareTo(b.Best.FirstReport));

        var entries = new List<LeaderboardEntry>(Math.Min(ranking.Count, top + 1));
        for (int i = 0; i < ranking.Count; i++)
        {
            var (player, best) = ranking[i];
            bool isLocal = player == localPlayer;
            if (i < top || isLocal) entries.Add(new LeaderboardEntry(i + 1, players.NameOf(player), best.Value, isLocal));
        }
        return new LeaderboardSnapshot(Id, Title, entries);
    }

    private void Consider(int player, int value, int report)
    {
        if (!bests.TryGetValue(player, out var best) || value > best.Value) bests[player] = new Best(value, report);
    }
}
