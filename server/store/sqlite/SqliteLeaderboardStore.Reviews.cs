namespace Plankfall.Server.Store.Sqlite;

public sealed partial class SqliteLeaderboardStore : IRunReviewStore
{
    // On the writer, which serialises every change. The ledger prunes tickets that lapsed before its
    // moment; a review knows no moment of the service's clock, so it gives the earliest and prunes none.
    private Task<object?> OnWriter(string ticketId, Func<Microsoft.Data.Sqlite.SqliteTransaction, object?> change) =>
        Ledger(new TicketKey(ticketId, DateTimeOffset.MinValue, DateTimeOffset.MinValue), (tx, _) => change(tx));

    public Task HoldForReviewAsync(string ticketId, byte[] record, CancellationToken ct = default) =>
        OnWriter(ticketId, tx => Run(tx, "INSERT OR REPLACE INTO run_reviews(ticket, record) VALUES ($t, $r)", ("$t", ticketId), ("$r", record)));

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
            using var cmd = Command(tx, "DELETE FROM run_reviews WHERE ticket = $t RETURNING record", ("$t", ticketId));
            return cmd.ExecuteScalar() as byte[];
        });
}
