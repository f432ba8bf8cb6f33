/*
 * Keeps runs held for review in two tables: run_reviews has one opaque record per ticket, and
 * run_review_marks has one row per board the run would score on. Holding, listing and taking go
 * through OnWriter into the store's write queue, so they run in queue order inside the writer's
 * transaction. ReviewMarksAsync instead opens its own reader connection and sees only what has
 * been committed.
 */
namespace Plankfall.Server.Store.Sqlite;

public sealed partial class SqliteLeaderboardStore : IRunReviewStore
{
    // On the writer, which serialises every change. The ledger prunes tickets that lapsed before its
    // moment; a review knows no moment of the service's clock, so it gives the earliest and prunes none.
    private Task<object?> OnWriter(string ticketId, Func<Microsoft.Data.Sqlite.SqliteTransaction, object?> change) =>
        Ledger(new TicketKey(ticketId, DateTimeOffset.MinValue, DateTimeOffset.MinValue), (tx, _) => change(tx));

    public Task HoldForReviewAsync(string ticketId, byte[] record, ReviewMark mark, CancellationToken ct = default) =>
        OnWriter(ticketId, tx =>
        {
            Run(tx, "INSERT OR REPLACE INTO run_reviews(ticket, record) VALUES ($t, $r)", ("$t", ticketId), ("$r", record));
            // Replacing the record leaves the ticket's old marks alone, so without this delete a
            // run held again with fewer boards would keep stale ones.
            Run(tx, "DELETE FROM run_review_marks WHERE ticket = $t", ("$t", ticketId));
            foreach (var (board, value) in mark.Values)
                Run(tx, "INSERT OR REPLACE INTO run_review_marks(ticket, board, player, value, at) VALUES ($t, $b, $p, $v, $a)",
                    ("$t", ticketId), ("$b", board), ("$p", mark.PlayerId), ("$v", value), ("$a", mark.At.ToUnixTimeMilliseconds()));
            return null;
        });

    public async Task<IReadOnlyList<ReviewMark>> ReviewMarksAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct = default)
    {
        if (playerIds.Count == 0) return [];
        try
        {
            using var db = await OpenReaderAsync(ct);
            using var cmd = db.CreateCommand();
            // The loop below starts a new mark whenever the ticket changes, so it needs a ticket's
            // rows side by side. Rows (t1, a, 5), (t1, b, 7), (t2, a, 3) give two marks, the first
            // with two values.
            cmd.CommandText = $"SELECT ticket, player, at, board, value FROM run_review_marks WHERE player IN ({PlayerParameters(cmd, playerIds)}) ORDER BY ticket";
            using var r = await cmd.ExecuteReaderAsync(ct);
            var marks = new List<ReviewMark>();
            string? ticket = null;
            while (r.Read())
            {
                if (r.GetString(0) != ticket)
                {
                    ticket = r.GetString(0);
                    marks.Add(new ReviewMark(r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)), new List<(string, long)>()));
                }
                ((List<(string, long)>)marks[^1].Values).Add((r.GetString(3), r.GetInt64(4)));
            }
            return marks;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            throw new StoreUnavailableException($"the boards file did not answer a read of the runs held for review: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reading on the writer lets the list include holds and takes queued before it, even those in
    /// the same uncommitted batch.
    /// </summary>
    public async Task<IReadOnlyList<(string TicketId, byte[] Record)>> HeldForReviewAsync(CancellationToken ct = default) =>
        (IReadOnlyList<(string, byte[])>)(await OnWriter("", tx =>
        {
            using var cmd = Command(tx, "SELECT ticket, record FROM run_reviews ORDER BY ticket");
            using var r = cmd.ExecuteReader();
            var held = new List<(string, byte[])>();
            while (r.Read()) held.Add((r.GetString(0), (byte[])r.GetValue(1)));
            return held;
        }))!;

    public async Task<byte[]?> TakeFromReviewAsync(string ticketId, CancellationToken ct = default) =>
        (byte[]?)await OnWriter(ticketId, tx =>
        {
            Run(tx, "DELETE FROM run_review_marks WHERE ticket = $t", ("$t", ticketId));
            // Deleting and returning in one statement hands the record to one caller only; a
            // second take of the ticket finds no row and gets null.
            using var cmd = Command(tx, "DELETE FROM run_reviews WHERE ticket = $t RETURNING record", ("$t", ticketId));
            return cmd.ExecuteScalar() as byte[];
        });
}
