using Plankfall.Server.Daily;
using Plankfall.Game;

namespace Plankfall.Server.Boards;

/// <summary>What of a run a board ranks, which a replay's re-run must reproduce.</summary>
public enum RunMeasure
{
    Score,
    /// <summary>Distance in tenths of a world unit.</summary>
    Distance,
}

/// <summary>
/// One board: its identifier (the game's <c>LeaderboardIds</c> value), the highest value a run can
/// honestly reach on it, and how many bits of a packed sorted-set score that value takes, the rest
/// of the 53 exact bits of a double holding the submission order; what of a run it ranks; and the
/// game speed in per cent its runs are played at (a replay proves values only on its speed's boards).
/// </summary>
public sealed record Board(string Id, long MaxValue, string Unit, RunMeasure Measure = RunMeasure.Score, int SpeedPercent = GameSpeed.Normal)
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

    /// <summary>The day a day's board ranks the daily shaft of; null for a board of every day.</summary>
    public DateOnly? Day { get; init; }

    /// <summary>
    /// When a day's board and its twins are dropped from the store: <see cref="DailyBoards.ReadableDays"/>
    /// after its day ended. Null for a board kept for ever.
    /// </summary>
    public DateTimeOffset? KeepUntil => Day is { } day ? DailyBoards.EndOf(day) + TimeSpan.FromDays(DailyBoards.ReadableDays) : null;
}

/// <summary>The boards this service keeps; any other board identifier is not found.</summary>
public sealed class BoardCatalog
{
    // The game's LeaderboardIds values. The bounds are what a day of the fastest play could reach
    // (see RunReach); they also fix how a value is packed in a stored score, so they never change.
    public const string HighScore = "plankfall_high_score";
    public const string MaximumDistance = "plankfall_maximum_distance";

    private const long DaySeconds = 86_400;

    /// <summary>26 points a unit at the dash's 14 units a second for 24 h, plus one view of 40 units: 31,450,640.</summary>
    public const long HighScoreBound = RunReach.PointsPerUnit * RunReach.BoostFactor * (RunReach.TopSpeed * DaySeconds + RunReach.ViewHeight);

    /// <summary>Tenths of a unit at the dash's 14 units a second for 24 h, plus one view of 40 units: 12,096,400.</summary>
    public const long DistanceBound = RunReach.TenthsPerUnit * (RunReach.TopSpeed * DaySeconds + RunReach.ViewHeight);

    private readonly Dictionary<string, Board> boards;

    /// <param name="dailyPrefix">What a day's board id starts with, its day following (see <see cref="DailyBoards"/>).</param>
    public BoardCatalog(IEnumerable<Board> boards, string dailyPrefix = DailyBoards.Prefix)
    {
        this.boards = boards.ToDictionary(b => b.Id, StringComparer.Ordinal);
        DailyPrefix = dailyPrefix;
    }

    public string DailyPrefix { get; }

    public static BoardCatalog Game { get; } = new(GameBoards());

    /// <summary>The game's pair of boards at each of its speeds; a slower game's pair takes its speed's suffix and bounds scaled by its speed.</summary>
    private static IEnumerable<Board> GameBoards()
    {
        foreach (int speed in GameSpeed.Choices)
        {
            string suffix = GameSpeed.SuffixOf(speed);
            yield return new Board(HighScore + suffix, speed == GameSpeed.Normal ? HighScoreBound : BoundAt(RunMeasure.Score, speed), "points", RunMeasure.Score, speed);
            yield return new Board(MaximumDistance + suffix, speed == GameSpeed.Normal ? DistanceBound : BoundAt(RunMeasure.Distance, speed), "tenths of a unit",
                RunMeasure.Distance, speed);
        }
    }

    /// <summary>What a day of the fastest play at <paramref name="speed"/> per cent reaches.</summary>
    private static long BoundAt(RunMeasure measure, int speed) => RunReach.Of(measure, TimeSpan.FromSeconds(DaySeconds), speed);

    public IReadOnlyCollection<Board> All => boards.Values;

    /// <summary>A board of every day by its id, or the board of a day by its prefix and day; null for any other id.</summary>
    public Board? Find(string id) => boards.GetValueOrDefault(id) ?? FindDaily(id);

    /// <summary>A day's board by its id: the prefix, the day, and a slower speed's suffix where it is one.</summary>
    private Board? FindDaily(string id)
    {
        if (!id.StartsWith(DailyPrefix, StringComparison.Ordinal)) return null;
        var rest = id.AsSpan(DailyPrefix.Length);
        const int DayLength = 10;
        if (rest.Length < DayLength || !DailyBoards.TryParseDay(rest[..DayLength], out var day)) return null;
        foreach (int speed in GameSpeed.Choices)
        {
            if (rest[DayLength..].SequenceEqual(GameSpeed.SuffixOf(speed))) return Daily(day, speed);
        }
        return null;
    }

    /// <summary>
    /// The board of <paramref name="day"/>'s shaft played at <paramref name="speed"/> per cent: scores
    /// of that day's daily runs at that speed, within a day of play's reach at it. A slower speed's
    /// board takes its suffix, as the boards of every day do.
    /// </summary>
    public Board Daily(DateOnly day, int speed = GameSpeed.Normal) =>
        new(DailyPrefix + DailyBoards.Format(day) + GameSpeed.SuffixOf(speed), speed == GameSpeed.Normal ? HighScoreBound : BoundAt(RunMeasure.Score, speed),
            "points", RunMeasure.Score, speed) { Day = day };

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Board> twins = new(StringComparer.Ordinal);

    /// <summary>
    /// The twin of <paramref name="board"/> that holds only values a replay proved: the same rules
    /// and bounds, its own entries. It is what the boards list unless asked for the unverified listing.
    /// </summary>
    public Board Verified(Board board) => Twin(board, VerifiedSuffix);

    /// <summary>
    /// The twin of <paramref name="board"/> that keeps reports beyond what a run has been seen to
    /// reach (see <see cref="Listing"/>): each player's best of them is kept, and listed to nobody.
    /// </summary>
    public Board Held(Board board) => Twin(board, HeldSuffix);

    public const string VerifiedSuffix = ".verified";
    public const string HeldSuffix = ".held";

    private Board Twin(Board board, string suffix) =>
        board.Day is null ? twins.GetOrAdd(board.Id + suffix, id => board with { Id = id }) : board with { Id = board.Id + suffix };
}
