using Plankfall.Server.Boards;

namespace Plankfall.Server.Store;

/// <summary>One kept best: who, what, when it was submitted, and its place in the board's order.</summary>
public sealed record Entry(long Rank, string PlayerId, string Name, long Value, long Order, DateTimeOffset At);

/// <summary>What a submission did to the all-time board.</summary>
public sealed record SubmitResult(long Best, long Rank, bool Improved);

public sealed record TopPage(IReadOnlyList<Entry> Entries, Cursor? Next);

/// <summary>A player found by name.</summary>
public sealed record FoundPlayer(string PlayerId, string Name);

/// <summary>How names are compared when players are looked up: without case, by the start of the name.</summary>
public static class NameSearch
{
    /// <summary>The most players one look-up returns.</summary>
    public const int MaxResults = 50;

    /// <summary>The form a name is indexed and looked up by: lower case.</summary>
    public static string FoldText(string name) => name.ToLowerInvariant();

    /// <summary>The folded name as UTF-8, whose byte order is the order of code points.</summary>
    public static byte[] Fold(string name) => System.Text.Encoding.UTF8.GetBytes(FoldText(name));
}

/// <summary>A player's place on a board and the entries around it.</summary>
public sealed record Neighbourhood(IReadOnlyList<Entry> Entries, long Rank, long Total)
{
    /// <summary>The share of the board's entries at or below the player, in percent.</summary>
    public double Percentile => Total == 0 ? 0 : Math.Round(100.0 * (Total - Rank + 1) / Total, 2);
}

/// <summary>
/// A run ticket as its ledger knows it: its id, and how long its uses must be kept (until the
/// ticket can no longer be presented anywhere), as seen at <see cref="Now"/>.
/// </summary>
public readonly record struct TicketKey(string Id, DateTimeOffset KeepUntil, DateTimeOffset Now);

/// <summary>
/// The boards' storage, with the ledger of used run tickets and the replays of verified bests beside
/// them, so every server in front of one store sees the same uses and serves the same replays, and a
/// restart forgets none. Every backend keeps the same rules: per player and board the best value is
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

    /// <summary>
    /// Up to <paramref name="limit"/> players with an entry on the board whose name starts with
    /// <paramref name="prefix"/>, whatever its case, in the order of their folded names, then ids.
    /// </summary>
    Task<IReadOnlyList<FoundPlayer>> FindPlayersAsync(Board board, string prefix, int limit, CancellationToken ct = default);

    /// <summary>The player's rank (1 is the top), or null when the player has no entry there.</summary>
    Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default);

    /// <summary>
    /// A report made with a run ticket: takes the ticket's one use on the board, noting the value
    /// reported with it, and submits the value, as one write: both are kept or neither. Null (and
    /// nothing changed) when the use was taken already; of any number of racing calls exactly one
    /// takes it.
    /// </summary>
    Task<SubmitResult?> SubmitTicketedAsync(Board board, TicketKey ticket, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>
    /// A value a replay proved, submitted as any is; when it improves the player's all-time best on
    /// the board, <paramref name="replay"/> and the <paramref name="picture"/> of its run are kept with
    /// it in the same write, in place of the ones before.
    /// </summary>
    Task<SubmitResult> SubmitProvenAsync(Board board, string playerId, string name, long value, DateTimeOffset at, byte[] replay, byte[] picture,
        CancellationToken ct = default);

    /// <summary>The replay kept with the player's all-time best on the board, or null.</summary>
    Task<byte[]?> ReplayAsync(Board board, string playerId, CancellationToken ct = default);

    /// <summary>The picture of the run whose replay <see cref="ReplayAsync"/> gives, or null when it has none.</summary>
    Task<byte[]?> PictureAsync(Board board, string playerId, CancellationToken ct = default);

    /// <summary>The players' values on a board and period; players without an entry there are left out.</summary>
    Task<IReadOnlyDictionary<string, long>> ValuesAsync(Board board, string periodKey, IReadOnlyCollection<string> playerIds, CancellationToken ct = default);

    /// <summary>
    /// Takes the ticket's one replay and returns the values reported with it to the boards of
    /// <paramref name="boardIds"/>; null when it was taken already.
    /// </summary>
    Task<IReadOnlyDictionary<string, long>?> TakeTicketReplayAsync(TicketKey ticket, IReadOnlyCollection<string> boardIds, CancellationToken ct = default);

    /// <summary>Gives back a replay this server took, when it was refused or could not be kept.</summary>
    Task ReleaseTicketReplayAsync(TicketKey ticket, CancellationToken ct = default);

    /// <summary>Whether the store answers; for the health route.</summary>
    Task<bool> PingAsync(CancellationToken ct = default);
}

/// <summary>The store cannot take or confirm a write; the submission is reported as failed.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
