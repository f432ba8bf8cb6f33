/*
 * Steps a play session against a real SQLite store while a second connection holds the write lock,
 * and times each step. PlayWithStoreLocked warms the session up, takes the lock, measures,
 * releases the lock and only then asks the store to flush. The order matters: a lock taken earlier
 * would cover the warm-up too, and a flush before the COMMIT would still meet the lock.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>The game played on a real store file while another program holds its write lock: saving must never hold up a frame.</summary>
internal static class StoreBench
{
    private const int Seed = 5;
    private const int WarmUpFrames = 600;

    public readonly record struct LockedPlay(double MaxMs, int Runs, bool WrittenAfterRelease);

    public static LockedPlay PlayWithStoreLocked(int frames)
    {
        var dir = Directory.CreateTempSubdirectory("plankfall-bench-store-");
        // The sinks are static state, so they are kept here and put back in the finally block even
        // when the run throws.
        var sinks = Log.DefaultSinks;
        // The writer reports the held lock once; that line is expected here and not the figure.
        Log.DefaultSinks = [];
        try
        {
            var store = (SqliteStore)KeyValueStoreFactory.Open(dir.FullName, GameFiles.Identity);
            // Without pooling, disposing this connection really closes the file.
            using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false }.ToString());
            other.Open();
            using (var session = new PlaySession(Seed, buildsRenderList: true, Driver.Autoplayer, store))
            {
                session.Frames(WarmUpFrames);
                // IMMEDIATE takes the write lock at once; a plain BEGIN would leave it free until
                // the first write.
                Execute(other, "BEGIN IMMEDIATE;");
                int runsBefore = session.Runs;
                double max = 0;
                for (int i = 0; i < frames; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    session.Step();
                    max = Math.Max(max, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                int runs = session.Runs - runsBefore;
                Execute(other, "COMMIT;");
                bool written = store.Flush(TimeSpan.FromSeconds(1));
                store.Dispose();
                return new LockedPlay(max, runs, written);
            }
        }
        finally
        {
            Log.DefaultSinks = sinks;
            dir.Delete(recursive: true);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
