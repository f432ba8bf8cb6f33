/*
 * Opens stores through KeyValueStoreFactory on files that are new, damaged, locked, too new or
 * impossible to create, and checks what the session gets, what stays on disk and what is logged.
 * Spoil puts a damaged file at DbPath, Open runs the factory on it, and Contents lets the file set
 * aside be compared with the bytes read before. Damage leads to a fresh SqliteStore beside the
 * renamed file, while a locked or newer file stays untouched and the session runs on a
 * MemoryStore. Tests close a store before they reopen or replace its file.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Plankfall.Tests.Engine.Storage;

public sealed class KeyValueStoreFactoryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-factory-").FullName;
    /// <summary>
    /// Stands still, so that a file set aside carries a stamp known beforehand and a second one in
    /// the same test meets the same name.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 23, 2, 15, 30, TimeSpan.Zero));
    private readonly List<IKeyValueStore> opened = [];

    private string DbPath => Path.Combine(dir, TestFiles.Identity.StoreFileName);

    /// <summary>
    /// Stores go first, since a file still open cannot be deleted on Windows.
    /// </summary>
    public void Dispose()
    {
        foreach (var store in opened) (store as IDisposable)?.Dispose();
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private IKeyValueStore Open(string? folder = null)
    {
        var store = KeyValueStoreFactory.Open(folder ?? dir, TestFiles.Identity, clock);
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// Takes the store off the list so that Dispose does not release it a second time.
    /// </summary>
    private void Close(IKeyValueStore store)
    {
        (store as IDisposable)?.Dispose();
        opened.Remove(store);
    }

    public enum Damage
    {
        Garbage,
        OverwrittenPages,
        DamagedFreeList,
        Truncated,
        FolderInItsPlace,
    }

    private const int Written = 2000;

    /// <summary>
    /// The fill byte makes two rounds of the same damage differ, so a test can tell the first file
    /// set aside from the second.
    /// </summary>
    private void Spoil(Damage damage, byte fill)
    {
        switch (damage)
        {
            case Damage.Garbage:
                File.WriteAllBytes(DbPath, Enumerable.Repeat(fill, 5000).ToArray());
                break;
            case Damage.OverwrittenPages:
                using (var store = SqliteStore.Open(DbPath))
                {
                    for (int i = 0; i < Written; i++) store.SetInt($"key-{i}", i);
                }
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Leaves the first 4,096 bytes, with the SQLite header in them, and overwrites
                    // bytes 4,096 to 12,287, so the file still starts like a database.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat(fill, 8192).ToArray());
                }
                break;
            case Damage.DamagedFreeList:
                // Pages freed by deletions are never read by a load, so only the integrity check sees this.
                using (var store = SqliteStore.Open(DbPath))
                {
                    for (int i = 0; i < Written; i++) store.SetInt($"key-{i}", i);
                    for (int i = 0; i < 1500; i++) store.DeleteKey($"key-{i}");
                }
                byte[] header = File.ReadAllBytes(DbPath);
                // SQLite stores both header fields big-endian: the page size at byte 16, where
                // 0x10 0x00 means 4,096, and the first free-list trunk page at byte 32.
                int pageSize = (header[16] << 8) | header[17];
                long trunkPage = (header[32] << 24) | (header[33] << 16) | (header[34] << 8) | header[35];
                // Zero would mean that the deletions freed no page, and the offset below would be
                // negative.
                Assert.NotEqual(0, trunkPage);
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Pages count from 1, so with 4,096-byte pages, page 30 starts at 29 * 4,096 =
                    // 118,784.
                    file.Position = (trunkPage - 1) * pageSize;
                    file.Write(Enumerable.Repeat(fill, pageSize).ToArray());
                }
                break;
            case Damage.Truncated:
                // Cut off as by a full disk or a copy that broke off: the header still claims the whole length.
                using (var store = SqliteStore.Open(DbPath))
                {
                    // Cutting the file writes no fill, so the byte goes in as a value instead.
                    store.SetInt("fill", fill);
                    for (int i = 0; i < Written; i++) store.SetInt($"key-{i}", i);
                }
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    const int page = 4096;
                    // Integer division keeps the cut on a page border: 100 pages become 100 * 3 /
                    // 5 = 60, which leaves 245,760 bytes.
                    file.SetLength(file.Length / page * 3 / 5 * page);
                }
                break;
            case Damage.FolderInItsPlace:
                Directory.CreateDirectory(DbPath);
                File.WriteAllBytes(Path.Combine(DbPath, "marker"), [fill]);
                break;
        }
    }

    /// <summary>
    /// A folder is represented by its marker file, so that it compares as bytes like the other
    /// kinds of damage.
    /// </summary>
    private static byte[] Contents(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "marker")) : File.ReadAllBytes(path);

    [Fact]
    public void A_new_folder_gets_a_store_file_that_keeps_its_values()
    {
        string folder = Path.Combine(dir, "nested", "data");
        var store = Open(folder);
        store.SetInt("currentBallIndex", 3);
        Close(store);

        Assert.True(File.Exists(Path.Combine(folder, TestFiles.Identity.StoreFileName)));
        Assert.Equal(3, Open(folder).GetInt("currentBallIndex"));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.OverwrittenPages)]
    [InlineData(Damage.DamagedFreeList)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.FolderInItsPlace)]
    public void A_damaged_file_is_kept_aside_under_a_new_name_and_a_fresh_store_starts(Damage damage)
    {
        Spoil(damage, 0xAB);
        byte[] first = Contents(DbPath);

        var store = Open();

        string firstAside = DbPath + ".damaged-20261223-021530";
        Assert.IsType<SqliteStore>(store);
        Assert.Equal(first, Contents(firstAside));
        string error = Assert.Single(host.Errors);
        Assert.StartsWith("KeyValueStoreFactory:", error);
        Assert.Contains($"moved to {firstAside} ", error);

        store.SetInt("high_score", 10);
        Close(store);
        Assert.Equal(10, Open().GetInt("high_score"));
        // The store opened inside the assertion has no variable, so it is closed as the last one
        // listed.
        Close(opened[^1]);

        // Clears the healthy file first, as CreateDirectory in Spoil would throw where a file of
        // that name exists.
        if (Directory.Exists(DbPath)) Directory.Delete(DbPath, recursive: true);
        else File.Delete(DbPath);
        Spoil(damage, 0xCD);
        // Without this, the single-error check below would count the first round's line as well.
        host.LogCapture.Clear();

        Assert.IsType<SqliteStore>(Open());
        Assert.Equal(first, Contents(firstAside));
        // The clock has not moved, so the plain name is taken, and the suffix keeps the first file
        // from being overwritten.
        Assert.NotEqual(first, Contents(firstAside + "-2"));
        Assert.Contains($"moved to {firstAside}-2 ", Assert.Single(host.Errors));
    }

    [Theory]
    [InlineData(Damage.DamagedFreeList)]
    [InlineData(Damage.Truncated)]
    public void Every_value_still_readable_in_a_damaged_file_is_carried_into_the_fresh_store(Damage damage)
    {
        Spoil(damage, 0xAB);
        // Taken while the spoiled file is still in place; these values are the least that must be
        // carried over.
        var readable = ReadableByKey(DbPath);

        var store = Open();

        Assert.NotEmpty(readable);
        // The default of -1 is a value Spoil does not write, so a lost key cannot pass unseen, as
        // key-0 would with a default of 0.
        foreach (var (key, value) in readable) Assert.Equal(value, store.GetInt(key, -1));
        for (int i = 0; i < Written; i++)
        {
            // Keys beyond those found by lookup may turn up too, but then only with the value they
            // were written with.
            if (store.HasKey($"key-{i}")) Assert.Equal(i, store.GetInt($"key-{i}"));
        }
        Close(store);
        var reopened = Open();
        // Checked again after reopening, which shows that the carried values reached the file.
        Assert.All(readable, pair => Assert.Equal(pair.Value, reopened.GetInt(pair.Key, -1)));
        Assert.Matches(@"; the \d+ values that could be read from it were carried over$", Assert.Single(host.Errors));
    }

    [Fact]
    public void A_file_with_nothing_readable_left_says_so()
    {
        Spoil(Damage.Garbage, 0xAB);

        Assert.False(Open().HasKey("key-0"));

        Assert.EndsWith("a fresh store was started; nothing in it could be read", Assert.Single(host.Errors));
    }

    /// <summary>Every key the spoiled file was written with that a lookup of its own can still find there, with its value.</summary>
    private static Dictionary<string, int> ReadableByKey(string path) => DamagedStoreFile.ReadableByKey(path, Enumerable.Range(0, Written).Select(i => $"key-{i}"));

    [Fact]
    public void A_file_locked_by_another_process_is_left_in_place_and_the_session_runs_on_its_values()
    {
        var first = Open();
        first.SetInt("high_score", 500);
        Close(first);
        byte[] before = File.ReadAllBytes(DbPath);
        // Without pooling, disposing the connection really closes the file and releases its lock.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using (var command = other.CreateCommand())
        {
            // In exclusive locking mode SQLite keeps the lock after COMMIT until the connection
            // closes, so the file stays locked while other is open.
            command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; COMMIT;";
            command.ExecuteNonQuery();
        }

        var store = Open();

        Assert.IsType<MemoryStore>(store);
        Assert.Equal(500, store.GetInt("high_score"));
        string error = Assert.Single(host.Errors);
        Assert.True(error.Contains("cannot be used now (", StringComparison.Ordinal) && error.Contains("the file is left as it is", StringComparison.Ordinal), error);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_left_untouched_and_the_session_runs_in_memory_on_its_values()
    {
        var first = Open();
        first.SetInt("high_score", 500);
        Close(first);
        int newer = SqliteStore.Schema.Version + 1;
        using (var later = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            later.Open();
            using var command = later.CreateCommand();
            command.CommandText = $"PRAGMA user_version = {newer};";
            command.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(DbPath);

        var store = Open();
        store.SetInt("high_score", 900);
        Close(store);

        Assert.IsType<MemoryStore>(store);
        string error = Assert.Single(host.Errors);
        Assert.Contains($"{DbPath} was written by a newer version (its schema version is {newer}; this version knows up to {SqliteStore.Schema.Version}); the file is left as it is", error);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        // The memory store still answers 900 after Close, while opening the file again gives 500,
        // so the session's write did not reach the file.
        Assert.Equal(900, store.GetInt("high_score"));
        Assert.Equal(500, Open().GetInt("high_score"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_falls_back_to_memory_with_an_error_line()
    {
        // A plain file where a parent folder is needed makes creating the folder beneath it fail.
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");

        var store = Open(Path.Combine(blocker, "data"));

        Assert.IsType<MemoryStore>(store);
        store.SetInt("total_coins", 4);
        Assert.Equal(4, store.GetInt("total_coins"));
        string error = Assert.Single(host.Errors);
        Assert.StartsWith("KeyValueStoreFactory:", error);
        Assert.Contains("kept in memory only", error);
    }
}
