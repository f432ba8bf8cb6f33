namespace Plankfall.Server;

/// <summary>
/// The program's options. They reach the service as ASP.NET Core settings (so `--urls` and the
/// rest share one parser and can also come from the environment), but a name that is not one of
/// them is refused here: a misspelt `--stroe` must not quietly start the default store.
/// </summary>
public static class ServerCommandLine
{
    public const string Usage = """
        usage: Plankfall.Server [options]
          --urls URL[;URL…]              where to listen (default http://127.0.0.1:5180, this machine only)
          --data-dir PATH                folder of the boards file and the token key
                                         (default: server/ in the game's data folder)
          --store sqlite|redis://host:port[,host:port…]
                                         embedded SQLite (default) or a Redis Cluster
          --token-key BASE64             token key shared by several servers; PLANKFALL_TOKEN_KEY keeps it out of
                                         the process list (default: token.key in the data folder)
          --daily-key BASE64             key the days' shafts are drawn from, shared by several servers and never
                                         changed; PLANKFALL_DAILY_KEY keeps it out of the process list
                                         (default: daily.key in the data folder)
          --operator-key TEXT            key an operator sends (Authorization: Bearer …) to see and decide the
                                         runs held for review; PLANKFALL_OPERATOR_KEY keeps it out of the
                                         process list (default: none, and no run is held)
          --token-minutes N              token lifetime (default 30)
          --submissions-per-minute N     scores per device and minute (default 30)
          --sessions-per-minute N        sign-ins per address and minute (default 60)
          --device-sessions-per-minute N sign-ins per device id and minute (default 10)
          --chunks-per-minute N          chunks of streamed runs per device and minute (default 240)
          --request-budget-ms N          how long a request may wait on the store, one retry
                                         included, before it is answered 503 (default 2000)
          --max-score-body BYTES         largest score body (default 4096)
          --max-replay-body BYTES        largest replay upload (default 262144)
          --ticket-minutes N             how long a run ticket stays good (default 120)
          --redis-writers N              Redis connections for writes (default 4)
          --redis-replica-wait-ms N      how long a write waits for a replica (default 1000)
          --help                         this text
        """;

    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "urls", "data-dir", "store", "token-key", "daily-key", "operator-key", "token-minutes", "submissions-per-minute", "sessions-per-minute", "device-sessions-per-minute",
        "request-budget-ms", "chunks-per-minute",
        "max-score-body", "max-replay-body", "ticket-minutes", "redis-writers", "redis-replica-wait-ms",
        // The host's own, which the test host also passes.
        "environment", "contentRoot", "applicationName",
    };

    /// <summary>Null when every option is known and has a value, else what is wrong.</summary>
    public static string? Problem(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) return $"\"{arg}\" is not an option";
            string name = arg[2..];
            int equals = name.IndexOf('=');
            bool inline = equals >= 0;
            if (inline) name = name[..equals];
            // Logging:LogLevel:Default and the like are ASP.NET Core's own settings.
            if (!Known.Contains(name) && !name.Contains(':', StringComparison.Ordinal)) return $"unknown option --{name}";
            if (!inline && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))) return $"--{name} needs a value";
            string value = inline ? arg[(equals + 3)..] : args[++i];
            if (name.Equals("urls", StringComparison.OrdinalIgnoreCase) && UrlsProblem(value) is { } bad) return bad;
        }
        return null;
    }

    /// <summary>Null when every address of a --urls value is one the service can listen on, else what is wrong.</summary>
    public static string? UrlsProblem(string urls)
    {
        string[] each = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (each.Length == 0) return "--urls names no address";
        foreach (string url in each)
        {
            int scheme = url.IndexOf("://", StringComparison.Ordinal);
            string kind = scheme > 0 ? url[..scheme] : "";
            if (!kind.Equals("http", StringComparison.OrdinalIgnoreCase) && !kind.Equals("https", StringComparison.OrdinalIgnoreCase))
                return $"--urls: \"{url}\" is not an http:// or https:// address";
            // Kestrel's wildcards stand for every address; any other host must parse as one.
            string rest = url[(scheme + 3)..];
            string hostAndPort = rest.Split('/')[0];
            string probe = kind + "://" + (hostAndPort.StartsWith('*') || hostAndPort.StartsWith('+') ? "0.0.0.0" + hostAndPort[1..] : hostAndPort);
            if (hostAndPort.Length == 0 || !Uri.TryCreate(probe, UriKind.Absolute, out var parsed) || parsed.Host.Length == 0)
                return $"--urls: \"{url}\" names no host[:port] to listen on";
        }
        return null;
    }
}
