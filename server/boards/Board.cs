namespace Plankfall.Server.Boards;

/// <summary>
/// One board: its identifier (the game's <c>LeaderboardIds</c> value), the highest value a run can
/// honestly reach on it, and how many bits of a packed sorted-set score that value takes, the rest
/// of the 53 exact bits of a double holding the submission order.
/// </summary>
public sealed record Board(string Id, long MaxValue, string Unit)
{
    /// <summary>Bits an exact double holds: every packed score must stay below 2^53.</summary>
    public const int ExactBits = 53;

    public int ValueBits { get; } = 64 - (int)long.LeadingZeroCount(MaxValue);

    public int OrderBits => ExactBits - ValueBits;

    /// <summary>
    /// <paramref name="value"/> above, and within a value the earlier submission (smaller
    /// <paramref name="order"/>) above the later one, as one number that sorts descending.
    /// </summary>
    public long Pack(long value, long order)
    {
        long orderMask = (1L << OrderBits) - 1;
        return (value << OrderBits) | (orderMask - order);
    }

    public (long Value, long Order) Unpack(long packed)
    {
        long orderMask = (1L << OrderBits) - 1;
        return (packed >> OrderBits, orderMask - (packed & orderMask));
    }

    /// <summary>The last submission order a board can take before its packed scores would collide.</summary>
    public long MaxOrder => (1L << OrderBits) - 1;
}

/// <summary>The boards this service keeps; any other board identifier is not found.</summary>
public sealed class BoardCatalog
{
    // The game's LeaderboardIds values. The bounds are what a perfect day of play could reach; the
    // README shows how they follow from the game's scoring and speeds.
    public const string HighScore = "plankfall_high_score";
    public const string MaximumDistance = "plankfall_maximum_distance";

    /// <summary>13 points a unit, doubled by a score boost, at the dash's 14 units a second, for 24 h, plus one view of 40 units.</summary>
    public const long HighScoreBound = 13L * 2 * (14L * 86_400 + 40);

    /// <summary>Tenths of a unit at the dash's 14 units a second for 24 h, plus one view of 40 units.</summary>
    public const long DistanceBound = 10L * (14L * 86_400 + 40);

    private readonly Dictionary<string, Board> boards;

    public BoardCatalog(IEnumerable<Board> boards) => this.boards = boards.ToDictionary(b => b.Id, StringComparer.Ordinal);

    public static BoardCatalog Game { get; } = new([
        new Board(HighScore, HighScoreBound, "points"),
        new Board(MaximumDistance, DistanceBound, "tenths of a unit"),
    ]);

    public IReadOnlyCollection<Board> All => boards.Values;

    public Board? Find(string id) => boards.GetValueOrDefault(id);
}
