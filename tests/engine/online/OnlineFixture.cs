namespace Plankfall.Tests.Engine.Online;

/// <summary>
/// A headless host whose game-services client is the online one, over a data folder of its own
/// and a service in the test's hands (or a real one at <paramref name="server"/>). Requests run
/// on workers in real time, so waiting for their completions steps frames while real time passes.
/// </summary>
internal sealed class OnlineFixture : IDisposable
{
    public const string PlayerName = "Ada";

    /// <summary>
    /// Long, since workers may wait for a thread while the whole suite runs: a request that fails
    /// for its deadline here is a fault, not a slow machine.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>For a real server process: its first replay check compiles the whole game, which a loaded machine can stretch past ten seconds.</summary>
    public static readonly TimeSpan ServerProcessTimeout = TimeSpan.FromSeconds(20);

    /// <summary>For a service that never answers: short, so the case finishes quickly.</summary>
    public static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(400);

    public OnlineFixture(Action<GameEngine>? registerScenes = null, IKeyValueStore? store = null, Uri? server = null, string? dataFolder = null,
        TimeSpan? timeout = null, bool tickets = false)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("plankfall-online-").FullName;
        ownsFolder = dataFolder is null;
        File.WriteAllText(Path.Combine(DataFolder, "player.txt"), $"# who plays\n{PlayerName}\n");
        Host = new HeadlessHost(store, registerScenes: registerScenes, gameServices: engine =>
            new OnlineGameServices(engine, new LocalGameServices(engine, Path.Combine(DataFolder, "player.txt")),
                server ?? FakeLeaderboardService.Address, DataFolder, timeout ?? (server is null ? Timeout : ServerProcessTimeout), server is null ? Service : null)
            {
                RunBuildId = tickets ? Plankfall.Game.RunReplays.BuildId : null,
            });
        MainThread = Environment.CurrentManagedThreadId;
    }

    private readonly bool ownsFolder;

    public HeadlessHost Host { get; }
    public FakeLeaderboardService Service { get; } = new();
    public string DataFolder { get; }
    public int MainThread { get; }
    public OnlineGameServices Services => (OnlineGameServices)Host.Engine.GameServices;

    public IEnumerable<string> Infos => Host.LogCapture.At(LogLevel.Info);
    public IEnumerable<string> Warnings => Host.Warnings;

    /// <summary>Steps frames until <paramref name="done"/> holds, giving the workers real time; fails after a few seconds.</summary>
    /// <param name="holdWhile">While true, no frame is stepped: what the game waits on here would have come within a window's real frames.</param>
    public void RunUntil(Func<bool> done, double seconds = 30, Func<bool>? holdWhile = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"not done within {seconds} s of real time");
            if (holdWhile?.Invoke() != true) Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Signs in and returns what the completion received.</summary>
    public bool SignIn()
    {
        bool? result = null;
        Services.Authenticate(ok => result = ok);
        RunUntil(() => result is not null);
        return result!.Value;
    }

    public bool Report(long value, string board)
    {
        bool? result = null;
        Services.ReportScore(value, board, ok => result = ok);
        RunUntil(() => result is not null);
        return result!.Value;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder) Directory.Delete(DataFolder, recursive: true);
    }
}
