/*
 * Kills a writer process again and again over one store directory and checks after each kill that
 * the table holds what was acknowledged. Each round starts a writer, kills it, reopens the store
 * through the factory, then reads the table directly and compares it with a model built by
 * replaying the same write sequence. The model is carried from round to round because the store
 * is, so the rounds depend on their order.
 */
using Plankfall.Game;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Plankfall.StoreWriter;
using Xunit.Abstractions;

namespace Plankfall.Tests.Reliability;

/// <summary>The store survives the program being killed in the middle of its writes.</summary>
public sealed class StoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 100;
    /// <summary>
    /// Fixes the choice of kill points, though process timing still varies between runs.
    /// </summary>
    private const int Seed = 20261223;
    private static readonly TimeSpan AckTimeout = TimeSpan.FromSeconds(20);

    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-crash-").FullName;

    private string DbPath => Path.Combine(dir, GameFiles.Identity.StoreFileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void Every_write_acknowledged_before_a_kill_is_there_when_the_store_reopens()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL is a POSIX signal; Windows has none to send");
        var random = new Random(Seed);
        var model = new Dictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        int killedBeforeReady = 0, killedWhileWriting = 0;

        for (int run = 0; run < Kills; run++)
        {
            int lastAck;
            using (var writer = StoreWriterProcess.Start(dir, run))
            {
                // Some kills land while the runtime starts or the store is being opened (and, in the
                // first run, created); the rest while it writes, just after a commit was acknowledged.
                if (random.Next(8) == 0)
                {
                    Thread.Sleep(random.Next(150));
                    killedBeforeReady++;
                }
                else
                {
                    int acks = 1 + random.Next(60);
                    Assert.True(writer.WaitForAcks(acks, AckTimeout), $"run {run}: the writer stopped before {acks} writes: {writer.Errors}");
                    killedWhileWriting++;
                }
                // Must be read before Kill, after which an exit would say nothing about whether
                // the writer had stopped by itself.
                bool endedOnItsOwn = writer.HasExited;
                writer.Kill();
                Assert.False(endedOnItsOwn, $"run {run}: the writer ended before it was killed: {writer.Errors}");
                // Read after the kill because the writer may have gone past the number of
                // acknowledgements waited for.
                lastAck = writer.LastAck;
            }

            var log = new CaptureLogSink();
            // Reopening must give the SQLite store with nothing logged but Info and no entry set
            // aside as damaged, so a recovery that starts afresh does not pass.
            var store = ThreadLog.During(log, () => KeyValueStoreFactory.Open(dir, GameFiles.Identity));
            (store as IDisposable)?.Dispose();
            Assert.IsType<SqliteStore>(store);
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            Assert.Empty(Directory.GetFileSystemEntries(dir, "*.damaged-*"));

            var upToAck = Replay(model, run, 0, lastAck);
            // The write after the last acknowledged one may have been committed before its acknowledgement got out.
            var withNext = Replay(upToAck, run, lastAck + 1, lastAck + 1);
            var onDisk = ReadTable();
            // With 41 as the last acknowledged write, the table must equal the model after write
            // 41 or after write 42. Whichever matches becomes the base for the next run, so a
            // committed but unacknowledged write is not reported as unexpected later.
            if (SameContent(onDisk, upToAck)) model = upToAck;
            else if (SameContent(onDisk, withNext)) model = withNext;
            else Assert.Fail($"run {run}, killed after write {lastAck}: the store holds {Describe(onDisk, upToAck)}");
        }

        output.WriteLine($"{Kills} kills ({killedWhileWriting} while writing, {killedBeforeReady} while starting) in {clock.Elapsed.TotalSeconds:0.0} s; {model.Count} keys at the end");
    }

    /// <summary><paramref name="before"/> with the writes <paramref name="first"/> to <paramref name="last"/> of <paramref name="run"/> made on it.</summary>
    private static Dictionary<string, int> Replay(Dictionary<string, int> before, int run, int first, int last)
    {
        // When last is below first the loop applies nothing. The caller still compares against
        // upToAck after building withNext from it, so a replay must leave its starting dictionary
        // unchanged.
        var model = new ModelStore(before);
        for (int i = first; i <= last; i++) WriteSequence.Apply(model, run, i);
        return model.Values;
    }

    private Dictionary<string, int> ReadTable()
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        // Reads past the store's own code, and read-only so that the check cannot alter what it
        // checks. Without pooling, disposing the connection closes the file before the next writer
        // starts or the directory is deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DbPath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv;";
        using var reader = command.ExecuteReader();
        while (reader.Read()) table[reader.GetString(0)] = reader.GetInt32(1);
        return table;
    }

    /// <summary>
    /// Keys are unique, so equal counts plus each pair of a found in b leave no room for an extra
    /// key in b.
    /// </summary>
    private static bool SameContent(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(pair => b.TryGetValue(pair.Key, out int v) && v == pair.Value);

    private static string Describe(Dictionary<string, int> onDisk, Dictionary<string, int> expected)
    {
        // A key with a changed value shows in both lists: expected k=3 but stored k=4 gives k=3 as
        // missing and k=4 as unexpected. Each list stops at ten entries to keep the message
        // readable.
        var missing = expected.Where(p => !onDisk.TryGetValue(p.Key, out int v) || v != p.Value).Select(p => $"{p.Key}={p.Value}").Take(10);
        var extra = onDisk.Where(p => !expected.TryGetValue(p.Key, out int v) || v != p.Value).Select(p => $"{p.Key}={p.Value}").Take(10);
        return $"{onDisk.Count} keys where {expected.Count} were acknowledged; missing or changed: {string.Join(", ", missing)}; unexpected: {string.Join(", ", extra)}";
    }
}
