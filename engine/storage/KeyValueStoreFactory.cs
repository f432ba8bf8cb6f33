using Microsoft.Data.Sqlite;

namespace Plankfall.Engine;

/// <summary>
/// Opens the game's store in a data folder. Whatever is wrong with the folder or the file, the
/// game gets a working store and keeps every value that can still be read: a file it cannot use
/// (damaged, read-only, locked) is moved aside, never deleted, and a fresh one started with what
/// could be read from it; a folder it cannot write leaves the values in memory for the session.
/// Each of these is said in one error line.
/// </summary>
public static class KeyValueStoreFactory
{
    private const int SqliteNoMemory = 7;
    private const int SqliteFull = 13;

    /// <summary>Opens <c>{dataDir}/plankfall.db</c>. The result is <see cref="IDisposable"/> when it is backed by a file.</summary>
    public static IKeyValueStore Open(string dataDir) => Open(dataDir, TimeProvider.System);

    internal static IKeyValueStore Open(string dataDir, TimeProvider clock)
    {
        string path;
        try
        {
            Directory.CreateDirectory(dataDir);
            path = Path.Combine(Path.GetFullPath(dataDir), DataFolder.StoreFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory($"the data folder {dataDir} cannot be created ({e.Message})", NoValues);
        }

        var failure = TryOpen(path, out var store);
        if (store is not null) return store;
        if (failure is not SqliteException sqlite || !File.Exists(path) && !Directory.Exists(path))
        {
            return InMemory($"the store {path} cannot be opened ({failure?.Message})", NoValues);
        }

        // Whatever happens to the file next, the game goes on with every value that can still be read from it.
        var salvaged = Directory.Exists(path) ? NoValues : SqliteStore.ReadWhatRemains(path);
        if (sqlite.SqliteErrorCode is SqliteFull or SqliteNoMemory)
        {
            // A fresh file would fail the same way, and moving this one aside would only hide good values from the next launch.
            return InMemory($"the store {path} cannot be opened now ({sqlite.Message}); the file is left as it is", salvaged);
        }

        string? aside = MoveAside(path, clock, out string? moveProblem);
        if (aside is null)
        {
            return InMemory($"the store {path} is unusable ({sqlite.Message}) and could not be moved aside ({moveProblem})", salvaged);
        }

        failure = TryOpen(path, out store);
        if (store is null)
        {
            return InMemory($"the store {path} was unusable ({sqlite.Message}) and was moved to {aside}, but a fresh store cannot be opened either ({failure?.Message})", salvaged);
        }
        string carried = salvaged.Count == 0
            ? "nothing in it could be read"
            : store.Import(salvaged, out string? importProblem)
                ? $"the {Values(salvaged.Count)} that could be read from it were carried over"
                : $"the {Values(salvaged.Count)} that could be read from it are kept for this session only, as saving them failed ({importProblem})";
        Log.Error($"KeyValueStoreFactory: the store {path} was unusable ({sqlite.Message}); it was moved to {aside} and a fresh store was started; {carried}");
        return store;
    }

    private static readonly IReadOnlyDictionary<string, int> NoValues = new Dictionary<string, int>();

    private static Exception? TryOpen(string path, out SqliteStore? store)
    {
        try
        {
            store = SqliteStore.Open(path);
            return null;
        }
        catch (Exception e)
        {
            // The native library or the file system may fail in any way; none of them may stop the game starting.
            store = null;
            return e;
        }
    }

    private static MemoryStore InMemory(string reason, IReadOnlyDictionary<string, int> salvaged)
    {
        var store = new MemoryStore();
        foreach (var (key, value) in salvaged) store.SetInt(key, value);
        string kept = salvaged.Count == 0 ? "settings and scores" : $"the {Values(salvaged.Count)} read from it and later changes";
        Log.Error($"KeyValueStoreFactory: {reason}; {kept} are kept in memory only and will be lost at exit");
        return store;
    }

    private static string Values(int count) => count == 1 ? "1 value" : $"{count} values";

    // The write-ahead log moves with its database: left behind, it would be replayed into the fresh file.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>Renames the file (and its journal files) to a name not yet taken; none, with <paramref name="problem"/>, when that fails.</summary>
    private static string? MoveAside(string path, TimeProvider clock, out string? problem)
    {
        problem = null;
        string stem = $"{path}.damaged-{clock.GetLocalNow():yyyyMMdd-HHmmss}";
        for (int n = 1; n < 1000; n++)
        {
            string target = n == 1 ? stem : $"{stem}-{n}";
            if (Taken(target)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (Taken(target))
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot move it to {target}: {e.Message}";
                return null;
            }
            problem = MoveCompanions(path, target);
            return problem is null ? target : null;
        }
        problem = "no free name to move it to";
        return null;
    }

    private static bool Taken(string target)
    {
        if (File.Exists(target) || Directory.Exists(target)) return true;
        foreach (string suffix in Companions)
        {
            if (File.Exists(target + suffix)) return true;
        }
        return false;
    }

    /// <summary>Moves the journal files after their database; what went wrong, or none.</summary>
    private static string? MoveCompanions(string path, string target)
    {
        foreach (string suffix in Companions)
        {
            if (!File.Exists(path + suffix)) continue;
            try
            {
                File.Move(path + suffix, target + suffix, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"moved it to {target} but cannot move {path + suffix}: {e.Message}";
            }
        }
        return null;
    }
}
