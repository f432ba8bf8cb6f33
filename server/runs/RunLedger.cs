using System.Collections.Concurrent;

namespace Plankfall.Server.Runs;

/// <summary>
/// Which tickets have been used: each once per board of its set, and its replay once. Kept in the
/// service's memory; a ticket issued before the service last started is refused, so a restart
/// never lets a used ticket count again (the player plays the next run with a fresh one). Several
/// servers behind one Redis Cluster each keep their own ledger, so a ticket is good on the server
/// that issued it.
/// </summary>
public sealed class RunLedger(TimeProvider clock, TimeSpan lifetime)
{
    private readonly ConcurrentDictionary<string, Use> uses = new(StringComparer.Ordinal);
    private readonly DateTimeOffset started = DateTimeOffset.FromUnixTimeSeconds(clock.GetUtcNow().ToUnixTimeSeconds());
    private long lastPrune;

    private sealed class Use
    {
        public readonly Dictionary<string, long> Submitted = new(StringComparer.Ordinal);
        public bool ReplayTaken;
        public DateTimeOffset Expires;
    }

    /// <summary>Why the ticket cannot be used at all here, or null.</summary>
    public string? Problem(RunTicket ticket) =>
        ticket.IssuedAt < started ? "the run ticket was issued before this service last started; ask for a new one" : null;

    /// <summary>Takes the ticket's use for <paramref name="board"/> with the value submitted; false when it was used for that board already.</summary>
    public bool TrySubmit(RunTicket ticket, string board, long value)
    {
        var use = UseOf(ticket);
        lock (use)
        {
            if (use.Submitted.ContainsKey(board)) return false;
            use.Submitted[board] = value;
            return true;
        }
    }

    /// <summary>Gives a use back when the submission it was taken for failed.</summary>
    public void ReleaseSubmit(RunTicket ticket, string board)
    {
        var use = UseOf(ticket);
        lock (use) use.Submitted.Remove(board);
    }

    /// <summary>Takes the ticket's one replay upload and returns what was submitted with it; null when a replay came already.</summary>
    public IReadOnlyDictionary<string, long>? TryTakeReplay(RunTicket ticket)
    {
        var use = UseOf(ticket);
        lock (use)
        {
            if (use.ReplayTaken) return null;
            use.ReplayTaken = true;
            return new Dictionary<string, long>(use.Submitted, StringComparer.Ordinal);
        }
    }

    /// <summary>Lets the replay be sent again, when the upload failed for the service's own reasons.</summary>
    public void ReleaseReplay(RunTicket ticket)
    {
        var use = UseOf(ticket);
        lock (use) use.ReplayTaken = false;
    }

    private Use UseOf(RunTicket ticket)
    {
        Prune();
        return uses.GetOrAdd(ticket.Id, _ => new Use { Expires = ticket.IssuedAt + lifetime });
    }

    // Expired tickets are refused by their signature's time anyway; their uses need not be kept.
    private void Prune()
    {
        var now = clock.GetUtcNow();
        long minute = now.ToUnixTimeSeconds() / 60;
        if (Interlocked.Exchange(ref lastPrune, minute) == minute) return;
        foreach (var (id, use) in uses)
        {
            if (use.Expires <= now) uses.TryRemove(id, out _);
        }
    }
}
