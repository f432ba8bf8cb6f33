using Microsoft.Data.Sqlite;

namespace Plankfall.Engine;

/// <summary>Reads what a store file that does not open still holds, so the game can carry it on.</summary>
internal static class StoreSalvage
{
    /// <summary>
    /// The values that can still be read from a store file that does not open: the table in key
    /// order from its start up to the first damage, and from its end back to the last. The file is
    /// read from a private copy, together with its write-ahead log, which holds the newest values;
    /// only when no copy can be made, or the file is far larger than the game writes, is it read
    /// where it lies. At most as many values are read as a store opened whole holds. Never throws;
    /// a file nothing can be read from gives none.
    /// </summary>
    public static Dictionary<string, int> ReadWhatRemains(string path)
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
            // A file far larger than the game writes is read where it lies, not copied whole first.
            if (!File.Exists(path) || new FileInfo(path).Length > SqliteStore.MaxCheckedBytes) return null;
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
        var settings = SqliteStore.ConnectionString(source, SqliteOpenMode.ReadOnly, 1);
        try
        {
            using var connection = new SqliteConnection(settings);
            connection.Open();
            SqliteStore.ForbidSchemaCode(connection, defensive: false);
            // Lets a file shorter than its header claims (cut off by a full disk or a broken copy) be read as far as it goes.
            SqliteStore.Execute(connection, "PRAGMA writable_schema = ON;");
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
                // No more than a store the game opens whole: the rest of a huge file stays in it, where it was moved aside.
                if (found.Count >= SqliteStore.MaxRowsRead) return true;
            }
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }
}
