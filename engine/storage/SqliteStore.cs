using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plankfall.Engine;

/// <summary>
/// Integers by text key in one SQLite table. Every value is read into memory when the file is
/// opened, so reads never touch the disk and see the game's own changes at once. The changes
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

    // The writer waits this long for another program's lock per attempt, so an exit never waits on it for long.
    private const int WriterBusyMilliseconds = 250;
    private const int FirstRetryMilliseconds = 50;
    private const int LastRetryMilliseconds = 1000;

    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;

    private const int DbConfigEnableTrigger = 1003;
    private const int DbConfigDefensive = 1010;
    private const int DbConfigEnableView = 1015;
    private const int DbConfigTrustedSchema = 1017;

    private readonly Dictionary<string, int> values;
    private readonly IKeyValueStore session;
    private readonly Writer writer;
    private bool disposed;

    private SqliteStore(string path, SqliteConnection connection, Dictionary<string, int> values, TimeSpan drainTimeout)
    {
        FilePath = path;
        this.values = values;
        session = new DictionaryView(values);
        writer = new Writer(path, connection, drainTimeout, Log.CurrentSinks);
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the store file at <paramref name="path"/>, creating it when absent. Throws
    /// <see cref="SqliteException"/> when the file is not a usable database: damaged, not a
    /// database or not the game's (<see cref="IsDamage"/> tells these apart), or unreadable,
    /// read-only, or locked by another process beyond the busy timeout.
    /// </summary>
    public static SqliteStore Open(string path) => Open(path, DefaultDrainTimeout);

    internal static SqliteStore Open(string path, TimeSpan drainTimeout)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, BusyTimeoutSeconds));
        try
        {
            connection.Open();
            ForbidSchemaCode(connection);
            // A file the game may not write opens read-only without complaint; every save would then fail on its own, one error at a time.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1) throw new SqliteException("the file is read-only", SqliteReadOnly);
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};");
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            CheckShape(connection);
            string check = Execute(connection, "PRAGMA quick_check;");
            if (check != "ok") throw new SqliteException($"the integrity check failed: {OneLine(check)}", SqliteCorrupt);
            var loaded = Load(connection, path);
            Execute(connection, $"PRAGMA busy_timeout = {WriterBusyMilliseconds};");
            return new SqliteStore(path, connection, loaded, drainTimeout);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Whether <paramref name="e"/> says the file itself is bad, rather than that it cannot be used just now (busy, a full disk, an I/O error).</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or 26;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Queue(new Change(ChangeKind.Set, key, value, null));
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        Queue(new Change(ChangeKind.Delete, key, 0, null));
    }

    public int AddInt(string key, int delta)
    {
        int sum = session.AddInt(key, delta);
        Queue(new Change(ChangeKind.Add, key, delta, null));
        return sum;
    }

    public void KeepMax(string key, int value)
    {
        session.KeepMax(key, value);
        Queue(new Change(ChangeKind.KeepMax, key, value, null));
    }

    /// <summary>Runs <paramref name="change"/> on this session's values now, and on the file's in one transaction on the writer thread.</summary>
    public T Transact<T>(Func<IKeyValueStore, T> change)
    {
        T result = change(session);
        Queue(new Change(ChangeKind.Custom, "", 0, view => change(view)));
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
    }

    private void Queue(Change change)
    {
        if (disposed)
        {
            Log.Error($"SqliteStore: {change.Describe()} came after {FilePath} was closed; the change is kept for this session only");
            return;
        }
        writer.Enqueue(change);
    }

    private enum ChangeKind
    {
        Set,
        Delete,
        Add,
        KeepMax,
        Custom,
    }

    private readonly record struct Change(ChangeKind Kind, string Key, int Value, Action<IKeyValueStore>? Custom)
    {
        public string Describe() => Kind switch
        {
            ChangeKind.Set => $"\"{Key}\" = {Value}",
            ChangeKind.Delete => $"deleting \"{Key}\"",
            ChangeKind.Add => $"\"{Key}\" + {Value}",
            ChangeKind.KeepMax => $"\"{Key}\" at least {Value}",
            _ => "a record of several values",
        };
    }

    /// <summary>
    /// The one thread that writes the file. Changes wait in order; each attempt commits all that
    /// wait in one transaction, and a failed attempt leaves them waiting for the next.
    /// </summary>
    private sealed class Writer
    {
        private readonly string path;
        private readonly SqliteConnection connection;
        private readonly TimeSpan drainTimeout;
        private readonly IList<ILogSink> sinks;
        // Monitor, not Lock: the writer waits on it for changes and the game waits on it for a flush.
        private readonly object gate = new();
        private readonly List<Change> waiting = [];
        private readonly Thread thread;
        private readonly FileView file;
        private long queued;
        private long done;
        private bool stopping;
        private bool abandoned;

        public Writer(string path, SqliteConnection connection, TimeSpan drainTimeout, IList<ILogSink> sinks)
        {
            this.path = path;
            this.connection = connection;
            this.drainTimeout = drainTimeout;
            this.sinks = sinks;
            file = new FileView(connection);
            // A background thread, so a writer stuck on another program's lock never keeps the process alive after the drain gave up on it.
            thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
            thread.Start();
        }

        public void Enqueue(Change change)
        {
            lock (gate)
            {
                waiting.Add(change);
                queued++;
                Monitor.PulseAll(gate);
            }
        }

        public bool Flush(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (gate)
            {
                long target = queued;
                while (done < target && !abandoned)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(gate, left);
                }
                return done >= target;
            }
        }

        public void Drain()
        {
            lock (gate)
            {
                stopping = true;
                Monitor.PulseAll(gate);
            }
            if (thread.Join(drainTimeout))
            {
                file.Dispose();
                connection.Dispose();
                return;
            }
            Change[] lost;
            lock (gate)
            {
                abandoned = true;
                lost = [.. waiting];
                Monitor.PulseAll(gate);
            }
            const int Listed = 20;
            string list = string.Join(", ", lost.Take(Listed).Select(c => c.Describe())) + (lost.Length > Listed ? $" and {lost.Length - Listed} more" : "");
            Write(LogLevel.Error, $"SqliteStore: {Changes(lost.Length)} could not be written to {path} within {drainTimeout.TotalSeconds:0.#} s at exit and are lost: {list}");
        }

        private void Run()
        {
            var batch = new List<Change>();
            int retryMilliseconds = FirstRetryMilliseconds;
            string? failing = null;
            while (true)
            {
                lock (gate)
                {
                    while (waiting.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (waiting.Count == 0 || abandoned) return;
                    batch.Clear();
                    batch.AddRange(waiting);
                }

                string? problem = TryCommit(batch, out int dropped);
                lock (gate)
                {
                    if (problem is null || dropped >= 0)
                    {
                        int finished = problem is null ? batch.Count : 1;
                        waiting.RemoveRange(problem is null ? 0 : dropped, finished);
                        done += finished;
                        Monitor.PulseAll(gate);
                    }
                }
                if (problem is null)
                {
                    if (failing is not null) Write(LogLevel.Info, $"SqliteStore: saving to {path} works again; every waiting change is written");
                    failing = null;
                    retryMilliseconds = FirstRetryMilliseconds;
                    continue;
                }
                if (dropped >= 0) continue;
                lock (gate)
                {
                    if (abandoned) return;
                }
                if (failing is null) Write(LogLevel.Error, $"SqliteStore: cannot save to {path} now ({problem}); {Changes(batch.Count)} wait and are tried again until they are written");
                failing = problem;
                lock (gate)
                {
                    if (abandoned) return;
                    Monitor.Wait(gate, retryMilliseconds);
                }
                retryMilliseconds = Math.Min(retryMilliseconds * 2, LastRetryMilliseconds);
            }
        }

        /// <summary>
        /// Commits <paramref name="batch"/> in one transaction; null when it did. A change that throws
        /// something other than a SQLite error would throw again on every attempt, so it is given up
        /// (its index in <paramref name="dropped"/>, else -1) and the rest go on without it.
        /// </summary>
        private string? TryCommit(List<Change> batch, out int dropped)
        {
            dropped = -1;
            int current = 0;
            try
            {
                using var transaction = connection.BeginTransaction();
                file.Use(transaction);
                for (; current < batch.Count; current++) file.Apply(batch[current]);
                transaction.Commit();
                return null;
            }
            catch (SqliteException e)
            {
                return e.Message;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                dropped = current;
                Write(LogLevel.Error, $"SqliteStore: {batch[current].Describe()} failed ({e.Message}) and is given up; the session keeps it");
                return e.Message;
            }
        }

        private void Write(LogLevel level, string text)
        {
            for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, text);
        }

        private static string Changes(int count) => count == 1 ? "1 change" : $"{count} changes";
    }

    /// <summary>The values in the file, read and written inside the writer's transaction.</summary>
    private sealed class FileView : IKeyValueStore, IDisposable
    {
        private readonly SqliteCommand upsert;
        private readonly SqliteCommand delete;
        private readonly SqliteCommand add;
        private readonly SqliteCommand keepMax;
        private readonly SqliteCommand select;

        public FileView(SqliteConnection connection)
        {
            upsert = Command(connection, "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;");
            delete = Command(connection, "DELETE FROM kv WHERE key = $key;");
            // A row that does not hold an integer reads as absent, so it counts as 0 here too.
            add = Command(connection, "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value ="
                + " CASE WHEN typeof(value) = 'integer' THEN max(-2147483648, min(2147483647, value + excluded.value)) ELSE excluded.value END;");
            keepMax = Command(connection, "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value ="
                + " CASE WHEN typeof(value) = 'integer' AND value >= excluded.value THEN value ELSE excluded.value END;");
            select = Command(connection, "SELECT value FROM kv WHERE key = $key;");
        }

        public void Use(SqliteTransaction transaction)
        {
            upsert.Transaction = delete.Transaction = add.Transaction = keepMax.Transaction = select.Transaction = transaction;
        }

        public void Apply(Change change)
        {
            switch (change.Kind)
            {
                case ChangeKind.Set: Run(upsert, change.Key, change.Value); break;
                case ChangeKind.Delete: Run(delete, change.Key, 0); break;
                case ChangeKind.Add: Run(add, change.Key, change.Value); break;
                case ChangeKind.KeepMax: Run(keepMax, change.Key, change.Value); break;
                default: change.Custom!(this); break;
            }
        }

        public int GetInt(string key, int defaultValue = 0)
        {
            select.Parameters["$key"].Value = key;
            return select.ExecuteScalar() is long value ? (int)Math.Clamp(value, int.MinValue, int.MaxValue) : defaultValue;
        }

        public bool HasKey(string key)
        {
            select.Parameters["$key"].Value = key;
            return select.ExecuteScalar() is long;
        }

        public void SetInt(string key, int value) => Run(upsert, key, value);
        public void DeleteKey(string key) => Run(delete, key, 0);
        public int AddInt(string key, int delta)
        {
            Run(add, key, delta);
            return GetInt(key);
        }

        public void KeepMax(string key, int value) => Run(keepMax, key, value);

        public void Dispose()
        {
            upsert.Dispose();
            delete.Dispose();
            add.Dispose();
            keepMax.Dispose();
            select.Dispose();
        }

        private static void Run(SqliteCommand command, string key, int value)
        {
            command.Parameters["$key"].Value = key;
            if (command.Parameters.Contains("$value")) command.Parameters["$value"].Value = value;
            command.ExecuteNonQuery();
        }

        private static SqliteCommand Command(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.Add("$key", SqliteType.Text);
            if (sql.Contains("$value", StringComparison.Ordinal)) command.Parameters.Add("$value", SqliteType.Integer);
            return command;
        }
    }

    /// <summary>The session's values, for a <see cref="Transact{T}"/> change to run on before it goes to the file.</summary>
    private sealed class DictionaryView(Dictionary<string, int> values) : IKeyValueStore
    {
        public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;
        public void SetInt(string key, int value) => values[key] = value;
        public bool HasKey(string key) => values.ContainsKey(key);
        public void DeleteKey(string key) => values.Remove(key);
    }

    /// <summary>
    /// The values that can still be read from a store file that does not open: the table in key
    /// order from its start up to the first damage, and from its end back to the last. The file is
    /// read from a private copy, together with its write-ahead log, which holds the newest values;
    /// only when no copy can be made is it read where it lies. Never throws; a file nothing can be
    /// read from gives none.
    /// </summary>
    internal static Dictionary<string, int> ReadWhatRemains(string path)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        string? copy = CopyForReading(path);
        if (copy is not null)
        {
            try
            {
                if (TryReadWhatRemains(copy, asItLies: false, found)) return found;
            }
            finally
            {
                TryDelete(Path.GetDirectoryName(copy)!);
            }
        }
        // A file held by another process, or whose journal files cannot be made beside it, can still be read as it lies on disk.
        if (!TryReadWhatRemains(path, asItLies: false, found)) TryReadWhatRemains(path, asItLies: true, found);
        return found;
    }

    /// <summary>A copy of the file and its write-ahead log in a folder of its own; none when it cannot be made.</summary>
    private static string? CopyForReading(string path)
    {
        DirectoryInfo? folder = null;
        try
        {
            if (!File.Exists(path)) return null;
            folder = Directory.CreateTempSubdirectory("plankfall-salvage-");
            string copy = Path.Combine(folder.FullName, Path.GetFileName(path));
            File.Copy(path, copy);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (folder is not null) TryDelete(folder.FullName);
            return null;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a copy in the temporary folder; the system clears it.
        }
    }

    /// <summary>False when nothing at all could be read this way.</summary>
    private static bool TryReadWhatRemains(string path, bool asItLies, Dictionary<string, int> found)
    {
        string source = asItLies ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path;
        // The open that failed has already waited out any other process; zero here would mean waiting for ever.
        var settings = ConnectionString(source, SqliteOpenMode.ReadOnly, 1);
        try
        {
            using var connection = new SqliteConnection(settings);
            connection.Open();
            ForbidSchemaCode(connection, defensive: false);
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

    private static string ConnectionString(string source, SqliteOpenMode mode, int timeoutSeconds) => new SqliteConnectionStringBuilder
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
    private static void ForbidSchemaCode(SqliteConnection connection, bool defensive = true)
    {
        foreach (int option in (int[])[DbConfigEnableTrigger, DbConfigEnableView, DbConfigTrustedSchema])
        {
            raw.sqlite3_db_config(connection.Handle, option, 0, out _);
        }
        // The rescue read needs writable_schema, which defensive mode turns off; it only reads.
        if (defensive) raw.sqlite3_db_config(connection.Handle, DbConfigDefensive, 1, out _);
    }

    /// <summary>Creates the table in a new file; in any other, makes sure it is the plain table of keys and values the game writes.</summary>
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
        if (kv.Count == 0)
        {
            // Another program may be making the same fresh file at this moment.
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
            return;
        }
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

    private static string Execute(SqliteConnection connection, string sql)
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

    /// <summary>Every row that holds a text key and an integer; any other row is skipped with a warning, and the rest still load.</summary>
    private static Dictionary<string, int> Load(SqliteConnection connection, string path)
    {
        var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            object rawKey = reader.GetValue(0), rawValue = reader.GetValue(1);
            if (rawKey is not string key || rawValue is not long value)
            {
                Log.Warning($"SqliteStore: a row of {path} does not hold a text key and an integer (key {Shown(rawKey)}, value {Shown(rawValue)}); it is skipped");
                continue;
            }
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

    private static string Shown(object value) => value switch
    {
        DBNull => "NULL",
        string text => PlayerNameRule.Quote(text.Length > 40 ? text[..40] + "…" : text),
        byte[] bytes => $"{bytes.Length} bytes",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };
}
