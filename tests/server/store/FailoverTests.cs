using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Plankfall.Server.Tests.Api;
using StackExchange.Redis;

namespace Plankfall.Server.Tests.Store;

/// <summary>
/// A cluster of its own (the shared one stays whole for the other tests), the service in front of
/// it, a burst of submissions to two boards, and each primary killed by its process id in turn and
/// then started again, so that it rejoins as a replica. Every request is answered within its budget,
/// with a score or with 503 and Retry-After, never anything else; every acknowledged score survives;
/// with two replicas per primary writes go on while the killed node is down, with one they are taken
/// again as soon as the node is back.
/// </summary>
public sealed class FailoverTests
{
    private const int BudgetMs = 2000;

    /// <summary>
    /// How much later than its budget a request may be answered: the time the test host takes around the store call.
    /// Budget and slack stay below the client library's own 3 s timeout, so a request left to that timeout fails the test.
    /// </summary>
    private const int AnswerSlackMs = 500;

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Each_primary_killed_in_turn_loses_no_acknowledged_score_and_no_request_outlasts_its_budget(int replicas)
    {
        Skip.If(FindOnPath("redis-server") is null, "redis-server is not installed (apt-get install redis-server), so no cluster can be started for the failover test");
        string script = FindScript();
        string dir = Path.Combine(Path.GetTempPath(), "plankfall-failover-" + Guid.NewGuid().ToString("N")[..8]);
        // Ports picked at run time, so parallel runs and other programs on the machine cannot collide with it.
        string addresses = Run(script, "start", dir, "free", replicas.ToString(CultureInfo.InvariantCulture))
            .Split('\n').Single(l => l.StartsWith("PLANKFALL_REDIS_CLUSTER=", StringComparison.Ordinal))["PLANKFALL_REDIS_CLUSTER=".Length..];
        try
        {
            using var host = new ServiceHost(Backends.Redis, ("store", "redis://" + addresses), ("request-budget-ms", BudgetMs.ToString(CultureInfo.InvariantCulture)),
                ("redis-replica-wait-ms", "500"), ("redis-writers", "2"), ("submissions-per-minute", "10000000"));
            string[] boards = [host.ScoreBoard, host.DistanceBoard];
            var players = new List<(HttpClient Client, string Id)>();
            for (int p = 0; p < 4; p++)
            {
                var (client, id, _) = await host.SignInAsync($"device-{p}", $"Player {p}");
                players.Add((client, id));
            }
            // One connection that watches the layout: a fresh one would spend its connect timeout on the dead node each time.
            var watching = StackExchange.Redis.ConfigurationOptions.Parse(addresses);
            watching.ConnectTimeout = 1000;
            watching.AbortOnConnectFail = false;
            watching.AllowAdmin = true;
            await using var observer = await ConnectionMultiplexer.ConnectAsync(watching);
            var originalPrimaries = await PrimariesAsync(observer);
            Assert.Equal(3, originalPrimaries.Count);

            var acknowledged = new ConcurrentDictionary<(string Board, string Player), long>();
            var lastAck = new ConcurrentDictionary<string, long>();
            var unexpected = new ConcurrentQueue<string>();
            long slowest = 0, refused = 0;
            using var stop = new CancellationTokenSource();
            var writers = players.Select((player, w) => Task.Run(async () =>
            {
                for (long value = 1; !stop.IsCancellationRequested; value++)
                {
                    string board = boards[value % 2];
                    var clock = Stopwatch.StartNew();
                    HttpResponseMessage reply;
                    // Below what a report without a ticket may claim, so every score is listed.
                    try { reply = await player.Client.PostAsJsonAsync($"/v1/boards/{board}/scores", new { value = 1 + value % 100_000 }); }
                    catch (Exception e)
                    {
                        unexpected.Enqueue($"{e.GetType().Name} after {clock.ElapsedMilliseconds} ms: {e.Message}");
                        continue;
                    }
                    using var _ = reply;
                    long ms = clock.ElapsedMilliseconds;
                    InterlockedMax(ref slowest, ms);
                    if (reply.StatusCode == HttpStatusCode.OK)
                    {
                        acknowledged.AddOrUpdate((board, player.Id), 1 + value % 100_000, (_, before) => Math.Max(before, 1 + value % 100_000));
                        lastAck[board] = Stopwatch.GetTimestamp();
                    }
                    else if (reply.StatusCode == HttpStatusCode.ServiceUnavailable && reply.Headers.RetryAfter is not null)
                    {
                        Interlocked.Increment(ref refused);
                        await Task.Delay(20);
                    }
                    else unexpected.Enqueue($"{(int)reply.StatusCode} after {ms} ms: {await reply.Content.ReadAsStringAsync()}");
                }
            })).ToArray();

            async Task AckedSinceAsync(long since, TimeSpan within, string what)
            {
                var waited = Stopwatch.StartNew();
                while (!boards.All(b => lastAck.TryGetValue(b, out long t) && t > since) && waited.Elapsed < within) await Task.Delay(20);
                Assert.True(boards.All(b => lastAck.TryGetValue(b, out long t) && t > since),
                    $"{what}: both boards took a score within {within.TotalSeconds} s (refused so far: {Interlocked.Read(ref refused)}, slowest {Interlocked.Read(ref slowest)} ms, unexpected {string.Join(" | ", unexpected.Take(3))}, "
                    + string.Join(", ", boards.Select(b => $"{b} last took one {(lastAck.TryGetValue(b, out long t) ? Stopwatch.GetElapsedTime(t).TotalMilliseconds : -1):0} ms ago")) + ")");
            }

            // A fresh cluster on a loaded machine can take seconds to answer its first writes.
            await AckedSinceAsync(0, TimeSpan.FromSeconds(15), "before any kill");
            foreach (var (originalPort, slot) in originalPrimaries)
            {
                int victim = (await PrimariesAsync(observer)).Single(p => p.Slot == slot).Port;
                int pid = int.Parse(File.ReadAllText(Path.Combine(dir, $"node-{victim}", "redis.pid")).Trim(), CultureInfo.InvariantCulture);
                Process.GetProcessById(pid).Kill();
                long killed = Stopwatch.GetTimestamp();

                var deadline = Stopwatch.StartNew();
                while ((await PrimariesAsync(observer)).SingleOrDefault(p => p.Slot == slot).Port is var owner && (owner == 0 || owner == victim))
                {
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), $"a replica of {victim} took over within 30 s");
                    await Task.Delay(100);
                }
                // With two replicas the new primary keeps one to confirm writes: a single death never stops a board.
                if (replicas >= 2) await AckedSinceAsync(killed, TimeSpan.FromSeconds(10), $"with {victim} down");
                await AssertEveryAcknowledgedIsKeptAsync(players, acknowledged);

                Run(script, "start-node", dir, victim.ToString(CultureInfo.InvariantCulture));
                while (!Run("redis-cli", "-p", victim.ToString(CultureInfo.InvariantCulture), "info", "replication").Contains("master_link_status:up", StringComparison.Ordinal))
                {
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"{victim} came back as a replica within 60 s");
                    await Task.Delay(50);
                }
                await AckedSinceAsync(Stopwatch.GetTimestamp(), TimeSpan.FromSeconds(2), $"once {victim} was back as a replica");
            }
            await stop.CancelAsync();
            await Task.WhenAll(writers);
            Assert.Empty(unexpected);
            Assert.True(Interlocked.Read(ref slowest) <= BudgetMs + AnswerSlackMs, $"the slowest request took {slowest} ms, its budget {BudgetMs} ms");
            await AssertEveryAcknowledgedIsKeptAsync(players, acknowledged);

            // Every primary gone at once: no replica can be elected, yet each request still ends within its budget, with 503.
            await KillEveryPrimaryAsync(dir);
            foreach (string route in new[] { "scores", "scores", "scores", "top", "around" })
            {
                var clock = Stopwatch.StartNew();
                using var reply = route switch
                {
                    "scores" => await players[0].Client.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = 1 }),
                    "top" => await players[0].Client.GetAsync($"/v1/boards/{host.ScoreBoard}/top"),
                    _ => await players[0].Client.GetAsync($"/v1/boards/{host.ScoreBoard}/around/{players[0].Id}"),
                };
                Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
                Assert.NotNull(reply.Headers.RetryAfter);
                Assert.True(clock.ElapsedMilliseconds <= BudgetMs + AnswerSlackMs, $"{route} with no primary took {clock.ElapsedMilliseconds} ms");
            }
        }
        finally
        {
            Run(script, "stop", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void InterlockedMax(ref long target, long value)
    {
        for (long seen = Interlocked.Read(ref target); value > seen; seen = Interlocked.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    private static async Task AssertEveryAcknowledgedIsKeptAsync(List<(HttpClient Client, string Id)> players,
        ConcurrentDictionary<(string Board, string Player), long> acknowledged)
    {
        var reader = players[0].Client;
        foreach (var ((board, player), value) in acknowledged.ToArray())
        {
            // Reads may be refused while the layout settles; each is retried as a client would after Retry-After.
            JsonElement? around = null;
            for (int attempt = 0; attempt < 20 && around is null; attempt++)
            {
                using var reply = await reader.GetAsync($"/v1/boards/{board}/around/{player}?period=all&radius=0&verified=false");
                if (reply.StatusCode == HttpStatusCode.OK) around = await reply.Content.ReadFromJsonAsync<JsonElement>();
                else await Task.Delay(250);
            }
            Assert.True(around is not null, $"{player}'s entry on {board} could be read");
            long kept = around.Value.GetProperty("entries")[0].GetProperty("value").GetInt64();
            Assert.True(kept >= value, $"{player} on {board}: acknowledged {value}, the board holds {kept}");
        }
    }

    /// <summary>Each primary the cluster names now (port and its first slot), as a node that is up says; empty while none answers.</summary>
    private static async Task<List<(int Port, int Slot)>> PrimariesAsync(ConnectionMultiplexer observer)
    {
        foreach (var server in observer.GetServers().Where(s => s.IsConnected))
        {
            try
            {
                string nodes = (string)(await server.ExecuteAsync("CLUSTER", "NODES"))!;
                return [.. nodes.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(line => line.Split(' '))
                    .Where(f => f[2].Contains("master", StringComparison.Ordinal) && !f[2].Contains("fail", StringComparison.Ordinal) && f.Length > 8)
                    .Select(f => (Port: int.Parse(f[1].Split('@')[0].Split(':')[1], CultureInfo.InvariantCulture),
                                  Slot: int.Parse(f[8].Split('-')[0], CultureInfo.InvariantCulture)))];
            }
            catch (RedisException)
            {
            }
        }
        return [];
    }

    /// <summary>
    /// Kills every node that calls itself a primary, asking each live node in turn rather than trusting one
    /// node's view of the layout, which may lag behind the last failover; returns once no live node is one.
    /// </summary>
    private static async Task KillEveryPrimaryAsync(string dir)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            bool killedAny = false;
            foreach (string node in Directory.GetDirectories(dir, "node-*"))
            {
                string pidFile = Path.Combine(node, "redis.pid");
                if (!File.Exists(pidFile)) continue;
                int pid = int.Parse(File.ReadAllText(pidFile).Trim(), CultureInfo.InvariantCulture);
                Process process;
                try { process = Process.GetProcessById(pid); }
                catch (ArgumentException) { continue; }
                using (process)
                {
                    if (process.HasExited) continue;
                    string port = Path.GetFileName(node)["node-".Length..];
                    string role;
                    try { role = Run("redis-cli", "-p", port, "role"); }
                    catch (Xunit.Sdk.XunitException) { continue; }
                    if (!role.StartsWith("master", StringComparison.Ordinal)) continue;
                    process.Kill();
                    process.WaitForExit(5000);
                    killedAny = true;
                }
            }
            if (!killedAny) return;
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), "every primary was killed within 20 s");
            await Task.Delay(50);
        }
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program.EndsWith(".sh", StringComparison.Ordinal) ? "bash" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (program.EndsWith(".sh", StringComparison.Ordinal)) start.ArgumentList.Add(program);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {errors}");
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
