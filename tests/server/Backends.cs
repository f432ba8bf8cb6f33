using Microsoft.Extensions.Logging.Abstractions;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using Plankfall.Server.Store.Sqlite;

namespace Plankfall.Server.Tests;

/// <summary>
/// The two stores under test. The Redis Cluster is the one .ci/run starts with
/// tools/redis-cluster.sh; PLANKFALL_REDIS_CLUSTER names its nodes (host:port,…), defaulting to
/// the script's ports. Without a reachable cluster the Redis cases skip and say why.
/// </summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Redis = "redis";

    public static readonly TheoryData<string> Both = new(Sqlite, Redis);

    public static string ClusterAddresses =>
        Environment.GetEnvironmentVariable("PLANKFALL_REDIS_CLUSTER") is { Length: > 0 } given
            ? given
            : "127.0.0.1:7101,127.0.0.1:7102,127.0.0.1:7103,127.0.0.1:7104,127.0.0.1:7105,127.0.0.1:7106";

    private static readonly Lazy<Task<string?>> clusterProblem = new(FindClusterProblemAsync);

    /// <summary>Skips the calling test when <paramref name="backend"/> is Redis and no cluster answers.</summary>
    public static async Task SkipUnlessAvailableAsync(string backend)
    {
        if (backend != Redis) return;
        string? problem = await clusterProblem.Value;
        Skip.If(problem is not null, problem);
    }

    /// <summary>A fresh, empty store of <paramref name="backend"/>; dispose it to remove what it kept.</summary>
    public static async Task<StoreUnderTest> OpenAsync(string backend)
    {
        await SkipUnlessAvailableAsync(backend);
        if (backend == Sqlite)
        {
            string dir = Path.Combine(Path.GetTempPath(), "plankfall-server-tests", Guid.NewGuid().ToString("N"));
            return new StoreUnderTest(SqliteLeaderboardStore.Open(dir, NullLogger.Instance), dir);
        }
        var store = await RedisLeaderboardStore.ConnectAsync("redis://" + ClusterAddresses, 2, TimeSpan.FromSeconds(2), NullLogger.Instance);
        return new StoreUnderTest(store, null);
    }

    /// <summary>A board no other test uses, so tests share the cluster without seeing each other's entries.</summary>
    public static Board FreshBoard(long maxValue = BoardCatalog.HighScoreBound) => new("test_" + Guid.NewGuid().ToString("N")[..12], maxValue, "points");

    private static async Task<string?> FindClusterProblemAsync()
    {
        try
        {
            var options = RedisLeaderboardStore.ParseUrl("redis://" + ClusterAddresses);
            options.ConnectTimeout = 1500;
            options.ConnectRetry = 1;
            options.AbortOnConnectFail = true;
            using var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(options);
            var servers = mux.GetServers().Where(s => s.IsConnected).ToList();
            if (servers.Count == 0 || servers.Any(s => s.ServerType != StackExchange.Redis.ServerType.Cluster))
                return $"the Redis at {ClusterAddresses} is not a cluster";
            await mux.GetDatabase().PingAsync();
            return null;
        }
        catch (Exception e)
        {
            return $"no Redis Cluster answers at {ClusterAddresses} ({e.Message}); start one with tools/redis-cluster.sh start DIR and set PLANKFALL_REDIS_CLUSTER";
        }
    }
}

public sealed class StoreUnderTest(ILeaderboardStore store, string? dir) : IAsyncDisposable
{
    public ILeaderboardStore Store => store;

    public async ValueTask DisposeAsync()
    {
        await store.DisposeAsync();
        if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
