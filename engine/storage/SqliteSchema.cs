using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plankfall.Engine;

/// <summary>
/// The layout of a SQLite file as a version number, kept in the file's <c>user_version</c>, and
/// the ordered steps that bring a file of any earlier version up to it. Step <c>n</c> takes a file
/// from version <c>n</c> to <c>n + 1</c>; a file made before versioning reads as version 0. A file
/// of a later version than the steps know was written by a newer program, and is refused before
/// anything is written to it.
/// </summary>
public sealed class SqliteSchema(IReadOnlyList<Action<SqliteConnection>> steps)
{
    /// <summary>The version a file has once every step has run on it.</summary>
    public int Version => steps.Count;

    private const int SqliteCorrupt = 11;

    /// <summary>The file's version; a negative one, which no version writes, counts as a damaged file.</summary>
    public static int VersionOf(SqliteConnection connection)
    {
        int found = int.Parse(SqliteStore.Execute(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (found < 0) throw new SqliteException($"the file's schema version is {found}, which no version writes", SqliteCorrupt);
        return found;
    }

    /// <summary>Throws <see cref="NewerSchemaException"/> when the file is of a later version than this program knows; reads only.</summary>
    public void RefuseNewer(SqliteConnection connection, string path)
    {
        int found = VersionOf(connection);
        if (found > Version) throw new NewerSchemaException(path, found, Version);
    }

    /// <summary>
    /// Brings the file to <see cref="Version"/>: the missing steps, then <paramref name="check"/>, if
    /// any (which throws on a file that is not what the steps make), then the new version number,
    /// all in one transaction, so a failure anywhere leaves the file as it was. A file already at
    /// the version is only checked, and takes no write lock. The version the file was at; none for
    /// a new file, which held nothing yet.
    /// </summary>
    public int? Migrate(SqliteConnection connection, string path, Action<SqliteConnection>? check = null)
    {
        int found = VersionOf(connection);
        if (found == Version)
        {
            check?.Invoke(connection);
            return found;
        }
        SqliteStore.Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            // Another program may have brought the file up to date while this one waited for the lock.
            found = VersionOf(connection);
            if (found > Version) throw new NewerSchemaException(path, found, Version);
            bool fresh = found == 0 && SqliteStore.Execute(connection, "SELECT count(*) FROM sqlite_master;") == "0";
            for (int step = found; step < Version; step++) steps[step](connection);
            check?.Invoke(connection);
            SqliteStore.Execute(connection, $"PRAGMA user_version = {Version};");
            SqliteStore.Execute(connection, "COMMIT;");
            return fresh ? null : found;
        }
        catch
        {
            // A failed COMMIT may already have ended the transaction.
            if (raw.sqlite3_get_autocommit(connection.Handle) == 0) SqliteStore.Execute(connection, "ROLLBACK;");
            throw;
        }
    }
}

/// <summary>A file written by a newer version of the program, in a layout this one does not know.</summary>
public sealed class NewerSchemaException(string path, int found, int known)
    : Exception($"{path} was written by a newer version (its schema version is {found}; this version knows up to {known})");
