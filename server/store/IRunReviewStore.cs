namespace Plankfall.Server.Store;

/// <summary>
/// Proven runs not played as a person plays, held beside the boards until an operator clears or
/// rejects them, one record per ticket. Taking a record removes it in the same write, so of two
/// operators deciding one run at once exactly one decides it.
/// </summary>
public interface IRunReviewStore
{
    /// <summary>
    /// Holds <paramref name="record"/> for review under its ticket, in place of any held before, and
    /// <paramref name="mark"/> beside it for the listings, in the same write.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The store did not take or confirm it.</exception>
    Task HoldForReviewAsync(string ticketId, byte[] record, ReviewMark mark, CancellationToken ct = default);

    /// <summary>Every run held for review, by ticket.</summary>
    Task<IReadOnlyList<(string TicketId, byte[] Record)>> HeldForReviewAsync(CancellationToken ct = default);

    /// <summary>The marks of the runs held for the players of <paramref name="playerIds"/>, in one read; players with none are left out.</summary>
    Task<IReadOnlyList<ReviewMark>> ReviewMarksAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct = default);

    /// <summary>Removes and returns the run held under <paramref name="ticketId"/>, and its mark; null when none is.</summary>
    Task<byte[]?> TakeFromReviewAsync(string ticketId, CancellationToken ct = default);
}

/// <summary>
/// What the listings tell of a held run: whose it is, when it was proven, and the value it proves
/// on each board (by the board's own id, not its verified twin's); never its replay nor why it was held.
/// </summary>
public sealed record ReviewMark(string PlayerId, DateTimeOffset At, IReadOnlyList<(string BoardId, long Value)> Values)
{
    /// <summary>
    /// Whether an entry of <paramref name="value"/> on <paramref name="boardId"/> and period
    /// <paramref name="periodKey"/> waits on this run: the run, once cleared, would give it its ✓.
    /// </summary>
    public bool Covers(string boardId, string periodKey, long value) =>
        Values.Any(v => v.BoardId == boardId && v.Value >= value) && Boards.Periods.Each.Any(p => Boards.Periods.Key(p, At) == periodKey);
}
