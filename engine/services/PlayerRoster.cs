namespace Plankfall.Engine;

/// <summary>
/// The names of every player who has signed in on this machine, numbered in the order they first
/// did. The store holds only integers, so a name is kept as its UTF-16 code units, two to an
/// integer, after its length; the count is written last, so a name half written when the game
/// stopped is never counted.
/// </summary>
internal sealed class PlayerRoster
{
    /// <summary>Shown for a player whose stored name cannot be read back.</summary>
    public const string UnknownName = "?";

    // Far beyond any real machine's players; bounds the work a damaged count can cause.
    private const int MaxPlayers = 10_000;
    private const string CountKey = "lbplayers_count";

    private readonly List<string> names = [];

    private PlayerRoster() { }

    public int Count => names.Count;

    public static PlayerRoster Load(IKeyValueStore store)
    {
        var roster = new PlayerRoster();
        int stored = store.GetInt(CountKey);
        int count = Math.Clamp(stored, 0, MaxPlayers);
        if (count != stored) Log.Warning($"PlayerRoster: the store counts {stored} players; {count} are read");
        for (int i = 0; i < count; i++)
        {
            // A name stored before the rule held is shown as the rule would have kept it.
            string name = PlayerNameRule.Clean(ReadName(store, i));
            roster.names.Add(name.Length > 0 ? name : UnknownName);
        }
        return roster;
    }

    public string NameOf(int index) => index >= 0 && index < names.Count ? names[index] : UnknownName;

    /// <summary>The number of <paramref name="name"/>, entering it first when it is new.</summary>
    public int IndexOrAdd(string name, IKeyValueStore store)
    {
        int found = names.IndexOf(name);
        if (found >= 0) return found;
        int index = store.Transact(view => FindOrAdd(view, name));
        while (names.Count <= index) names.Add(ReadName(store, names.Count) ?? UnknownName);
        return index;
    }

    /// <summary>
    /// The number of <paramref name="name"/> in the roster that <paramref name="store"/> holds, entering
    /// it after the last when it is new. Run inside the store's transaction, so two programs that
    /// enter players at once each give theirs a number of its own.
    /// </summary>
    public static int FindOrAdd(IKeyValueStore store, string name)
    {
        int count = Math.Clamp(store.GetInt(CountKey), 0, MaxPlayers);
        for (int i = 0; i < count; i++)
        {
            if (ReadName(store, i) == name) return i;
        }
        if (count >= MaxPlayers) throw new InvalidOperationException($"the roster holds {MaxPlayers} players, as many as it keeps");
        for (int k = 0; k < (name.Length + 1) / 2; k++)
        {
            int high = name[2 * k];
            int low = 2 * k + 1 < name.Length ? name[2 * k + 1] : 0;
            store.SetInt(UnitsKey(count, k), (high << 16) | low);
        }
        store.SetInt(LengthKey(count), name.Length);
        store.SetInt(CountKey, count + 1);
        return count;
    }

    private static string? ReadName(IKeyValueStore store, int index)
    {
        int length = store.GetInt(LengthKey(index), -1);
        if (length is <= 0 or > PlayerNameRule.MaxLength) return null;
        var chars = new char[length];
        for (int k = 0; k < (length + 1) / 2; k++)
        {
            if (!store.HasKey(UnitsKey(index, k))) return null;
            int pair = store.GetInt(UnitsKey(index, k));
            chars[2 * k] = (char)((pair >> 16) & 0xFFFF);
            if (2 * k + 1 < length) chars[2 * k + 1] = (char)(pair & 0xFFFF);
        }
        return new string(chars);
    }

    private static string LengthKey(int index) => $"lbplayers_{index}_length";

    private static string UnitsKey(int index, int pair) => $"lbplayers_{index}_{pair}";
}
