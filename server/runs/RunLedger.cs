using Plankfall.Server.Boards;
using Plankfall.Server.Store;

namespace Plankfall.Server.Runs;

/// <summary>
/// Which tickets have been used: each once per board of its set, and its replay once. The uses
/// are kept in the boards' store, so every server in front of that store sees them and a restart
/// forgets none: a ticket is good on any of them until it expires.
/// </summary>
public sealed class RunLedger(ILeaderboardStore store, TimeProvider clock, TimeSpan lifetime, ILogger<RunLedger> logger)
{
    /// <summary>
    /// How long past its expiry a ticket's uses are kept: servers whose clocks run a little behind
    /// still take the ticket for a while, and must still find it used.
    /// </summary>
    public static readonly TimeSpan ClockSkewAllowance = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Takes the ticket's use for <paramref name="board"/> and submits the value with it, as one write;
    /// null when the ticket was used for that board already.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The store did not take or confirm it; the use and the score are both kept or neither.</exception>
    public Task<SubmitResult?> SubmitAsync(RunTicket ticket, Board board, string playerId, string name, long value, CancellationToken ct = default) =>
        store.SubmitTicketedAsync(board, KeyOf(ticket), playerId, name, value, clock.GetUtcNow(), ct);

    /// <summary>Takes the ticket's one replay upload and returns what was submitted with it; null when a replay came already.</summary>
    /// <exception cref="StoreUnavailableException">The store did not take or confirm it.</exception>
    public Task<IReadOnlyDictionary<string, long>?> TryTakeReplayAsync(RunTicket ticket, CancellationToken ct = default) =>
        store.TakeTicketReplayAsync(KeyOf(ticket), ticket.Boards, ct);

    /// <summary>Lets the replay be sent again, when it was refused or the upload failed for the service's own reasons.</summary>
    public async Task ReleaseReplayAsync(RunTicket ticket)
    {
        try { await store.ReleaseTicketReplayAsync(KeyOf(ticket)); }
        catch (StoreUnavailableException e)
        {
            logger.LogError("Runs: the replay of a run ticket of {PlayerId} could not be given back, so no other can be sent for it: {Message}", ticket.PlayerId, e.Message);
        }
    }

    internal TicketKey KeyOf(RunTicket ticket) => new(ticket.Id, ticket.IssuedAt + lifetime + ClockSkewAllowance, clock.GetUtcNow());
}
