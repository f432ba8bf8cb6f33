using Microsoft.Data.Sqlite;

namespace Plankfall.Engine;

internal enum StoreChangeKind
{
    Set,
    Delete,
    Add,
    KeepMax,
    Custom,
}

/// <summary>One change the game made to its store, waiting to be written to the file.</summary>
internal readonly record struct StoreChange(StoreChangeKind Kind, string Key, int Value, Action<IKeyValueStore>? Custom)
{
    public string Describe() => Kind switch
    {
        StoreChangeKind.Set => $"\"{Key}\" = {Value}",
        StoreChangeKind.Delete => $"deleting \"{Key}\"",
        StoreChangeKind.Add => $"\"{Key}\" + {Value}",
        StoreChangeKind.KeepMax => $"\"{Key}\" at least {Value}",
        _ => "a record of several values",
    };
}

/// <summary>
/// The one thread that writes a <see cref="SqliteStore"/>'s file. Changes wait in order; each
/// attempt commits all that wait in one transaction, and a failed attempt leaves them waiting for
/// the next.
/// </summary>
internal sealed class SqliteWriter
{
    /// <summary>How long an attempt waits for another program's lock, so an exit never waits on it for long.</summary>
    public const int BusyMilliseconds = 250;
    private const int FirstRetryMilliseconds = 50;
    private const int LastRetryMilliseconds = 1000;

    private readonly string path;
    private readonly SqliteConnection connection;
    private readonly TimeSpan drainTimeout;
    private readonly IList<ILogSink> sinks;
    // Monitor, not Lock: the writer waits on it for changes and the game waits on it for a flush.
    private readonly object gate = new();
    private readonly List<StoreChange> waiting = [];
    private readonly Thread thread;
    private readonly FileView file;
    private long queued;
    private long done;
    private bool stopping;
    private bool abandoned;

    public SqliteWriter(string path, SqliteConnection connection, TimeSpan drainTimeout, IList<ILogSink> sinks)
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

    public void Enqueue(StoreChange change)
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
        StoreChange[] lost;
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
        var batch = new List<StoreChange>();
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
            // Said before the flush that waits on these changes returns, so whoever flushed finds the line.
            if (problem is null && failing is not null) Write(LogLevel.Info, $"SqliteStore: saving to {path} works again; every waiting change is written");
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
    private string? TryCommit(List<StoreChange> batch, out int dropped)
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
        catch (Exception e) when (current < batch.Count && batch[current].Kind == StoreChangeKind.Custom && e is not OutOfMemoryException)
        {
            dropped = current;
            Write(LogLevel.Error, $"SqliteStore: {batch[current].Describe()} failed ({e.Message}) and is given up; the session keeps it");
            return e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // The connection itself is in a state it should not be in; waiting and trying again is all there is.
            return e.Message;
        }
    }

    private void Write(LogLevel level, string text)
    {
        for (int i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i].Write(level, text);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A sink of the host's that fails must not end the thread that saves the game.
            }
        }
    }

    private static string Changes(int count) => count == 1 ? "1 change" : $"{count} changes";
}

/// <summary>The values in the file, read and written inside the writer's transaction.</summary>
internal sealed class FileView : IKeyValueStore, IDisposable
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

    public void Apply(StoreChange change)
    {
        switch (change.Kind)
        {
            case StoreChangeKind.Set: Run(upsert, change.Key, change.Value); break;
            case StoreChangeKind.Delete: Run(delete, change.Key, 0); break;
            case StoreChangeKind.Add: Run(add, change.Key, change.Value); break;
            case StoreChangeKind.KeepMax: Run(keepMax, change.Key, change.Value); break;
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
