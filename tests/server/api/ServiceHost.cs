using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;

namespace Plankfall.Server.Tests.Api;

/// <summary>
/// The service in memory, on a fresh data folder and a fake clock, with every log line kept. On
/// Redis the boards get fresh ids (the cluster outlives a test run); on SQLite they are the game's.
/// </summary>
public sealed class ServiceHost : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string?> settings;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public ConcurrentQueue<string> LogLines { get; } = new();

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "plankfall-server-tests", Guid.NewGuid().ToString("N"));

    // Whichever server of the folder came last removes it.
    private bool ownsDataDir = true;

    public string ScoreBoard { get; }

    public string DistanceBoard { get; }

    private readonly BoardCatalog boards;

    /// <summary>The id of <paramref name="day"/>'s board under this host's boards.</summary>
    public string DailyBoard(DateOnly day) => boards.Daily(day).Id;

    public ServiceHost(string backend, params (string Key, string Value)[] extra)
    {
        settings = new()
        {
            ["data-dir"] = DataDir,
            ["store"] = backend == Backends.Redis ? "redis://" + Backends.ClusterAddresses : "sqlite",
            ["submissions-per-minute"] = "1000",
            ["sessions-per-minute"] = "1000",
            ["chunks-per-minute"] = "100000",
        };
        foreach (var (key, value) in extra) settings[key] = value;
        if (backend == Backends.Redis)
        {
            var score = Backends.FreshBoard(BoardCatalog.HighScoreBound);
            var distance = Backends.FreshBoard(BoardCatalog.DistanceBound) with { Unit = "tenths of a unit", Measure = RunMeasure.Distance };
            boards = new BoardCatalog([score, distance], Backends.FreshBoard().Id + "_daily_");
            (ScoreBoard, DistanceBoard) = (score.Id, distance.Id);
        }
        else
        {
            boards = BoardCatalog.Game;
            (ScoreBoard, DistanceBoard) = (BoardCatalog.HighScore, BoardCatalog.MaximumDistance);
        }
    }

    /// <summary>
    /// Another server over <paramref name="sibling"/>'s store: its data folder (so its key, and on
    /// SQLite its boards file: stop the sibling first), its boards and the time its clock shows.
    /// </summary>
    public ServiceHost(ServiceHost sibling)
    {
        settings = new(sibling.settings);
        DataDir = sibling.DataDir;
        sibling.ownsDataDir = false;
        boards = sibling.boards;
        (ScoreBoard, DistanceBoard) = (sibling.ScoreBoard, sibling.DistanceBoard);
        Clock.SetUtcNow(sibling.Clock.GetUtcNow());
    }

    /// <summary>Wraps the store the service opens, as a test that makes it fail does.</summary>
    public Func<ILeaderboardStore, ILeaderboardStore>? WrapStore { get; init; }

    /// <summary>A client that sends <paramref name="token"/>, as a player signed in on another server of the store would.</summary>
    public HttpClient ClientWith(string token)
    {
        var client = CreateClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return client;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in settings) builder.UseSetting(key, value);
        builder.ConfigureLogging(logging =>
        {
            logging.SetMinimumLevel(LogLevel.Debug);
            logging.AddProvider(new QueueLoggerProvider(LogLines));
        });
        builder.ConfigureTestServices(services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton(boards);
            if (WrapStore is { } wrap)
            {
                var opened = services.Last(d => d.ServiceType == typeof(ILeaderboardStore));
                services.Remove(opened);
                services.AddSingleton(sp => wrap((ILeaderboardStore)opened.ImplementationFactory!(sp)));
            }
        });
    }

    /// <summary>Signs in as <paramref name="deviceId"/> and returns a client that sends the token.</summary>
    public async Task<(HttpClient Client, string PlayerId, string Token)> SignInAsync(string deviceId, string name)
    {
        var client = CreateClient();
        var reply = await client.PostAsJsonAsync("/v1/sessions", new { deviceId, name });
        reply.EnsureSuccessStatusCode();
        var json = await reply.Content.ReadFromJsonAsync<JsonElement>();
        string token = json.GetProperty("token").GetString()!;
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return (client, json.GetProperty("playerId").GetString()!, token);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && ownsDataDir && Directory.Exists(DataDir))
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(DataDir, recursive: true);
        }
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(lines, categoryName);

        public void Dispose() { }
    }

    private sealed class QueueLogger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
