using Microsoft.Data.Sqlite;

namespace Plankfall.Engine;

/// <summary>
/// Opens the game's store in a data folder. Whatever is wrong with the folder or the file, the
/// game gets a working store and keeps every value that can still be read. A file that is damaged
/// (not a database, malformed, not the game's table) or read-only is moved aside, never deleted,
/// and a fresh one started with what could be read from it. A file that cannot be used just now
/// (held by another program, a full disk, an I/O error) is left exactly as it is, and the session
/// runs in memory on the values read from it; so does a file written by a newer version of the game,
/// and a folder the game cannot or may not write.
/// Each of these is said in one error line.
/// </summary>
public static class KeyValueStoreFactory
{
    private const int SqliteReadOnly = 8;

    /// <summary>Opens the store file of <paramref name="files"/> in <paramref name="dataDir"/>. The result is <see cref="IDisposable"/> when it is backed by a file.</summary>
    public static IKeyValueStore Open(string dataDir, AppFiles files) => Open(dataDir, files, TimeProvider.System);

    internal static IKeyValueStore Open(string dataDir, AppFiles files, TimeProvider clock, TimeSpan? drainTimeout = null)
    {
        if (DataFolder.Prepare(dataDir) is string refused) return InMemory(refused, NoValues);
        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDir), files.StoreFileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return InMemory($"the data folder {dataDir} cannot be used ({e.Message})", NoValues);
        }
        foreach (string file in (string[])[path, .. Companions.Select(suffix => path + suffix)])
        {
            // SQLite would write through a link into whatever file it points at, and wait for ever on a pipe.
            // A folder in the store's place is moved aside below, as a damaged file is.
            if (PlainFile.Refusal(file) is string what && !(file == path && what == PlainFile.FolderKind))
            {
                return InMemory($"the store {path} is not opened: {file} is {what}, not a plain file; the file is left as it is", NoValues);
            }
        }

        var failure = TryOpen(path, drainTimeout, out var store);
        if (store is not null) return store;
        if (failure is NewerSchemaException newer)
        {
            // Not this version's to write, nor damaged: the player may go back to the version that wrote it.
            return InMemory($"the store {newer.Message}; the file is left as it is", StoreSalvage.ReadWhatRemains(path));
        }
        if (failure is not SqliteException sqlite || !File.Exists(path) && !Directory.Exists(path))
        {
            return InMemory($"the store {path} cannot be opened ({failure?.Message})", NoValues);
        }

        // Whatever happens to the file next, the game goes on with every value that can still be read from it.
        var salvaged = Directory.Exists(path) ? NoValues : StoreSalvage.ReadWhatRemains(path);
        bool unusable = Directory.Exists(path) || SqliteStore.IsDamage(sqlite) || sqlite.SqliteErrorCode == SqliteReadOnly;
        if (!unusable)
        {
            // Moving a healthy file aside for a passing fault would hide its values from the next launch, or fork them from another program that holds it.
            return InMemory($"the store {path} cannot be used now ({sqlite.Message}); the file is left as it is", salvaged);
        }

        string? aside = MoveAside(path, clock, out string? moveProblem);
        if (aside is null)
        {
            return InMemory($"the store {path} is unusable ({sqlite.Message}) and could not be moved aside ({moveProblem})", salvaged);
        }

        failure = TryOpen(path, drainTimeout, out store);
        if (store is null)
        {
            return InMemory($"the store {path} was unusable ({sqlite.Message}) and was moved to {aside}, but a fresh store cannot be opened either ({failure?.Message})", salvaged);
        }
        string carried = salvaged.Count == 0
            ? "nothing in it could be read"
            : store.Import(salvaged, out string? importProblem)
                ? $"the {Values(salvaged.Count)} that could be read from it were carried over"
                : $"the {Values(salvaged.Count)} that could be read from it are kept for this session, and saving them is not done yet ({importProblem})";
        Log.Error($"KeyValueStoreFactory: the store {path} was unusable ({sqlite.Message}); it was moved to {aside} and a fresh store was started; {carried}");
        return store;
    }

    private static readonly IReadOnlyDictionary<string, int> NoValues = new Dictionary<string, int>();

    private static Exception? TryOpen(string path, TimeSpan? drainTimeout, out SqliteStore? store)
    {
        try
        {
            store = SqliteStore.Open(path, drainTimeout ?? SqliteStore.DefaultDrainTimeout);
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
