/*
 * Stores a run's stream as numbered records under its ticket and reads them back in order. Appends
 * and reads both pass through Ledger, so they run one at a time on the writer, and each first
 * calls MakeStreamTable because the schema steps do not create run_streams.
 */
using Microsoft.Data.Sqlite;

namespace Plankfall.Server.Store.Sqlite;

public sealed partial class SqliteLeaderboardStore : IRunStreamStore
{
    // Touched by the writer alone, inside its transactions.
    private bool streamTableMade;

    public async Task<bool> AppendStreamRecordAsync(TicketKey ticket, int index, byte[] record, CancellationToken ct = default) =>
        (bool)(await Ledger(ticket, (tx, _) =>
        {
            MakeStreamTable(tx);
            // Expired streams are cleared only when a stream's first record arrives, which spares
            // later appends the delete.
            if (index == 0) Run(tx, "DELETE FROM run_streams WHERE keep_until < $now", ("$now", ticket.Now.ToUnixTimeMilliseconds()));
            // The row goes in only if the ticket already has exactly index records, which keeps
            // the numbering gapless from 0. With records 0 and 1 stored, index 2 inserts one row
            // and gives true; 1 or 3 inserts none and gives false.
            return Run(tx, """
                INSERT INTO run_streams(ticket, idx, keep_until, record)
                SELECT $t, $i, $k, $r WHERE (SELECT COUNT(*) FROM run_streams WHERE ticket = $t) = $i
                """, ("$t", ticket.Id), ("$i", index), ("$k", ticket.KeepUntil.ToUnixTimeMilliseconds()), ("$r", record)) == 1;
        }))!;

    public async Task<IReadOnlyList<byte[]>> StreamRecordsAsync(TicketKey ticket, int from, CancellationToken ct = default) =>
        (IReadOnlyList<byte[]>)(await Ledger(ticket, (tx, _) =>
        {
            MakeStreamTable(tx);
            using var cmd = Command(tx, "SELECT record FROM run_streams WHERE ticket = $t AND idx >= $i ORDER BY idx", ("$t", ticket.Id), ("$i", from));
            using var r = cmd.ExecuteReader();
            var records = new List<byte[]>();
            while (r.Read()) records.Add((byte[])r.GetValue(0));
            return records;
        }))!;

    private void MakeStreamTable(SqliteTransaction tx)
    {
        if (streamTableMade) return;
        Run(tx, """
            CREATE TABLE IF NOT EXISTS run_streams(
                ticket TEXT NOT NULL, idx INTEGER NOT NULL, keep_until INTEGER NOT NULL, record BLOB NOT NULL,
                PRIMARY KEY (ticket, idx)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS run_streams_expiry ON run_streams(keep_until);
            """);
        streamTableMade = true;
    }

    private static int Run(SqliteTransaction tx, string sql, params (string Name, object Value)[] values)
    {
        using var cmd = Command(tx, sql, values);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command and must call while the transaction is open, since a
    /// finished one has no Connection.
    /// </summary>
    private static SqliteCommand Command(SqliteTransaction tx, string sql, params (string Name, object Value)[] values)
    {
        var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
