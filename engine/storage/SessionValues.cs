using Microsoft.Data.Sqlite;

namespace Plankfall.Engine;

/// <summary>
/// The values a file store's session sees: every row read when the file was opened, and the
/// session's own changes on top. A file holding far more rows than the game ever writes (another
/// program's, or one made to make the start crawl) is not read whole: the rows read at the open
/// stand, and any other key is read from the file the first time the game asks for it, by its
/// key, so only the keys the game knows are ever held.
/// </summary>
internal sealed class SessionValues : IKeyValueStore, IDisposable
{
    private readonly Dictionary<string, int> values;
    private readonly SqliteConnection? file;
    private readonly SqliteCommand? select;
    // Keys asked for and not in the file, or deleted this session: never read from the file again.
    private readonly HashSet<string> absent = new(StringComparer.Ordinal);
    private readonly string path;
    private bool lookupFailed;

    /// <param name="file">A read-only connection to the file for the keys not in <paramref name="values"/>; none when they hold the whole file.</param>
    public SessionValues(Dictionary<string, int> values, SqliteConnection? file, string path)
    {
        this.values = values;
        this.file = file;
        this.path = path;
        if (file is null) return;
        select = file.CreateCommand();
        // A row the open would have skipped (no integer in it) counts as absent here too.
        select.CommandText = "SELECT value FROM kv WHERE key = $key AND typeof(value) = 'integer';";
        select.Parameters.Add("$key", SqliteType.Text);
    }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out int value) ? value : defaultValue;

    public bool HasKey(string key) => TryGet(key, out _);

    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteKey(string key)
    {
        values.Remove(key);
        if (select is not null) absent.Add(key);
    }

    public void Dispose()
    {
        select?.Dispose();
        file?.Dispose();
    }

    private bool TryGet(string key, out int value)
    {
        if (values.TryGetValue(key, out value)) return true;
        if (select is null || lookupFailed || absent.Contains(key)) return false;
        try
        {
            select.Parameters["$key"].Value = key;
            if (select.ExecuteScalar() is long stored)
            {
                value = values[key] = (int)Math.Clamp(stored, int.MinValue, int.MaxValue);
                return true;
            }
        }
        catch (SqliteException e)
        {
            // Said once; what the session already holds, and every change, carries on.
            lookupFailed = true;
            Log.Error($"SqliteStore: {path} cannot be read for the keys not read at the start ({e.Message}); they count as absent this session");
            return false;
        }
        absent.Add(key);
        return false;
    }
}
