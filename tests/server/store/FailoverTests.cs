using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using StackExchange.Redis;

namespace Plankfall.Server.Tests.Store;

/// <summary>
/// A cluster of its own (the shared one stays whole for the other tests), a stream of
/// submissions, and the board's primary killed by its process id in the middle of it: every
/// submission the store acknowledged must be on the board once the replica has taken over.
/// </summary>
public sealed class FailoverTests
{
    [SkippableFact]
    public async Task EveryAcknowledgedSubmissionSurvivesTheLossOfItsPrimary()
    {
        Skip.If(FindOnPath("redis-server") is null, "redis-server is not installed (apt-get install redis-server), so no cluster can be started for the failover test");
        string script = FindScript();
        string dir = Path.Combine(Path.GetTempPath(), "plankfall-failover-" + Guid.NewGuid().ToString("N")[..8]);
        // Ports picked at run time, so parallel runs and other programs on the machine cannot collide with it.
        string addresses = Run(script, "start", dir, "free")
            .Split('\n').Single(l => l.StartsWith("PLANKFALL_REDIS_CLUSTER=", StringComparison.Ordinal))["PLANKFALL_REDIS_CLUSTER=".Length..];
        try
        {
            await using var store = await RedisLeaderboardStore.ConnectAsync("redis://" + addresses, 2, TimeSpan.FromMilliseconds(500), NullLogger.Instance);
            var board = Backends.FreshBoard();
            // One connection that watches the layout: a fresh one would spend its connect timeout on the dead node each time.
            var watching = RedisLeaderboardStore.ParseUrl("redis://" + addresses);
            watching.ConnectTimeout = 1000;
            await using var observer = await ConnectionMultiplexer.ConnectAsync(watching);
            int primaryPort = await PrimaryPortOfAsync(observer, board);
            Assert.NotEqual(0, primaryPort);

            var acknowledged = new ConcurrentDictionary<string, long>();
            long refused = 0, afterReplicaBack = 0;
            bool replicaBack = false;
            string? lastRefusal = null;
            using var stop = new CancellationTokenSource();
            var clock = DateTimeOffset.UtcNow;
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                string player = $"player-{w}";
                for (long value = 1; !stop.IsCancellationRequested; value++)
                {
                    try
                    {
                        var result = await store.SubmitAsync(board, player, player, value, clock);
                        Assert.Equal(value, result.Best);
                        acknowledged[player] = value;
                        if (Volatile.Read(ref replicaBack)) Interlocked.Increment(ref afterReplicaBack);
                    }
                    catch (StoreUnavailableException e)
                    {
                        lastRefusal = e.Message;
                        Interlocked.Increment(ref refused);
                        await Task.Delay(50);
                    }
                }
            })).ToArray();

            // A fresh cluster on a loaded machine can take seconds to answer its first writes.
            var warming = Stopwatch.StartNew();
            while (acknowledged.Count < 4 && warming.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(100);
            await Task.Delay(300);
            Assert.True(acknowledged.Count == 4, $"every writer had a submission acknowledged before the kill (refused: {refused}, the last because {lastRefusal})");
            int pid = int.Parse(File.ReadAllText(Path.Combine(dir, $"node-{primaryPort}", "redis.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Process.GetProcessById(pid).Kill();

            // The replica takes the slots within a few node timeouts; until a replica of its own is
            // back, the new primary cannot confirm a write, so submissions are refused, not lost.
            var deadline = Stopwatch.StartNew();
            int newPrimary;
            while ((newPrimary = await PrimaryPortOfAsync(observer, board)) is 0 || newPrimary == primaryPort)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the replica took over within 30 s");
                await Task.Delay(200);
            }
            while (!await ReadableAsync(store, board) && deadline.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(100);
            await AssertEveryAcknowledgedIsKeptAsync(store, board, acknowledged);

            Run(script, "start-node", dir, primaryPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Volatile.Write(ref replicaBack, true);
            while (Interlocked.Read(ref afterReplicaBack) < 20 && deadline.Elapsed < TimeSpan.FromSeconds(45)) await Task.Delay(100);
            await stop.CancelAsync();
            await Task.WhenAll(writers);
            Assert.True(Interlocked.Read(ref afterReplicaBack) >= 20,
                $"submissions were acknowledged again once the old primary was back as a replica (refused meanwhile: {refused}, the last because {lastRefusal})");
            await AssertEveryAcknowledgedIsKeptAsync(store, board, acknowledged);
        }
        finally
        {
            Run(script, "stop", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<bool> ReadableAsync(ILeaderboardStore store, Board board)
    {
        try { return await store.AroundAsync(board, "all", "player-0", 0) is not null; }
        catch (StoreUnavailableException) { return false; }
    }

    private static async Task AssertEveryAcknowledgedIsKeptAsync(ILeaderboardStore store, Board board, ConcurrentDictionary<string, long> acknowledged)
    {
        foreach (var (player, value) in acknowledged.ToArray())
        {
            var entry = await store.AroundAsync(board, "all", player, 0);
            Assert.NotNull(entry);
            Assert.True(entry.Entries[0].Value >= value, $"{player}: acknowledged {value}, the board holds {entry.Entries[0].Value}");
        }
    }

    /// <summary>The port of the node that owns the board's slot as the cluster now says, or 0 while it names none.</summary>
    private static async Task<int> PrimaryPortOfAsync(ConnectionMultiplexer observer, Board board)
    {
        try
        {
            await observer.ReconfigureAsync("failover test");
            var endpoint = await observer.GetDatabase().IdentifyEndpointAsync(RedisLeaderboardStore.Key(board, "all"), CommandFlags.DemandMaster);
            return endpoint is System.Net.IPEndPoint ip ? ip.Port : 0;
        }
        catch (RedisException)
        {
            return 0;
        }
    }

    private static string Run(string script, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{script} {string.Join(' ', args)} failed: {errors}");
        return output;
    }

    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "redis-cluster.sh");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("tools/redis-cluster.sh not found above " + AppContext.BaseDirectory);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
