using System.Globalization;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Server;

/// <summary>
/// The service's settings, read from the command line ("--store redis://…") or appsettings.json
/// by the names below; the token key also from PLANKFALL_TOKEN_KEY and the daily key from PLANKFALL_DAILY_KEY.
/// </summary>
public sealed class ServerSettings
{
    public required string DataDir { get; init; }

    /// <summary>"sqlite" or a "redis://host:port[,host:port…]" address.</summary>
    public required string Store { get; init; }

    /// <summary>Base64 token key shared by several servers; when absent the data folder keeps one.</summary>
    public string? TokenKey { get; init; }

    /// <summary>Base64 key the days' shafts are drawn from; when absent the data folder keeps one. It must never change once days have been played.</summary>
    public string? DailyKey { get; init; }

    /// <summary>
    /// The key an operator sends to see and decide the runs held for review; when absent no run is
    /// held, and a run not played as a person plays is only logged. Never built in.
    /// </summary>
    public string? OperatorKey { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromMinutes(30);

    public int SubmissionsPerMinute { get; init; } = 30;

    /// <summary>Sign-ins per address and minute: a class of players behind one address fits.</summary>
    public int SessionsPerMinute { get; init; } = 60;

    /// <summary>Sign-ins per device id and minute.</summary>
    public int DeviceSessionsPerMinute { get; init; } = 10;

    /// <summary>How long a request may wait on the store, one retry included, before it is answered 503 with Retry-After.</summary>
    public TimeSpan RequestBudget { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Chunks of streamed runs taken per device and minute: a run sends one every two seconds or so.</summary>
    public int ChunksPerMinute { get; init; } = 240;

    /// <summary>The largest score body taken; replays get a route and a cap of their own.</summary>
    public int MaxScoreBodyBytes { get; init; } = 4096;

    /// <summary>How long a run ticket stays good: a long run and its reports.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(2);

    /// <summary>The largest replay upload taken; a three-minute run's replay is a few kilobytes.</summary>
    public int MaxReplayBytes { get; init; } = 256 * 1024;

    public int RedisWriterConnections { get; init; } = 4;

    public TimeSpan RedisReplicaWait { get; init; } = TimeSpan.FromSeconds(1);

    public static ServerSettings From(IConfiguration config) => new()
    {
        DataDir = ResolveDataDir(config["data-dir"]),
        Store = string.IsNullOrWhiteSpace(config["store"]) ? "sqlite" : config["store"]!.Trim(),
        // The environment keeps the key out of the process list, where a command-line option shows.
        TokenKey = config["token-key"] is { Length: > 0 } given ? given : Environment.GetEnvironmentVariable("PLANKFALL_TOKEN_KEY"),
        DailyKey = config["daily-key"] is { Length: > 0 } daily ? daily : Environment.GetEnvironmentVariable("PLANKFALL_DAILY_KEY"),
        OperatorKey = config["operator-key"] is { Length: > 0 } op ? op : Environment.GetEnvironmentVariable("PLANKFALL_OPERATOR_KEY") is { Length: > 0 } env ? env : null,
        TokenLifetime = TimeSpan.FromMinutes(Number(config, "token-minutes", 30, 1, 24 * 60)),
        SubmissionsPerMinute = Number(config, "submissions-per-minute", 30, 1, 10_000_000),
        SessionsPerMinute = Number(config, "sessions-per-minute", 60, 1, 10_000_000),
        DeviceSessionsPerMinute = Number(config, "device-sessions-per-minute", 10, 1, 10_000_000),
        RequestBudget = TimeSpan.FromMilliseconds(Number(config, "request-budget-ms", 2000, 100, 60_000)),
        ChunksPerMinute = Number(config, "chunks-per-minute", 240, 1, 10_000_000),
        MaxScoreBodyBytes = Number(config, "max-score-body", 4096, 64, 1 << 20),
        TicketLifetime = TimeSpan.FromMinutes(Number(config, "ticket-minutes", 120, 1, 7 * 24 * 60)),
        MaxReplayBytes = Number(config, "max-replay-body", 256 * 1024, 1024, Plankfall.Engine.ReplayFormat.MaxFileBytes),
        RedisWriterConnections = Number(config, "redis-writers", 4, 1, 64),
        RedisReplicaWait = TimeSpan.FromMilliseconds(Number(config, "redis-replica-wait-ms", 1000, 10, 60_000)),
    };

    /// <summary>The given folder, else a "server" folder inside the game's own data folder.</summary>
    private static string ResolveDataDir(string? given) =>
        string.IsNullOrWhiteSpace(given) ? Path.Combine(DataFolder.Resolve(null, GameFiles.Identity), "server") : Path.GetFullPath(given);

    private static int Number(IConfiguration config, string name, int fallback, int min, int max)
    {
        string? text = config[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new InvalidOperationException($"the setting {name} must be a whole number from {min} to {max}, not \"{text}\"");
        return n;
    }
}
