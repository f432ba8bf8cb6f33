using Plankfall.Server.Boards;

namespace Plankfall.Server.Store;

/// <summary>One kept best: who, what, when it was submitted, and its place in the board's order.</summary>
public sealed record Entry(long Rank, string PlayerId, string Name, long Value, long Order, DateTimeOffset At);

/// <summary>What a submission did to the all-time board.</summary>
public sealed record SubmitResult(long Best, long Rank, bool Improved);

public sealed record TopPage(IReadOnlyList<Entry> Entries, Cursor? Next);

/// <summary>A player's place on a board and the entries around it.</summary>
public sealed record Neighbourhood(IReadOnlyList<Entry> Entries, long Rank, long Total)
{
    /// <summary>The share of the board's entries at or below the player, in percent.</summary>
    public double Percentile => Total == 0 ? 0 : Math.Round(100.0 * (Total - Rank + 1) / Total, 2);
}

/// <summary>
/// The boards' storage. Every backend keeps the same rules: per player and board the best value is
/// kept on the all-time, the week and the day board of the submission's moment; equal values rank
/// by the earlier submission; order is value descending, then submission order ascending, then
/// player id. A call that throws has changed nothing the caller was told about.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "redis", as the health route reports it.</summary>
    string Kind { get; }

    Task<SubmitResult> SubmitAsync(Board board, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>Up to <paramref name="limit"/> entries from the top, or from just after <paramref name="after"/>.</summary>
    Task<TopPage> TopAsync(Board board, string periodKey, int limit, Cursor? after, CancellationToken ct = default);

    /// <summary>The player's entry with up to <paramref name="radius"/> entries above and below; null when the player has none there.</summary>
    Task<Neighbourhood?> AroundAsync(Board board, string periodKey, string playerId, int radius, CancellationToken ct = default);

    /// <summary>The player's rank (1 is the top), or null when the player has no entry there.</summary>
    Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default);

    /// <summary>Whether the store answers; for the health route.</summary>
    Task<bool> PingAsync(CancellationToken ct = default);
}

/// <summary>The store cannot take or confirm a write; the submission is reported as failed.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
