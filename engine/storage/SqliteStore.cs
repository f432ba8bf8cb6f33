using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plankfall.Engine;

/// <summary>
/// Integers by text key in one SQLite table. Every value is read into memory when the file is
/// opened, so reads never touch the disk during play; each write is its own committed transaction.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    // Long enough to outwait another process that holds the file for a moment, short enough
    // not to hold up the start of the game for long when the file stays locked.
    internal const int BusyTimeoutSeconds = 2;

    private const int SqliteReadOnly = 8;

    private readonly Dictionary<string, int> values;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private bool disposed;

    private SqliteStore(string path, SqliteConnection connection, Dictionary<string, int> values)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key;";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the store file at <paramref name="path"/>, creating it when absent. Throws
    /// <see cref="SqliteException"/> when the file is not a usable database (damaged, not a
    /// database, unreadable, read-only, or locked by another process beyond the busy timeout).
    /// </summary>
    public static SqliteStore Open(string path)
    {
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, so it could not be moved aside or reopened cleanly.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        var connection = new SqliteConnection(settings.ToString());
        try
        {
            connection.Open();
            // A file the game may not write opens read-only without complaint; every save would then fail on its own, one error at a time.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1) throw new SqliteException("the file is read-only", SqliteReadOnly);
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};");
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
            string check = Execute(connection, "PRAGMA quick_check;");
            if (check != "ok") throw new SqliteException($"the integrity check failed: {OneLine(check)}", 11);
            return new SqliteStore(path, connection, Load(connection, path));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        if (!CanWrite(key)) return;
        try
        {
            upsertKey.Value = key;
            upsertValue.Value = value;
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"SqliteStore: could not save \"{key}\" = {value} to {FilePath}: {e.Message}; the value is kept for this session only");
        }
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        if (!CanWrite(key)) return;
        try
        {
            deleteKey.Value = key;
            delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"SqliteStore: could not delete \"{key}\" from {FilePath}: {e.Message}; it is gone for this session only");
        }
    }

    /// <summary>
    /// Writes <paramref name="salvaged"/> in one transaction, so a fresh store starts with what an
    /// unusable one still held. The values are kept for the session whatever happens; false, with
    /// <paramref name="problem"/>, when they could not be saved.
    /// </summary>
    internal bool Import(IReadOnlyDictionary<string, int> salvaged, out string? problem)
    {
        foreach (var (key, value) in salvaged) values[key] = value;
        problem = null;
        if (salvaged.Count == 0) return true;
        try
        {
            using var transaction = connection.BeginTransaction();
            upsert.Transaction = transaction;
            foreach (var (key, value) in salvaged)
            {
                upsertKey.Value = key;
                upsertValue.Value = value;
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            upsert.Transaction = null;
        }
    }

    /// <summary>
    /// The values that can still be read from a store file that does not open: the table in key
    /// order from its start up to the first damage, and from its end back to the last. Never
    /// throws; a file nothing can be read from gives none.
    /// </summary>
    internal static Dictionary<string, int> ReadWhatRemains(string path)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        // A file held by another process, or whose journal files cannot be made beside it, can still be read as it lies on disk.
        if (!TryReadWhatRemains(path, asItLies: false, found)) TryReadWhatRemains(path, asItLies: true, found);
        return found;
    }

    /// <summary>False when nothing at all could be read this way.</summary>
    private static bool TryReadWhatRemains(string path, bool asItLies, Dictionary<string, int> found)
    {
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = asItLies ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            // The open that failed has already waited out any other process; zero here would mean waiting for ever.
            DefaultTimeout = 1,
        };
        try
        {
            using var connection = new SqliteConnection(settings.ToString());
            connection.Open();
            // Lets a file shorter than its header claims (cut off by a full disk or a broken copy) be read as far as it goes.
            Execute(connection, "PRAGMA writable_schema = ON;");
            if (Scan(connection, "ASC", found, stopAtKnownKey: false)) return true;
            Scan(connection, "DESC", found, stopAtKnownKey: true);
            return found.Count > 0;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            return found.Count > 0;
        }
    }

    /// <summary>Reads rows in one key order until the end, damage, or (going backward) a key already read; true when it reached the end.</summary>
    private static bool Scan(SqliteConnection connection, string order, Dictionary<string, int> found, bool stopAtKnownKey)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT key, value FROM kv ORDER BY key {order};";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                // A damaged page may read as rows of nothing; only a text key with an integer is a value the game wrote.
                if (reader.GetValue(0) is not string key || reader.GetValue(1) is not long value) continue;
                if (stopAtKnownKey && found.ContainsKey(key)) return true;
                found[key] = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
            }
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }

    private bool CanWrite(string key)
    {
        if (!disposed) return true;
        Log.Error($"SqliteStore: \"{key}\" changed after {FilePath} was closed; the change is kept for this session only");
        return false;
    }

    private static string Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static string OneLine(string report)
    {
        const int MaxLength = 300;
        string line = report.ReplaceLineEndings(" / ");
        return line.Length <= MaxLength ? line : line[..MaxLength] + "…";
    }

    private static Dictionary<string, int> Load(SqliteConnection connection, string path)
    {
        var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long value = reader.GetInt64(1);
            if (value is < int.MinValue or > int.MaxValue)
            {
                int clamped = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
                Log.Warning($"SqliteStore: \"{key}\" in {path} holds {value}, outside the range of a stored integer; read as {clamped}");
                value = clamped;
            }
            loaded[key] = (int)value;
        }
        return loaded;
    }
}
