using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Plankfall.Server.Api;
using Plankfall.Server.Auth;
using Plankfall.Server.Boards;
using Plankfall.Server.Daily;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using Plankfall.Server.Store.Sqlite;
using Plankfall.Server.Web;

namespace Plankfall.Server;

/// <summary>Builds the service: settings, the store, tokens, rate limits and the routes.</summary>
public static class ServerApp
{
    /// <summary>Where the service listens when no --urls is given: this machine only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5180";

    public const string SubmissionPolicy = "submissions";
    public const string SessionPolicy = "sessions";
    public const string StreamPolicy = "streams";

    /// <param name="configure">Changes to the services before the app is built, as the benchmark makes to board ids.</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // Kestrel's own header limits stay; bodies are capped per route as they are read.
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);

        var services = builder.Services;
        services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(BoardCatalog.Game);
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<ServerSettings>();
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Plankfall.Server");
            return new ServiceKey(SigningKey.Load(settings.TokenKey, settings.DataDir, logger));
        });
        services.AddSingleton(sp => new TokenService(sp.GetRequiredService<ServiceKey>().Bytes, sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ServerSettings>().TokenLifetime));
        services.AddSingleton(sp => new RunTickets(sp.GetRequiredService<ServiceKey>().Bytes, sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ServerSettings>().TicketLifetime));
        services.AddSingleton(sp => new RunLedger(sp.GetRequiredService<ILeaderboardStore>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ServerSettings>().TicketLifetime, sp.GetRequiredService<ILogger<RunLedger>>()));
        services.AddSingleton(sp => new ReplayVault(sp.GetRequiredService<ILeaderboardStore>(), sp.GetRequiredService<BoardCatalog>(),
            sp.GetRequiredService<ServerSettings>().DataDir, sp.GetRequiredService<ILogger<ReplayVault>>()));
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<ServerSettings>();
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Plankfall.Server");
            return new DailyShafts(SigningKey.Load(settings.DailyKey, settings.DataDir, logger, "daily-key", DailyShafts.FileName), sp.GetRequiredService<TimeProvider>());
        });
        services.AddSingleton<DailyGhosts>();
        services.AddSingleton<ReplayChecks>();
        services.AddSingleton(sp => new Streams.ShaftReveals(sp.GetRequiredService<ServiceKey>().Bytes, sp.GetRequiredService<BoardCatalog>(),
            sp.GetRequiredService<DailyShafts>()));
        services.AddSingleton<ILeaderboardStore>(sp => OpenStore(sp.GetRequiredService<ServerSettings>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Plankfall.Server.Store")));

        services.AddSingleton(sp => new SignInLimits(sp.GetRequiredService<ServerSettings>().DeviceSessionsPerMinute));
        services.AddOptions<RateLimiterOptions>().Configure<IServiceProvider>((options, sp) => ConfigureLimits(options, sp));
        services.AddRateLimiter(_ => { });
        services.AddBoardPages();
        configure?.Invoke(services);

        var app = builder.Build();
        app.Use(AnswerStoreFaultsAsync);
        app.UseRateLimiter();
        Routes.Map(app);
        BoardPages.Map(app);
        return app;
    }

    /// <summary>Opens the store, the token key and the daily key before listening, so a bad setting stops the start with its reason.</summary>
    public static void Prepare(WebApplication app)
    {
        var store = app.Services.GetRequiredService<ILeaderboardStore>();
        app.Services.GetRequiredService<TokenService>();
        app.Services.GetRequiredService<DailyShafts>();
        app.Logger.LogInformation("Plankfall.Server: boards kept in the {Store} store", store.Kind);
    }

    private static ILeaderboardStore OpenStore(ServerSettings settings, ILogger logger)
    {
        if (settings.Store.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            return SqliteLeaderboardStore.Open(settings.DataDir, logger);
        if (settings.Store.StartsWith("redis://", StringComparison.OrdinalIgnoreCase))
            return RedisLeaderboardStore.ConnectAsync(settings.Store, settings.RedisWriterConnections, settings.RedisReplicaWait, logger, settings.RequestBudget)
                .GetAwaiter().GetResult();
        throw new InvalidOperationException($"the store setting is \"sqlite\" or redis://host:port[,host:port…], not \"{settings.Store}\"");
    }

    /// <summary>
    /// Every 503 says when to come back (one request budget from now), and a fault of the store that
    /// a route did not answer itself is a 503 too, never a 500: the boards being out of reach is a
    /// passing state of the service, not a fault in the request.
    /// </summary>
    private static async Task AnswerStoreFaultsAsync(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(() =>
        {
            if (context.Response.StatusCode == StatusCodes.Status503ServiceUnavailable && !context.Response.Headers.ContainsKey("Retry-After"))
            {
                var budget = context.RequestServices.GetRequiredService<ServerSettings>().RequestBudget;
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(budget.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return Task.CompletedTask;
        });
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is StoreUnavailableException or StackExchange.Redis.RedisException or TimeoutException or Microsoft.Data.Sqlite.SqliteException
            && !context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Plankfall.Server")
                .LogError("Plankfall.Server: {Method} {Path} met a store fault: {Message}", context.Request.Method, context.Request.Path.Value, e.Message);
            context.Response.Clear();
            await Routes.Error("the boards cannot be reached right now; try again shortly", StatusCodes.Status503ServiceUnavailable)
                .ExecuteAsync(context);
        }
    }

    private static void ConfigureLimits(RateLimiterOptions options, IServiceProvider sp)
    {
        var settings = sp.GetRequiredService<ServerSettings>();
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, ct) =>
        {
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)) : 60;
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Routes.Error($"too many requests; try again in {seconds} s", 429).ExecuteAsync(context.HttpContext);
        };
        // Per device: the player id a valid token carries. Requests without one are limited per
        // address, and then turned away by the route for want of a token.
        options.AddPolicy(SubmissionPolicy, http => PerDevice(http, settings.SubmissionsPerMinute));
        // A streamed run sends a chunk every couple of seconds, and again when one is lost.
        options.AddPolicy(StreamPolicy, http => PerDevice(http, settings.ChunksPerMinute));
        options.AddPolicy(SessionPolicy, http =>
            RateLimitPartition.GetFixedWindowLimiter("address:" + http.Connection.RemoteIpAddress, _ => Window(settings.SessionsPerMinute)));
    }

    private static RateLimitPartition<string> PerDevice(HttpContext http, int perMinute)
    {
        var tokens = http.RequestServices.GetRequiredService<TokenService>();
        var session = tokens.Validate(Routes.BearerToken(http.Request), out _);
        string partition = session is null ? "address:" + http.Connection.RemoteIpAddress : "player:" + session.PlayerId;
        return RateLimitPartition.GetFixedWindowLimiter(partition, _ => Window(perMinute));
    }

    private static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = perMinute,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}

/// <summary>The service's one secret, which signs session tokens and run tickets alike (each under its own purpose).</summary>
public sealed record ServiceKey(byte[] Bytes);
