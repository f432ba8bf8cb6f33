using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plankfall.Engine;

/// <summary>
/// Integers by text key in one SQLite table. Every value is read into memory when the file is
/// opened, so reads never touch the disk and see the game's own changes at once (a file of far
/// more rows than the game writes is the exception: see <see cref="SessionValues"/>). The changes
/// themselves go, in order, to one writer thread, which commits whatever is waiting in one
/// transaction as soon as it can: a file held by another program, a full disk or a failing write
/// only delays them (the writer retries, and says so once), and never holds up a frame.
/// The writer's log lines go to the sinks of the thread that opened the store, which must
/// therefore take lines from another thread.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    /// <summary>How long the game waits at exit for changes still queued before it gives them up and lists them in the log.</summary>
    public static readonly TimeSpan DefaultDrainTimeout = TimeSpan.FromSeconds(5);

    // Long enough to outwait another process that holds the file for a moment, short enough
    // not to hold up the start of the game for long when the file stays locked.
    internal const int BusyTimeoutSeconds = 2;

    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const int DbConfigEnableTrigger = 1003;
    private const int DbConfigDefensive = 1010;
    private const int DbConfigEnableView = 1015;
    private const int DbConfigTrustedSchema = 1017;

    /// <summary>More rows than the game ever writes; a file with more is read by key, as the game asks (see <see cref="SessionValues"/>).</summary>
    internal const int MaxRowsRead = 100_000;

    /// <summary>
    /// The file's layout, one step per version. Files written before the layout had a version are at
    /// version 0 and already hold the table, which the first step therefore only makes in a new file.
    /// A step added here must keep every value an earlier version wrote.
    /// </summary>
    internal static readonly SqliteSchema Schema = new(
    [
        db => Execute(db, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;"),
    ]);

    /// <summary>Past this size the file's integrity is not checked at the open: the check reads every page, and the game's own file is a few kilobytes.</summary>
    internal const long MaxCheckedBytes = 64L * 1024 * 1024;

    private readonly SessionValues session;
    private readonly SqliteWriter writer;
    private bool disposed;

    private SqliteStore(string path, SqliteConnection connection, SessionValues session, TimeSpan drainTimeout)
    {
        FilePath = path;
        this.session = session;
        writer = new SqliteWriter(path, connection, drainTimeout, Log.CurrentSinks);
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the store file at <paramref name="path"/>, creating it when absent. Throws
    /// <see cref="SqliteException"/> when the file is not a usable database: damaged, not a
    /// database or not the game's (<see cref="IsDamage"/> tells these apart), or unreadable,
    /// read-only, or locked by another process beyond the busy timeout. An older file is brought up
    /// to the current <see cref="Schema"/> first; a newer one throws <see cref="NewerSchemaException"/>
    /// and is left as it is.
    /// </summary>
    public static SqliteStore Open(string path) => Open(path, DefaultDrainTimeout);

    internal static SqliteStore Open(string path, TimeSpan drainTimeout)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, BusyTimeoutSeconds));
        try
        {
            connection.Open();
            ForbidSchemaCode(connection);
            // Before anything is written, so a newer version's file is left exactly as it was.
            Schema.RefuseNewer(connection, path);
            // A file the game may not write opens read-only without complaint; every save would then fail on its own, one error at a time.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1) throw new SqliteException("the file is read-only", SqliteReadOnly);
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};");
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            long size = new FileInfo(path).Length;
            if (size <= MaxCheckedBytes)
            {
                string check = Execute(connection, "PRAGMA quick_check;");
                if (check != "ok") throw new SqliteException($"the integrity check failed: {OneLine(check)}", SqliteCorrupt);
            }
            else Log.Warning($"SqliteStore: {path} is {size / (1024 * 1024)} MB, far more than the game writes; its integrity is not checked at the start");
            if (Schema.Migrate(connection, path, CheckShape) is int was && was != Schema.Version) Log.Info($"SqliteStore: {path} was brought from schema version {was} to {Schema.Version}");
            var loaded = Load(connection, path, out bool whole);
            if (!whole) Log.Warning($"SqliteStore: {path} holds more than {MaxRowsRead} rows, far more than the game writes; it is not read whole, only the keys the game asks for");
            SqliteConnection? lookup = whole ? null : OpenLookup(path);
            Execute(connection, $"PRAGMA busy_timeout = {SqliteWriter.BusyMilliseconds};");
            return new SqliteStore(path, connection, new SessionValues(loaded, lookup, path), drainTimeout);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A second, read-only connection, for the keys read as the game asks: the first belongs to the writer thread.</summary>
    private static SqliteConnection OpenLookup(string path)
    {
        var lookup = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, BusyTimeoutSeconds));
        try
        {
            lookup.Open();
            ForbidSchemaCode(lookup);
            return lookup;
        }
        catch
        {
            lookup.Dispose();
            throw;
        }
    }

    /// <summary>Whether <paramref name="e"/> says the file itself is bad, rather than that it cannot be used just now (busy, a full disk, an I/O error).</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    public int GetInt(string key, int defaultValue = 0) => session.GetInt(key, defaultValue);

    public bool HasKey(string key) => session.HasKey(key);

    public void SetInt(string key, int value)
    {
        session.SetInt(key, value);
        Queue(new StoreChange(StoreChangeKind.Set, key, value, null));
    }

    public void DeleteKey(string key)
    {
        session.DeleteKey(key);
        Queue(new StoreChange(StoreChangeKind.Delete, key, 0, null));
    }

    public int AddInt(string key, int delta)
    {
        int sum = ((IKeyValueStore)session).AddInt(key, delta);
        Queue(new StoreChange(StoreChangeKind.Add, key, delta, null));
        return sum;
    }

    public void KeepMax(string key, int value)
    {
        ((IKeyValueStore)session).KeepMax(key, value);
        Queue(new StoreChange(StoreChangeKind.KeepMax, key, value, null));
    }

    /// <summary>Runs <paramref name="change"/> on this session's values now, and on the file's in one transaction on the writer thread.</summary>
    public T Transact<T>(Func<IKeyValueStore, T> change)
    {
        T result = change(session);
        Queue(new StoreChange(StoreChangeKind.Custom, "", 0, view => change(view)));
        return result;
    }

    public bool Flush(TimeSpan timeout) => writer.Flush(timeout);

    /// <summary>
    /// Writes <paramref name="salvaged"/> as the first changes, so a fresh store starts with what an
    /// unusable one still held. The values are kept for the session whatever happens; false, with
    /// <paramref name="problem"/>, when they were not committed within a moment (they stay queued).
    /// </summary>
    internal bool Import(IReadOnlyDictionary<string, int> salvaged, out string? problem)
    {
        foreach (var (key, value) in salvaged) SetInt(key, value);
        problem = null;
        if (Flush(TimeSpan.FromSeconds(BusyTimeoutSeconds))) return true;
        problem = "the file did not take them in time; they are retried while the game runs";
        return false;
    }

    /// <summary>Commits what is queued, waiting at most the drain timeout; what could not be written is listed in one error line.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        writer.Drain();
        session.Dispose();
    }

    private void Queue(StoreChange change)
    {
        if (disposed)
        {
            Log.Error($"SqliteStore: {change.Describe()} came after {FilePath} was closed; the change is kept for this session only");
            return;
        }
        writer.Enqueue(change);
    }

    internal static string ConnectionString(string source, SqliteOpenMode mode, int timeoutSeconds) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose, so it could not be moved aside or reopened cleanly.
        Pooling = false,
        DefaultTimeout = timeoutSeconds,
    }.ToString();

    /// <summary>
    /// A store file is data, never code: triggers and views that a damaged or hostile file defines
    /// do not run, and functions with side effects may not be called from its schema.
    /// </summary>
    internal static void ForbidSchemaCode(SqliteConnection connection, bool defensive = true)
    {
        foreach (int option in (int[])[DbConfigEnableTrigger, DbConfigEnableView, DbConfigTrustedSchema])
        {
            raw.sqlite3_db_config(connection.Handle, option, 0, out _);
        }
        // The rescue read needs writable_schema, which defensive mode turns off; it only reads.
        if (defensive) raw.sqlite3_db_config(connection.Handle, DbConfigDefensive, 1, out _);
    }

    /// <summary>Makes sure the file holds the plain table of keys and values the game writes, and no schema code.</summary>
    private static void CheckShape(SqliteConnection connection)
    {
        var entries = new List<(string Type, string Name)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name, coalesce(sql, '') FROM sqlite_master WHERE type IN ('table', 'view', 'trigger') OR lower(name) = 'kv';";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                string type = reader.GetString(0), name = reader.GetString(1), sql = reader.GetString(2);
                if (type == "table" && sql.StartsWith("CREATE VIRTUAL", StringComparison.OrdinalIgnoreCase)) type = "virtual table";
                entries.Add((type, name));
            }
        }
        var trigger = entries.FirstOrDefault(e => e.Type == "trigger");
        if (trigger.Name is not null) throw NotTheGames($"it defines the trigger \"{trigger.Name}\"");
        var kv = entries.Where(e => string.Equals(e.Name, "kv", StringComparison.OrdinalIgnoreCase)).ToList();
        if (kv.Count == 0) throw NotTheGames("it has no table \"kv\"");
        if (kv[0].Type != "table") throw NotTheGames($"\"kv\" is a {kv[0].Type}, not a table");

        var columns = new List<(string Name, string Type, int Key, int Hidden)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA table_xinfo(kv);";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(1), reader.GetString(2), reader.GetInt32(5), reader.GetInt32(6)));
        }
        bool expected = columns.Count == 2
            && columns[0] is { Key: 1, Hidden: 0 } && string.Equals(columns[0].Name, "key", StringComparison.OrdinalIgnoreCase) && string.Equals(columns[0].Type, "TEXT", StringComparison.OrdinalIgnoreCase)
            && columns[1] is { Key: 0, Hidden: 0 } && string.Equals(columns[1].Name, "value", StringComparison.OrdinalIgnoreCase) && string.Equals(columns[1].Type, "INTEGER", StringComparison.OrdinalIgnoreCase);
        if (!expected)
        {
            throw NotTheGames($"the table \"kv\" has the columns ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}".Trim()))}) instead of (key TEXT primary key, value INTEGER)");
        }
    }

    private static SqliteException NotTheGames(string why) => new($"the file does not hold the game's table of values: {why}", SqliteCorrupt);

    internal static string Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static string OneLine(string report)
    {
        const int MaxLength = 300;
        string line = report.ReplaceLineEndings(" / ");
        return line.Length <= MaxLength ? line : line[..MaxLength] + "…";
    }

    /// <summary>Longer than any key the game writes; a longer one is not the game's, and is skipped.</summary>
    internal const int MaxKeyBytes = 1024;

    private const int SkippedRowsTold = 10;

    /// <summary>
    /// Every row that holds a text key and an integer, up to <see cref="MaxRowsRead"/> rows
    /// (<paramref name="whole"/> tells whether that was all); any other row is skipped with a
    /// warning (the first few, then a count), and the rest still load. What a row holds is judged
    /// by the file, so a huge key or value is never brought into the game to be turned away.
    /// </summary>
    private static Dictionary<string, int> Load(SqliteConnection connection, string path, out bool whole)
    {
        var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT CASE WHEN typeof(key) = 'text' AND octet_length(key) <= {MaxKeyBytes} THEN key END,"
            + " CASE WHEN typeof(value) = 'integer' THEN value END,"
            + $" typeof(key), {Piece("key")}, typeof(value), {Piece("value")} FROM kv LIMIT {MaxRowsRead + 1};";
        using var reader = command.ExecuteReader();
        int rows = 0, skipped = 0;
        whole = true;
        while (reader.Read())
        {
            if (++rows > MaxRowsRead)
            {
                whole = false;
                break;
            }
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                if (++skipped <= SkippedRowsTold)
                {
                    Log.Warning($"SqliteStore: a row of {path} does not hold a text key and an integer (key {Shown(reader, 2)}, value {Shown(reader, 4)}); it is skipped");
                }
                continue;
            }
            string key = reader.GetString(0);
            long value = reader.GetInt64(1);
            if (value is < int.MinValue or > int.MaxValue)
            {
                int clamped = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
                Log.Warning($"SqliteStore: {PlayerNameRule.Quote(key)} in {path} holds {value}, outside the range of a stored integer; read as {clamped}");
                value = clamped;
            }
            loaded[key] = (int)value;
        }
        if (skipped > SkippedRowsTold) Log.Warning($"SqliteStore: {skipped - SkippedRowsTold} more rows of {path} do not hold a text key and an integer; they are skipped");
        return loaded;
    }

    /// <summary>As much of a skipped row's <paramref name="column"/> as its warning shows: the start of a text, the size of bytes.</summary>
    private static string Piece(string column) =>
        $"CASE typeof({column}) WHEN 'text' THEN substr({column}, 1, 41) WHEN 'blob' THEN octet_length({column}) ELSE {column} END";

    /// <summary>The column of that type (at <paramref name="typeAt"/>) and piece (the one after), as the warning names it.</summary>
    private static string Shown(SqliteDataReader reader, int typeAt)
    {
        string type = reader.GetString(typeAt);
        object piece = reader.GetValue(typeAt + 1);
        return type switch
        {
            "null" => "NULL",
            "blob" => $"{piece} bytes",
            "text" when piece is string text => PlayerNameRule.Quote(text.Length > 40 ? text[..40] + "…" : text),
            _ => Convert.ToString(piece, CultureInfo.InvariantCulture) ?? "?",
        };
    }
}
