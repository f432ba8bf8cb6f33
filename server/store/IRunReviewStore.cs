namespace Plankfall.Server.Store;

/// <summary>
/// Proven runs not played as a person plays, held beside the boards until an operator clears or
/// rejects them, one record per ticket. Taking a record removes it in the same write, so of two
/// operators deciding one run at once exactly one decides it.
/// </summary>
public interface IRunReviewStore
{
    /// <summary>Holds <paramref name="record"/> for review under its ticket, in place of any held before.</summary>
    /// <exception cref="StoreUnavailableException">The store did not take or confirm it.</exception>
    Task HoldForReviewAsync(string ticketId, byte[] record, CancellationToken ct = default);

    /// <summary>Every run held for review, by ticket.</summary>
    Task<IReadOnlyList<(string TicketId, byte[] Record)>> HeldForReviewAsync(CancellationToken ct = default);

    /// <summary>Removes and returns the run held under <paramref name="ticketId"/>; null when none is.</summary>
    Task<byte[]?> TakeFromReviewAsync(string ticketId, CancellationToken ct = default);
}
