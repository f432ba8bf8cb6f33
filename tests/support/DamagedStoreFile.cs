using Microsoft.Data.Sqlite;

namespace Plankfall.Testing;

/// <summary>Reads what a spoiled store file still gives up, key by key, the way a careful rescue would.</summary>
public static class DamagedStoreFile
{
    /// <summary>Every one of <paramref name="keys"/> that a lookup of its own still finds in the file at <paramref name="path"/>, with its value.</summary>
    public static Dictionary<string, int> ReadableByKey(string path, IEnumerable<string> keys)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA writable_schema = ON;";
            pragma.ExecuteNonQuery();
        }
        using var lookup = connection.CreateCommand();
        lookup.CommandText = "SELECT value FROM kv WHERE key = $key;";
        var key = lookup.Parameters.Add("$key", SqliteType.Text);
        foreach (string name in keys)
        {
            key.Value = name;
            try
            {
                if (lookup.ExecuteScalar() is long value) found[name] = (int)value;
            }
            catch (SqliteException)
            {
                // The page holding that key is gone.
            }
        }
        return found;
    }
}
