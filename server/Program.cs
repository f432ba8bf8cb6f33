using Plankfall.Server;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
// Checks only option names and missing values: --token-minutes 0 passes here and is refused when
// the settings are read.
if (ServerCommandLine.Problem(args) is { } problem)
{
    Console.Error.WriteLine($"Plankfall.Server: {problem}");
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

var app = ServerApp.Build(args);
try
{
    ServerApp.Prepare(app);
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException or StackExchange.Redis.RedisException or IOException or UnauthorizedAccessException)
{
    // Straight to stderr: the console logger writes from a queue of its own, which an exit this early can cut off.
    Console.Error.WriteLine($"Plankfall.Server: cannot start: {e.Message}");
    return 1;
}
try
{
    await app.StartAsync();
}
catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException or NotSupportedException)
{
    // An address taken by another program, or one from the environment that Kestrel cannot listen on.
    Console.Error.WriteLine($"Plankfall.Server: cannot listen on {app.Configuration["urls"] ?? ServerApp.DefaultUrl}: {e.Message}");
    return e is IOException ? 1 : 2;
}
await app.WaitForShutdownAsync();
return 0;

/// <summary>The entry point, named so the tests can host the service in memory.</summary>
public partial class Program;
