using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Plankfall.Engine;
using Plankfall.Server.Boards;

namespace Plankfall.Server.Store.Sqlite;

/// <summary>
/// The boards in one SQLite file in the data folder, for a server on one machine. Every write is
/// committed (WAL, synchronous FULL) before it is acknowledged. Ranks come from a
/// <see cref="RankIndex"/> per board and period, kept in step with the table: it is loaded under
/// the write lock and changed only after the change it mirrors has been committed. Submissions
/// queue for one writer that commits whatever has queued up in one transaction. One process
/// owns the file (a lock file says so), since a second one would change the table behind the
/// indexes' back; to run several servers, use the Redis store, whose ranks live in Redis itself.
/// Used run tickets are rows of their own, changed by the same writer in the same transactions as
/// submissions (a ticket's use and the score reported with it in one), so a restart forgets no use;
/// rows of tickets past their life are pruned. The replay of each verified best is kept beside it.
/// </summary>
public sealed partial class SqliteLeaderboardStore : ILeaderboardStore
{
    /// <summary>
    /// ReadEntries reads these columns by position, so the order here and the ordinals there must
    /// change together. The aliases e and p must exist in the query; COALESCE covers an entry whose
    /// player has no row in players, which the LEFT JOIN returns as NULL.
    /// </summary>
    private const string EntryColumns = "e.player, COALESCE(p.name, ''), e.value, e.seq, e.at";

    private readonly string connectionString;
    /// <summary>
    /// Held open for the life of the store; the open handle, not the existence of the file, is what
    /// marks ownership.
    /// </summary>
    private readonly FileStream ownerLock;
    private readonly SqliteConnection writer;
    private readonly WriteStatements writes;
    /// <summary>
    /// A semaphore rather than a lock because holders wait for it with await. Besides the write
    /// loop, a read takes it when it has to load an index, since loading uses the writer
    /// connection.
    /// </summary>
    private readonly SemaphoreSlim writeLock = new(1, 1);
    /// <summary>
    /// Held only for short in-memory work and never across an await. A RankIndex handed out by
    /// IndexAsync may be changed by the next batch, so its callers take this gate around every use
    /// of it.
    /// </summary>
    private readonly Lock indexGate = new();
    private readonly Dictionary<(string Board, string Period), RankIndex> indexes = [];
    /// <summary>
    /// The highest seq given out per board, shared by its periods. It moves ahead inside a
    /// transaction, so WriteBatch puts the old numbers back when the transaction fails.
    /// </summary>
    private readonly Dictionary<string, long> lastOrder;
    private readonly ILogger logger;
    /// <summary>
    /// Being unbounded, the channel refuses an item only once it has been completed, which is why a
    /// failed TryWrite is reported as a closed file.
    /// </summary>
    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writeLoop;
    private string lastPrunedDay = "";
    /// <summary>
    /// No real minute equals this start value, so the first ledger change after a start always
    /// prunes.
    /// </summary>
    private long lastTicketPruneMinute = long.MinValue;

    /// <summary>
    /// Caps how much work one transaction holds, and so how long a read that needs the write lock
    /// to load an index can be kept waiting by one batch.
    /// </summary>
    private const int MaxBatch = 256;

    public string Kind => "sqlite";

    /// <summary>
    /// Expects an open writer whose tables exist, because the statements are prepared against them
    /// here. The loop starts last, as it uses the other fields at once from another thread.
    /// </summary>
    private SqliteLeaderboardStore(string connectionString, FileStream ownerLock, SqliteConnection writer, Dictionary<string, long> lastOrder, ILogger logger)
    {
        this.connectionString = connectionString;
        this.lastOrder = lastOrder;
        this.ownerLock = ownerLock;
        this.writer = writer;
        writes = new WriteStatements(writer);
        this.logger = logger;
        writeLoop = Task.Run(WriteLoopAsync);
    }

    /// <summary>
    /// The boards file's layout, one step per version. Files written before the layout had a version
    /// are at version 0 and hold some of it already (the oldest have neither run tickets nor replays,
    /// nor pictures, folded names or day boards' expiry), so the first step adds only what is
    /// missing. A step added here must keep every row an earlier version wrote.
    /// </summary>
    internal static readonly SqliteSchema Schema = new(
    [
        db =>
        {
            Execute(db, """
                CREATE TABLE IF NOT EXISTS entries(
                    board TEXT NOT NULL, period TEXT NOT NULL, player TEXT NOT NULL,
                    value INTEGER NOT NULL, seq INTEGER NOT NULL, at INTEGER NOT NULL,
                    PRIMARY KEY (board, period, player)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS entries_order ON entries(board, period, value DESC, seq, player);
                CREATE TABLE IF NOT EXISTS players(player TEXT PRIMARY KEY, name TEXT NOT NULL) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS run_tickets(
                    ticket TEXT NOT NULL, slot TEXT NOT NULL, value INTEGER NOT NULL, keep_until INTEGER NOT NULL,
                    PRIMARY KEY (ticket, slot)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS run_tickets_expiry ON run_tickets(keep_until);
                CREATE TABLE IF NOT EXISTS replays(board TEXT NOT NULL, player TEXT NOT NULL, bytes BLOB NOT NULL, PRIMARY KEY (board, player));
                CREATE TABLE IF NOT EXISTS board_expiry(board TEXT PRIMARY KEY, keep_until INTEGER NOT NULL) WITHOUT ROWID;
                """);
            AddColumnUnlessThere(db, "replays", "picture", "BLOB");
            IndexNames(db);
        },
        // Proven runs held for an operator's review.
        db => Execute(db, "CREATE TABLE IF NOT EXISTS run_reviews(ticket TEXT PRIMARY KEY, record BLOB NOT NULL) WITHOUT ROWID;"),
        // What the listings show of each held run, found by its player.
        db => Execute(db, """
            CREATE TABLE IF NOT EXISTS run_review_marks(
                ticket TEXT NOT NULL, board TEXT NOT NULL, player TEXT NOT NULL, value INTEGER NOT NULL, at INTEGER NOT NULL,
                PRIMARY KEY (ticket, board)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS run_review_marks_player ON run_review_marks(player);
            """),
    ]);

    /// <summary>
    /// Opens or creates "leaderboards.db" in <paramref name="dataDir"/>, bringing an older file up to
    /// <see cref="Schema"/>; a file of a newer version stops the start and is left as it is.
    /// </summary>
    public static SqliteLeaderboardStore Open(string dataDir, ILogger logger)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "leaderboards.db");
        // The boards file and its journals are paged in, never read whole, so only their kind is checked; the lock holds nothing.
        foreach (string file in new[] { path, path + "-wal", path + "-shm" }) ServiceFiles.Check(file, long.MaxValue);
        ServiceFiles.Check(path + ".lock", MaxLockFileBytes);
        ThrowUnlessWritable(dataDir);
        FileStream ownerLock;
        try
        {
            ownerLock = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidOperationException($"{path}.lock cannot be opened for writing ({e.Message}); give the server's user write access to it", e);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"another server already uses the boards in {path}; stop it or give this one its own --data-dir", e);
        }
        string cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
        var writer = new SqliteConnection(cs);
        var lastOrder = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            writer.Open();
            // Before anything is written, so a newer version's file is left exactly as it was.
            Schema.RefuseNewer(writer, path);
            Execute(writer, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
            if (Schema.Migrate(writer, path) is int was && was != Schema.Version) logger.LogInformation("Boards: {Path} was brought from schema version {Was} to {Version}", path, was, Schema.Version);
            using var cmd = writer.CreateCommand();
            cmd.CommandText = "SELECT board, MAX(seq) FROM entries GROUP BY board";
            using var r = cmd.ExecuteReader();
            while (r.Read()) lastOrder[r.GetString(0)] = r.GetInt64(1);
        }
        catch (NewerSchemaException e)
        {
            SqliteConnection.ClearPool(writer);
            writer.Dispose();
            ownerLock.Dispose();
            throw new InvalidOperationException($"{e.Message}; this server leaves it as it is: run the version that wrote it, or give this one its own --data-dir", e);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearPool(writer);
            writer.Dispose();
            ownerLock.Dispose();
            // The file stays as it is: a damaged board is for its owner to look at, not to be replaced.
            throw new InvalidOperationException($"{path} cannot be used as the boards file ({e.Message}); move it aside to start with empty boards", e);
        }
        catch
        {
            SqliteConnection.ClearPool(writer);
            writer.Dispose();
            ownerLock.Dispose();
            throw;
        }
        return new SqliteLeaderboardStore(cs, ownerLock, writer, lastOrder, logger);
    }

    /// <summary>
    /// Gives every player row its folded name and indexes it, for look-ups by name; a boards file
    /// from before the look-ups gains the column here, its rows filled in the migration's transaction.
    /// </summary>
    private static void IndexNames(SqliteConnection db)
    {
        AddColumnUnlessThere(db, "players", "fold", "BLOB");
        var unfolded = new List<(string Player, string Name)>();
        using (var read = db.CreateCommand())
        {
            read.CommandText = "SELECT player, name FROM players WHERE fold IS NULL";
            using var r = read.ExecuteReader();
            while (r.Read()) unfolded.Add((r.GetString(0), r.GetString(1)));
        }
        if (unfolded.Count > 0)
        {
            using var update = db.CreateCommand();
            update.CommandText = "UPDATE players SET fold = $f WHERE player = $pl";
            var fold = update.Parameters.Add("$f", SqliteType.Blob);
            var player = update.Parameters.Add("$pl", SqliteType.Text);
            foreach (var (p, name) in unfolded)
            {
                fold.Value = NameSearch.Fold(name);
                player.Value = p;
                update.ExecuteNonQuery();
            }
        }
        Execute(db, "CREATE INDEX IF NOT EXISTS players_fold ON players(fold, player)");
    }

    public async Task<SubmitResult> SubmitAsync(Board board, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default) =>
        (await Queue(new PendingSubmission(board, playerId, name, value, at)))!;

    private const int MaxLockFileBytes = 4096;

    /// <summary>A folder the boards cannot be written to is named as such, not taken for one another server holds.</summary>
    private static void ThrowUnlessWritable(string dataDir)
    {
        string probe = Path.Combine(dataDir, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the data folder {dataDir} cannot be written ({e.Message}): it is read-only or not the server's; give the server a folder it may write, with --data-dir", e);
        }
    }

    public Task<SubmitResult?> SubmitTicketedAsync(Board board, TicketKey ticket, string playerId, string name, long value, DateTimeOffset at,
        CancellationToken ct = default) =>
        Queue(new PendingSubmission(board, playerId, name, value, at) { Ticket = ticket });

    public async Task<SubmitResult> SubmitProvenAsync(Board board, string playerId, string name, long value, DateTimeOffset at, byte[] replay,
        byte[] picture, CancellationToken ct = default)
    {
        if (replay.Length > MaxReplayBytes) throw new ArgumentException($"a replay of {replay.Length} bytes is over the {MaxReplayBytes} the boards keep");
        return (await Queue(new PendingSubmission(board, playerId, name, value, at) { Replay = replay, Picture = picture }))!;
    }

    /// <summary>Adds a column a boards file from before it lacks; the rows it had hold null there.</summary>
    private static void AddColumnUnlessThere(SqliteConnection db, string table, string column, string type)
    {
        using var info = db.CreateCommand();
        info.CommandText = $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";
        if (Convert.ToInt64(info.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
            Execute(db, $"ALTER TABLE {table} ADD COLUMN {column} {type}");
    }

    /// <summary>The largest replay the boards keep, as the replay format itself allows.</summary>
    public const int MaxReplayBytes = Plankfall.Engine.ReplayFormat.MaxFileBytes;

    private Task<SubmitResult?> Queue(PendingSubmission pending)
    {
        if (!queue.Writer.TryWrite(pending)) throw new StoreUnavailableException("the boards file is closed");
        return pending.Done.Task;
    }

    /// <summary>
    /// A ticket has one slot per board, named by this prefix and the board id, and one slot for its
    /// replay. The replay slot must not begin with the prefix, or TicketUses would list it as a
    /// board.
    /// </summary>
    private const string UsePrefix = "use:";
    private const string ReplaySlot = "replay";

    public async Task<IReadOnlyDictionary<string, long>?> TakeTicketReplayAsync(TicketKey ticket, IReadOnlyCollection<string> boardIds,
        CancellationToken ct = default) =>
        (IReadOnlyDictionary<string, long>?)await Ledger(ticket, (tx, w) =>
            w.TakeTicketSlot(tx, ticket, ReplaySlot, 0) ? w.TicketUses(tx, ticket, UsePrefix, boardIds) : null);

    public Task ReleaseTicketReplayAsync(TicketKey ticket, CancellationToken ct = default) =>
        Ledger(ticket, (tx, w) => w.ForgetTicketSlot(tx, ticket, ReplaySlot));

    public Task<byte[]?> ReplayAsync(Board board, string playerId, CancellationToken ct = default) =>
        Reading(board, async () =>
        {
            using var db = await OpenReaderAsync(ct);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT bytes FROM replays WHERE board = $b AND player = $pl AND length(bytes) <= $max";
            cmd.Parameters.AddWithValue("$b", board.Id);
            cmd.Parameters.AddWithValue("$pl", playerId);
            cmd.Parameters.AddWithValue("$max", MaxReplayBytes);
            return await cmd.ExecuteScalarAsync(ct) as byte[];
        });

    public Task<byte[]?> PictureAsync(Board board, string playerId, CancellationToken ct = default) =>
        Reading(board, async () =>
        {
            using var db = await OpenReaderAsync(ct);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT picture FROM replays WHERE board = $b AND player = $pl";
            cmd.Parameters.AddWithValue("$b", board.Id);
            cmd.Parameters.AddWithValue("$pl", playerId);
            return await cmd.ExecuteScalarAsync(ct) as byte[];
        });

    /// <summary>Binds each of <paramref name="playerIds"/> to a parameter of <paramref name="cmd"/> and lists their names, for an IN list.</summary>
    private static string PlayerParameters(SqliteCommand cmd, IReadOnlyCollection<string> playerIds)
    {
        var names = new List<string>(playerIds.Count);
        foreach (string id in playerIds)
        {
            names.Add("$pl" + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue(names[^1], id);
        }
        return string.Join(", ", names);
    }

    public Task<IReadOnlyDictionary<string, long>> ValuesAsync(Board board, string periodKey, IReadOnlyCollection<string> playerIds,
        CancellationToken ct = default) =>
        Reading(board, async () =>
        {
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            if (playerIds.Count == 0) return (IReadOnlyDictionary<string, long>)values;
            using var db = await OpenReaderAsync(ct);
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT player, value FROM entries WHERE board = $b AND period = $p AND player IN ({PlayerParameters(cmd, playerIds)})";
            cmd.Parameters.AddWithValue("$b", board.Id);
            cmd.Parameters.AddWithValue("$p", periodKey);
            using var r = await cmd.ExecuteReaderAsync(ct);
            while (r.Read()) values[r.GetString(0)] = r.GetInt64(1);
            return values;
        });

    /// <summary>A change to the ledger of used tickets, committed by the writer with whatever submissions queued beside it.</summary>
    private Task<object?> Ledger(TicketKey ticket, Func<SqliteTransaction, WriteStatements, object?> change)
    {
        // The change does not run here but later, inside the writer's transaction, so it must do
        // its work through the transaction and statements it is given. The ticket's own time
        // drives the pruning.
        var pending = new PendingLedgerChange(ticket.Now, change);
        if (!queue.Writer.TryWrite(pending)) throw new StoreUnavailableException("the boards file is closed");
        return pending.Done.Task;
    }

    /// <summary>
    /// Takes the submissions that queued up while the last transaction committed and commits them
    /// together: one sync of the file for a whole batch, so the latency under load is that of a
    /// couple of commits rather than one commit per waiting client.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = queue.Reader;
        // Turns false only when the queue is completed and empty, so everything accepted before
        // shutdown is still written before the loop ends.
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var next)) batch.Add(next);
            // Taken after the batch is gathered, so an idle loop never holds the lock.
            await writeLock.WaitAsync();
            try { WriteBatch(batch); }
            catch (Exception e)
            {
                logger.LogError("SqliteLeaderboardStore: a batch of {Count} submissions failed: {Message}", batch.Count, e.Message);
                // One transaction means one outcome, so every caller in the batch gets the error.
                // The exception stops here, and the loop lives on to serve the next batch.
                foreach (var p in batch) p.Fail(new StoreUnavailableException($"the boards file refused a submission: {e.Message}", e));
            }
            finally { writeLock.Release(); }
        }
    }

    /// <summary>Commits <paramref name="batch"/> in one transaction, then mirrors it in the rank indexes; the caller holds the write lock.</summary>
    private void WriteBatch(List<PendingWrite> batch)
    {
        var ordersBefore = new Dictionary<string, long>(lastOrder, StringComparer.Ordinal);
        string prunedBefore = lastPrunedDay;
        long ticketsPrunedBefore = lastTicketPruneMinute;
        // Loaded before the transaction, so nothing after the commit reads the file and a
        // committed batch is never reported as failed.
        var allTime = batch.OfType<PendingSubmission>().Select(p => p.Board).Distinct().ToDictionary(b => b.Id, b => IndexLocked(b, "all"));
        var changes = new List<(Board Board, string Period, (long Value, long Order)? Old, long Value, long Order)>();
        try
        {
            using var tx = writer.BeginTransaction();
            foreach (var item in batch)
            {
                if (item is PendingLedgerChange ledger)
                {
                    PruneTickets(tx, ledger.Now);
                    ledger.Result = ledger.Change(tx, writes);
                    continue;
                }
                var p = (PendingSubmission)item;
                PruneExpired(tx, p.At);
                if (p.Ticket is { } ticket) PruneTickets(tx, ticket.Now);
                var keys = Periods.Each.Select(period => Periods.Key(period, p.At)).ToArray();
                var old = new (long Value, long Order)?[keys.Length];
                bool any = false;
                for (int i = 0; i < keys.Length; i++)
                {
                    old[i] = writes.Read(tx, p.Board.Id, keys[i], p.PlayerId);
                    any |= old[i] is not { } o || p.Value > o.Value;
                }
                long order = lastOrder.GetValueOrDefault(p.Board.Id);
                if (any && order + 1 > p.Board.MaxOrder)
                {
                    p.Failure = new StoreUnavailableException($"board {p.Board.Id} has used every submission order its scores can hold");
                    continue;
                }
                if (p.Ticket is { } used && !writes.TakeTicketSlot(tx, used, UsePrefix + p.Board.Id, p.Value))
                {
                    p.TicketTakenAlready = true;
                    continue;
                }
                if (any) lastOrder[p.Board.Id] = ++order;
                for (int i = 0; i < keys.Length; i++)
                {
                    if (old[i] is { } o && p.Value <= o.Value) continue;
                    writes.Upsert(tx, p.Board.Id, keys[i], p.PlayerId, p.Value, order, p.At);
                    changes.Add((p.Board, keys[i], old[i], p.Value, order));
                }
                p.Best = old[0] is { } kept && p.Value <= kept.Value ? kept : (p.Value, order);
                p.Improved = old[0] is not { } before || p.Value > before.Value;
                if (p.Improved && p.Replay is { } replay) writes.KeepReplay(tx, p.Board.Id, p.PlayerId, replay, p.Picture);
                writes.Name(tx, p.PlayerId, p.Name);
                if (p.Board.KeepUntil is { } until) KeepUntil(tx, p.Board.Id, until);
            }
            tx.Commit();
        }
        catch
        {
            lastOrder.Clear();
            foreach (var (board, order) in ordersBefore) lastOrder[board] = order;
            lastPrunedDay = prunedBefore;
            lastTicketPruneMinute = ticketsPrunedBefore;
            throw;
        }

        lock (indexGate)
        {
            foreach (var c in changes)
            {
                if (!indexes.TryGetValue((c.Board.Id, c.Period), out var index)) continue;
                if (c.Old is { } o) index.Remove(c.Board.Pack(o.Value, o.Order));
                index.Add(c.Board.Pack(c.Value, c.Order));
            }
        }
        foreach (var item in batch)
        {
            if (item is PendingLedgerChange ledger)
            {
                ledger.Done.TrySetResult(ledger.Result);
                continue;
            }
            var p = (PendingSubmission)item;
            if (p.Failure is not null)
            {
                p.Done.TrySetException(p.Failure);
                continue;
            }
            if (p.TicketTakenAlready)
            {
                p.Done.TrySetResult(null);
                continue;
            }
            long rank;
            lock (indexGate) rank = allTime[p.Board.Id].CountAbove(p.Board.Pack(p.Best.Value, p.Best.Order)) + 1;
            p.Done.TrySetResult(new SubmitResult(p.Best.Value, rank, p.Improved));
        }
    }

    /// <summary>The writer's statements, prepared once: a batch runs each of them hundreds of times.</summary>
    private sealed class WriteStatements : IDisposable
    {
        private readonly SqliteCommand read, upsert, name, takeTicket, forgetTicket, ticketUses, keepReplay;

        public WriteStatements(SqliteConnection writer)
        {
            read = Prepare(writer, "SELECT value, seq FROM entries WHERE board = $b AND period = $p AND player = $pl", "$b", "$p", "$pl");
            upsert = Prepare(writer, """
                INSERT INTO entries(board, period, player, value, seq, at) VALUES ($b, $p, $pl, $v, $s, $at)
                ON CONFLICT(board, period, player) DO UPDATE SET value = excluded.value, seq = excluded.seq, at = excluded.at
                """, "$b", "$p", "$pl", "$v", "$s", "$at");
            takeTicket = Prepare(writer, "INSERT INTO run_tickets(ticket, slot, value, keep_until) VALUES ($t, $s, $v, $k) ON CONFLICT DO NOTHING",
                "$t", "$s", "$v", "$k");
            forgetTicket = Prepare(writer, "DELETE FROM run_tickets WHERE ticket = $t AND slot = $s", "$t", "$s");
            ticketUses = Prepare(writer, "SELECT slot, value FROM run_tickets WHERE ticket = $t", "$t");
            keepReplay = Prepare(writer, """
                INSERT INTO replays(board, player, bytes, picture) VALUES ($b, $pl, $r, $pic)
                ON CONFLICT DO UPDATE SET bytes = excluded.bytes, picture = excluded.picture
                """, "$b", "$pl", "$r", "$pic");
            name = Prepare(writer, """
                INSERT INTO players(player, name, fold) VALUES ($pl, $n, $f)
                ON CONFLICT(player) DO UPDATE SET name = excluded.name, fold = excluded.fold WHERE name <> excluded.name
                """, "$pl", "$n", "$f");
        }

        public (long Value, long Order)? Read(SqliteTransaction tx, string board, string period, string player)
        {
            // The reader is closed on return, which frees the command for its next run.
            Bind(read, tx, board, period, player);
            using var r = read.ExecuteReader();
            return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
        }

        public void Upsert(SqliteTransaction tx, string board, string period, string player, long value, long order, DateTimeOffset at)
        {
            Bind(upsert, tx, board, period, player, value, order, at.ToUnixTimeMilliseconds());
            upsert.ExecuteNonQuery();
        }

        public void Name(SqliteTransaction tx, string player, string playerName)
        {
            Bind(name, tx, player, playerName, NameSearch.Fold(playerName));
            name.ExecuteNonQuery();
        }

        /// <summary>Takes <paramref name="slot"/> of the ticket; false when it was taken already.</summary>
        public bool TakeTicketSlot(SqliteTransaction tx, TicketKey ticket, string slot, long value)
        {
            Bind(takeTicket, tx, ticket.Id, slot, value, ticket.KeepUntil.ToUnixTimeMilliseconds());
            // The insert affects one row when the slot was free and none when the conflict clause
            // skipped it.
            return takeTicket.ExecuteNonQuery() == 1;
        }

        /// <summary>
        /// Returns null only to fit the delegate type that Ledger takes.
        /// </summary>
        public object? ForgetTicketSlot(SqliteTransaction tx, TicketKey ticket, string slot)
        {
            Bind(forgetTicket, tx, ticket.Id, slot);
            forgetTicket.ExecuteNonQuery();
            return null;
        }

        public void KeepReplay(SqliteTransaction tx, string board, string player, byte[] replay, byte[]? picture)
        {
            Bind(keepReplay, tx, board, player, replay, (object?)picture ?? DBNull.Value);
            keepReplay.ExecuteNonQuery();
        }

        /// <summary>The values reported with the ticket to the boards of <paramref name="boardIds"/>.</summary>
        public IReadOnlyDictionary<string, long> TicketUses(SqliteTransaction tx, TicketKey ticket, string usePrefix, IReadOnlyCollection<string> boardIds)
        {
            Bind(ticketUses, tx, ticket.Id);
            var uses = new Dictionary<string, long>(StringComparer.Ordinal);
            using var r = ticketUses.ExecuteReader();
            while (r.Read())
            {
                string slot = r.GetString(0);
                if (slot.StartsWith(usePrefix, StringComparison.Ordinal) && boardIds.Contains(slot[usePrefix.Length..])) uses[slot[usePrefix.Length..]] = r.GetInt64(1);
            }
            return uses;
        }

        public void Dispose()
        {
            takeTicket.Dispose();
            keepReplay.Dispose();
            forgetTicket.Dispose();
            ticketUses.Dispose();
            read.Dispose();
            upsert.Dispose();
            name.Dispose();
        }

        /// <summary>
        /// The order of names fixes each parameter's position, which Bind relies on.
        /// </summary>
        private static SqliteCommand Prepare(SqliteConnection db, string sql, params string[] names)
        {
            var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            foreach (string n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n, Value = DBNull.Value });
            cmd.Prepare();
            return cmd;
        }

        /// <summary>
        /// Values go in by position, in the order of the names given to Prepare; swapping two of
        /// the same type would go unnoticed. The transaction is set on each call because every
        /// batch has a new one.
        /// </summary>
        private static void Bind(SqliteCommand cmd, SqliteTransaction tx, params object[] values)
        {
            cmd.Transaction = tx;
            for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        }
    }

    private abstract class PendingWrite
    {
        public abstract void Fail(Exception e);
    }

    private sealed class PendingLedgerChange(DateTimeOffset now, Func<SqliteTransaction, WriteStatements, object?> change) : PendingWrite
    {
        public DateTimeOffset Now { get; } = now;
        public Func<SqliteTransaction, WriteStatements, object?> Change { get; } = change;
        /// <summary>
        /// Callers resume on another thread. Otherwise their code could run inside TrySetResult,
        /// while the writer still holds the write lock.
        /// </summary>
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Set inside the transaction and handed to Done only after the commit.
        /// </summary>
        public object? Result { get; set; }

        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    private sealed class PendingSubmission(Board board, string playerId, string name, long value, DateTimeOffset at) : PendingWrite
    {
        public Board Board { get; } = board;
        public string PlayerId { get; } = playerId;
        public string Name { get; } = name;
        public long Value { get; } = value;
        public DateTimeOffset At { get; } = at;
        public TaskCompletionSource<SubmitResult?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TicketKey? Ticket { get; init; }
        public byte[]? Replay { get; init; }
        public byte[]? Picture { get; init; }
        public bool TicketTakenAlready { get; set; }
        public (long Value, long Order) Best { get; set; }
        public bool Improved { get; set; }
        public Exception? Failure { get; set; }

        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    public Task<TopPage> TopAsync(Board board, string periodKey, int limit, Cursor? after, CancellationToken ct = default) =>
        Reading(board, () => TopCoreAsync(board, periodKey, limit, after, ct));

    private async Task<TopPage> TopCoreAsync(Board board, string periodKey, int limit, Cursor? after, CancellationToken ct)
    {
        using var db = await OpenReaderAsync(ct);
        List<Entry> rows;
        if (after is { } c) rows = Following(db, board.Id, periodKey, c.Value, c.Order, inclusive: false, limit + 1);
        else
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"""
                SELECT {EntryColumns} FROM entries e LEFT JOIN players p ON p.player = e.player
                WHERE e.board = $b AND e.period = $p ORDER BY e.value DESC, e.seq ASC LIMIT $n
                """;
            cmd.Parameters.AddWithValue("$b", board.Id);
            cmd.Parameters.AddWithValue("$p", periodKey);
            cmd.Parameters.AddWithValue("$n", limit + 1);
            rows = ReadEntries(cmd);
        }
        bool more = rows.Count > limit;
        if (more) rows.RemoveAt(rows.Count - 1);
        if (rows.Count == 0) return new TopPage([], null);
        long first = await CountAboveAsync(board, periodKey, rows[0], ct) + 1;
        var entries = rows.Select((r, i) => r with { Rank = first + i }).ToList();
        var last = entries[^1];
        return new TopPage(entries, more ? new Cursor(last.Value, last.Order, last.PlayerId) : null);
    }

    public Task<Neighbourhood?> AroundAsync(Board board, string periodKey, string playerId, int radius, CancellationToken ct = default) =>
        Reading(board, () => AroundCoreAsync(board, periodKey, playerId, radius, ct));

    private async Task<Neighbourhood?> AroundCoreAsync(Board board, string periodKey, string playerId, int radius, CancellationToken ct)
    {
        using var db = await OpenReaderAsync(ct);
        var own = ReadEntry(db, null, board.Id, periodKey, playerId);
        if (own is not { } o) return null;
        var above = Preceding(db, board.Id, periodKey, o.Value, o.Order, radius);
        var middleAndBelow = Following(db, board.Id, periodKey, o.Value, o.Order, inclusive: true, radius + 1);
        var index = await IndexAsync(board, periodKey, ct);
        long rank, total;
        lock (indexGate)
        {
            rank = index.CountAbove(board.Pack(o.Value, o.Order)) + 1;
            total = index.Count;
        }
        long firstRank = rank - above.Count;
        var entries = above.Concat(middleAndBelow).Select((e, i) => e with { Rank = firstRank + i }).ToList();
        return new Neighbourhood(entries, rank, Math.Max(total, rank));
    }

    public Task<IReadOnlyList<FoundPlayer>> FindPlayersAsync(Board board, string prefix, int limit, CancellationToken ct = default) =>
        Reading(board, () => FindPlayersCoreAsync(board, prefix, limit, ct));

    private async Task<IReadOnlyList<FoundPlayer>> FindPlayersCoreAsync(Board board, string prefix, int limit, CancellationToken ct)
    {
        byte[] from = NameSearch.Fold(prefix);
        // 0xFF never occurs in UTF-8, so every folded name that starts with the prefix sorts below it.
        byte[] to = [.. from, 0xFF];
        using var db = await OpenReaderAsync(ct);
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT p.player, p.name FROM players p
            WHERE p.fold >= $from AND p.fold < $to
              AND EXISTS (SELECT 1 FROM entries e WHERE e.board = $b AND e.period = 'all' AND e.player = p.player)
            ORDER BY p.fold, p.player LIMIT $n
            """;
        cmd.Parameters.Add("$from", SqliteType.Blob).Value = from;
        cmd.Parameters.Add("$to", SqliteType.Blob).Value = to;
        cmd.Parameters.AddWithValue("$b", board.Id);
        cmd.Parameters.AddWithValue("$n", Math.Clamp(limit, 0, NameSearch.MaxResults));
        var found = new List<FoundPlayer>();
        using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) found.Add(new FoundPlayer(r.GetString(0), r.GetString(1)));
        return found;
    }

    // Entries sort by value descending, then submission order ascending, and no two entries of a
    // board share an order. Each neighbour query is two ranges of the order index, one within the
    // value and one beyond it: SQLite would meet one condition joining them with OR by walking the
    // board from its end, a million rows for a player in the middle. (Measured: two plain statements
    // beat one compound of both, and a read transaction around them, under many readers at once.)

    /// <summary>Up to <paramref name="limit"/> entries just above (value, order), top first.</summary>
    private static List<Entry> Preceding(SqliteConnection db, string board, string period, long value, long order, int limit)
    {
        var rows = Range(db, board, period, value, order, limit, "e.value = $v AND e.seq < $s ORDER BY e.seq DESC");
        if (rows.Count < limit) rows.AddRange(Range(db, board, period, value, order, limit - rows.Count, "e.value > $v ORDER BY e.value ASC, e.seq DESC"));
        rows.Reverse();
        return rows;
    }

    /// <summary>Up to <paramref name="limit"/> entries from (value, order) on, or just after it, in board order.</summary>
    private static List<Entry> Following(SqliteConnection db, string board, string period, long value, long order, bool inclusive, int limit)
    {
        var rows = Range(db, board, period, value, order, limit, $"e.value = $v AND e.seq {(inclusive ? ">=" : ">")} $s ORDER BY e.seq ASC");
        if (rows.Count < limit) rows.AddRange(Range(db, board, period, value, order, limit - rows.Count, "e.value < $v ORDER BY e.value DESC, e.seq ASC"));
        return rows;
    }

    private static List<Entry> Range(SqliteConnection db, string board, string period, long value, long order, int limit, string condition)
    {
        if (limit <= 0) return [];
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"""
            SELECT {EntryColumns} FROM entries e LEFT JOIN players p ON p.player = e.player
            WHERE e.board = $b AND e.period = $p AND {condition} LIMIT $n
            """;
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", period);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.Parameters.AddWithValue("$s", order);
        cmd.Parameters.AddWithValue("$n", limit);
        return ReadEntries(cmd);
    }

    public Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default) =>
        Reading(board, () => RankCoreAsync(board, periodKey, playerId, ct));

    private async Task<long?> RankCoreAsync(Board board, string periodKey, string playerId, CancellationToken ct)
    {
        (long Value, long Order)? own;
        // The connection goes back to the pool before the possible wait for an index.
        using (var db = await OpenReaderAsync(ct)) own = ReadEntry(db, null, board.Id, periodKey, playerId);
        if (own is not { } o) return null;
        var index = await IndexAsync(board, periodKey, ct);
        lock (indexGate) return index.CountAbove(board.Pack(o.Value, o.Order)) + 1;
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            using var db = await OpenReaderAsync(ct);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT 1";
            // Only a SQLite error becomes false; a cancellation reaches the caller.
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (SqliteException e)
        {
            logger.LogError("SqliteLeaderboardStore: the boards file does not answer: {Message}", e.Message);
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Completing the queue refuses new writes, and the await lets queued ones finish while the
        // connection is still open. Statements go before their connection, and ownership of the
        // file is given up only after that connection is closed.
        queue.Writer.TryComplete();
        await writeLoop;
        writes.Dispose();
        SqliteConnection.ClearPool(writer);
        writer.Dispose();
        ownerLock.Dispose();
        writeLock.Dispose();
    }

    /// <summary>
    /// Gives callers one exception type for a failed read, covering the row queries as well as an
    /// index load that happens within them.
    /// </summary>
    private static async Task<T> Reading<T>(Board board, Func<Task<T>> read)
    {
        try { return await read(); }
        catch (SqliteException e) { throw new StoreUnavailableException($"the boards file did not answer a read of {board.Id}: {e.Message}", e); }
    }

    private async Task<long> CountAboveAsync(Board board, string periodKey, Entry entry, CancellationToken ct)
    {
        var index = await IndexAsync(board, periodKey, ct);
        lock (indexGate) return index.CountAbove(board.Pack(entry.Value, entry.Order));
    }

    private async Task<RankIndex> IndexAsync(Board board, string periodKey, CancellationToken ct)
    {
        lock (indexGate)
        {
            if (indexes.TryGetValue((board.Id, periodKey), out var ready)) return ready;
        }
        // A miss waits for running writes to end. Another caller may have loaded the index
        // meanwhile, so IndexLocked looks again first.
        await writeLock.WaitAsync(ct);
        try { return IndexLocked(board, periodKey); }
        finally { writeLock.Release(); }
    }

    /// <summary>The index of a board and period, loaded from the table if needed; the caller holds the write lock, so no commit falls between the read and the publication.</summary>
    private RankIndex IndexLocked(Board board, string periodKey)
    {
        lock (indexGate)
        {
            if (indexes.TryGetValue((board.Id, periodKey), out var ready)) return ready;
        }
        var scores = new List<long>();
        using (var cmd = writer.CreateCommand())
        {
            // Carries no transaction, and Microsoft.Data.Sqlite rejects such a command while one
            // is open on the connection. WriteBatch therefore loads its indexes before it begins
            // one.
            cmd.CommandText = "SELECT value, seq FROM entries WHERE board = $b AND period = $p";
            cmd.Parameters.AddWithValue("$b", board.Id);
            cmd.Parameters.AddWithValue("$p", periodKey);
            using var r = cmd.ExecuteReader();
            while (r.Read()) scores.Add(board.Pack(r.GetInt64(0), r.GetInt64(1)));
        }
        // FromSorted needs ascending order. For ranks to match the SQL order, Pack has to give a
        // larger number to a higher value and, between equal values, to the lower seq.
        scores.Sort();
        var index = RankIndex.FromSorted(scores);
        lock (indexGate)
        {
            // Only the current week and day are ever asked for, so an index of an earlier one is dead weight.
            char kind = periodKey[0];
            // The first letter of a key tells its kind, so loading a new day drops the board's
            // other day indexes and leaves its week and all-time ones.
            foreach (var stale in indexes.Keys.Where(k => k.Board == board.Id && k.Period[0] == kind && k.Period != periodKey).ToList())
                indexes.Remove(stale);
            indexes[(board.Id, periodKey)] = index;
        }
        return index;
    }

    /// <summary>Drops week and day boards past their retention, once a day; the caller holds the write lock.</summary>
    private void PruneExpired(SqliteTransaction tx, DateTimeOffset now)
    {
        string today = Periods.Key(Period.Day, now);
        if (today == lastPrunedDay) return;
        using var cmd = writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM entries WHERE (period LIKE 'd%' AND period < $d) OR (period LIKE 'w%' AND period < $w)";
        cmd.Parameters.AddWithValue("$d", Periods.Key(Period.Day, now - Periods.Retention(Period.Day)!.Value));
        cmd.Parameters.AddWithValue("$w", Periods.Key(Period.Week, now - Periods.Retention(Period.Week)!.Value));
        int removed = cmd.ExecuteNonQuery();
        if (removed > 0) logger.LogInformation("SqliteLeaderboardStore: removed {Count} entries of week and day boards past their retention", removed);
        using var gone = writer.CreateCommand();
        gone.Transaction = tx;
        gone.CommandText = """
            DELETE FROM entries WHERE board IN (SELECT board FROM board_expiry WHERE keep_until <= $now);
            DELETE FROM replays WHERE board IN (SELECT board FROM board_expiry WHERE keep_until <= $now);
            DELETE FROM board_expiry WHERE keep_until <= $now RETURNING board;
            """;
        gone.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        var dropped = new List<string>();
        using (var r = gone.ExecuteReader())
        {
            while (r.Read()) dropped.Add(r.GetString(0));
        }
        if (dropped.Count > 0)
        {
            lock (indexGate)
            {
                foreach (var key in indexes.Keys.Where(k => dropped.Contains(k.Board)).ToList()) indexes.Remove(key);
            }
            logger.LogInformation("SqliteLeaderboardStore: removed {Count} day's boards past their retention", dropped.Count);
        }
        lastPrunedDay = today;
    }

    /// <summary>Notes when a board is dropped whole (a day's board); the caller holds the write lock.</summary>
    private void KeepUntil(SqliteTransaction tx, string board, DateTimeOffset until)
    {
        using var cmd = writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO board_expiry(board, keep_until) VALUES ($b, $u)";
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$u", until.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>Drops the uses of tickets that can no longer be presented, once a minute; the caller holds the write lock.</summary>
    private void PruneTickets(SqliteTransaction tx, DateTimeOffset now)
    {
        // Whole minutes by integer division: second 119 falls in minute 1 and second 120 in minute
        // 2.
        long minute = now.ToUnixTimeSeconds() / 60;
        if (minute == lastTicketPruneMinute) return;
        using var cmd = writer.CreateCommand();
        cmd.Transaction = tx;
        // Both sides are Unix milliseconds, as TakeTicketSlot stores them; a row whose time is
        // exactly now goes too.
        cmd.CommandText = "DELETE FROM run_tickets WHERE keep_until <= $now";
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
        lastTicketPruneMinute = minute;
    }

    /// <summary>
    /// The caller owns and disposes the connection. If opening fails, no caller ever receives it,
    /// so it is disposed here.
    /// </summary>
    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(connectionString);
        try
        {
            await db.OpenAsync(ct);
            return db;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Works on any connection, where WriteStatements.Read is tied to the writer; reads use it on
    /// their own connection with no transaction.
    /// </summary>
    private static (long Value, long Order)? ReadEntry(SqliteConnection db, SqliteTransaction? tx, string board, string period, string player)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT value, seq FROM entries WHERE board = $b AND period = $p AND player = $pl";
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", period);
        cmd.Parameters.AddWithValue("$pl", player);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
    }

    private static List<Entry> ReadEntries(SqliteCommand cmd)
    {
        var rows = new List<Entry>();
        using var r = cmd.ExecuteReader();
        // Rank is 0 as a placeholder; callers replace it once the index has given the rank of the
        // first row.
        while (r.Read())
            rows.Add(new Entry(0, r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        return rows;
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons; all of them run in order.
    /// </summary>
    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
