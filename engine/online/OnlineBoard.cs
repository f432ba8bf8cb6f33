namespace Plankfall.Engine;

/// <summary>The stretches of time a board ranks over: every run ever, this week from Monday 00:00 UTC, today from 00:00 UTC.</summary>
public enum BoardPeriod
{
    AllTime,
    ThisWeek,
    Today,
}

public static class BoardPeriods
{
    public static readonly BoardPeriod[] All = [BoardPeriod.AllTime, BoardPeriod.ThisWeek, BoardPeriod.Today];

    /// <summary>The period's name in the service's API.</summary>
    public static string WireName(this BoardPeriod period) => period switch
    {
        BoardPeriod.ThisWeek => "week",
        BoardPeriod.Today => "day",
        _ => "all",
    };
}

public enum BoardLoad
{
    Loading,
    Ready,
    Failed,
}

/// <summary>Where the signed-in player stands on a board: <paramref name="Percentile"/> is the share of entries ranked at or below them, in percent.</summary>
public readonly record struct PlayerStanding(long Rank, double Percentile, long Total);

/// <summary>
/// One board of the service over one period, as the screen shows it: its best entries and the
/// signed-in player's own neighbourhood (both empty while <see cref="State"/> is not ready).
/// <see cref="Own"/> is none when the player has no entry in that period.
/// </summary>
public sealed record OnlineBoard(
    string BoardId,
    BoardPeriod Period,
    BoardLoad State,
    IReadOnlyList<LeaderboardEntry> Top,
    IReadOnlyList<LeaderboardEntry> Around,
    PlayerStanding? Own)
{
    public static OnlineBoard Loading(string boardId, BoardPeriod period) => new(boardId, period, BoardLoad.Loading, [], [], null);
}

/// <summary>A verified entry's replay as the boards' Watch fetched it: the replay and its bytes, or why there are none.</summary>
public sealed record ReplayDownload(Replay? Replay, byte[]? Bytes, string? Problem);
