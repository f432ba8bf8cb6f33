using Microsoft.Data.Sqlite;

namespace Plankfall.Engine;

/// <summary>
/// Opens the game's store in a data folder. Whatever is wrong with the folder or the file, the
/// game gets a working store: a file it cannot use is moved aside (never deleted) and a fresh one
/// started; a folder it cannot write leaves the values in memory for the session.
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
            return InMemory($"the data folder {dataDir} cannot be created ({e.Message})");
        }

        var failure = TryOpen(path, out var store);
        if (store is not null) return store;
        if (failure is not SqliteException sqlite || !File.Exists(path) && !Directory.Exists(path))
        {
            return InMemory($"the store {path} cannot be opened ({failure?.Message})");
        }
        if (sqlite.SqliteErrorCode is SqliteFull or SqliteNoMemory)
        {
            // A fresh file would fail the same way, and moving this one aside would only hide good values from the next launch.
            return InMemory($"the store {path} cannot be opened now ({sqlite.Message}); the file is left as it is");
        }

        string? aside = MoveAside(path, clock);
        if (aside is null) return InMemory($"the store {path} is unusable ({sqlite.Message}) and could not be moved aside");
        Log.Error($"KeyValueStoreFactory: the store {path} was unusable ({sqlite.Message}); it was moved to {aside} and a fresh store was started");

        failure = TryOpen(path, out store);
        return store is not null ? store : InMemory($"a fresh store {path} cannot be opened either ({failure?.Message})");
    }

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

    private static MemoryStore InMemory(string reason)
    {
        Log.Error($"KeyValueStoreFactory: {reason}; settings and scores are kept in memory only and will be lost at exit");
        return new MemoryStore();
    }

    // The write-ahead log moves with its database: left behind, it would be replayed into the fresh file.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>Renames the file (and its journal files) to a name not yet taken; none when that fails.</summary>
    private static string? MoveAside(string path, TimeProvider clock)
    {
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
                Log.Error($"KeyValueStoreFactory: cannot move {path} to {target}: {e.Message}");
                return null;
            }
            return MoveCompanions(path, target) ? target : null;
        }
        Log.Error($"KeyValueStoreFactory: no free name to move {path} aside");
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

    private static bool MoveCompanions(string path, string target)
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
                Log.Error($"KeyValueStoreFactory: moved {path} to {target} but cannot move {path + suffix}: {e.Message}");
                return false;
            }
        }
        return true;
    }
}
