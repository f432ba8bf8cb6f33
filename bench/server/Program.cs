/*
 * Measures the leaderboard service and its stores, first on SQLite and then, if ClusterAnswers
 * finds a cluster, on Redis. SubmissionFigures hosts the service and times score submissions;
 * RankFigures fills a large board, times the store directly, closes it and hands the same data to
 * AroundFigures, which times the service over HTTP. The functions share the options read at the
 * top and the list missed, to which Below adds the figures that do not meet their limit. The
 * closing line is drawn from that list, so it has to come after the measurements.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Plankfall.Contract;
using Plankfall.Server;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;
using Plankfall.Server.Store.Redis;
using Plankfall.Server.Store.Sqlite;
using StackExchange.Redis;

// The leaderboard service's figures: `dotnet run -c Release --project bench/server`
// [-- --seconds N --clients N --redis host:port,…]. For each store, the service runs in this
// process on loopback and bounded clients submit scores over HTTP; then the rank of random
// players is asked on a board of 1,000,000 entries, first of the store, then over HTTP from the
// clients at once as the game asks it (around-me, radius 5). The machine may be shared, so each
// latency figure has the load average beside it. The Redis figures need a cluster
// (tools/redis-cluster.sh start DIR; PLANKFALL_REDIS_CLUSTER or --redis names it); the benchmark
// writes only to boards of its own and removes them afterwards.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Option falls back to the default for a missing, unreadable, zero or negative value, so both
// numbers are at least 1 and can be used as divisors and array sizes.
int seconds = Option(args, "--seconds", 5);
int clients = Option(args, "--clients", 16);
// The command line wins over the environment variable, and an empty variable counts as unset.
string redis = OptionText(args, "--redis")
    ?? (Environment.GetEnvironmentVariable("PLANKFALL_REDIS_CLUSTER") is { Length: > 0 } env ? env : "127.0.0.1:7101,127.0.0.1:7102,127.0.0.1:7103");
// A constant, so that the static local functions, which cannot capture variables, can use it too.
const int BoardSize = 1_000_000;
var missed = new List<string>();

Console.WriteLine($"Plankfall server benchmarks (.NET {Environment.Version}, {Environment.ProcessorCount} cores visible, {clients} clients, {seconds} s a store)");
Console.WriteLine();
await SubmissionFigures("sqlite", "sqlite");
await RankFigures("sqlite", null);
Console.WriteLine();
if (await ClusterAnswers(redis))
{
    await SubmissionFigures("redis", "redis://" + redis);
    await RankFigures("redis", redis);
}
else
{
    Console.WriteLine($"redis: not measured (no Redis Cluster answers at {redis}; start one with tools/redis-cluster.sh start DIR)");
    // An unmeasured store counts as missed, so the last line does not claim that the targets were
    // met.
    missed.Add("redis (not measured)");
}
Console.WriteLine();
Console.WriteLine(missed.Count == 0 ? "all targets met" : $"targets missed: {string.Join("; ", missed)}");
// The exit code says that the benchmark ran to its end; whether targets were missed is told by the
// printed line alone.
return 0;

async Task SubmissionFigures(string kind, string store)
{
    // A folder and a board id of its own for each call, so one store's run does not meet the data
    // of another.
    string dataDir = Path.Combine(Path.GetTempPath(), "plankfall-server-bench-" + Guid.NewGuid().ToString("N")[..8]);
    var board = new Board("bench_" + Guid.NewGuid().ToString("N")[..10], BoardCatalog.HighScoreBound, "points");
    // Port 0 lets the system pick a free port. The two limits per minute are set to over 160,000 a
    // second, so that the clients measure the service and not its throttling. The catalogue handed
    // in holds the new board.
    var app = ServerApp.Build(
        ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--store", store,
         "--submissions-per-minute", "10000000", "--sessions-per-minute", "10000000", "--Logging:LogLevel:Default", "Warning",
         // The shortest life, so the ticket uses left in a cluster go within minutes.
         "--ticket-minutes", "1"],
        services => services.AddSingleton(new BoardCatalog([board])));
    await app.StartAsync();
    try
    {
        // Read after StartAsync, because the port that replaces 0 is known once the server has
        // bound it.
        string url = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // One connection for each client, so requests do not queue inside HttpClient and add that
        // wait to the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(url) };
        async Task<string> SignIn(string device)
        {
            var reply = await http.PostAsJsonAsync("/v1/sessions", new SessionRequest(device, "Bench"), ApiJson.Wire.SessionRequest);
            reply.EnsureSuccessStatusCode();
            return (await reply.Content.ReadFromJsonAsync(ApiJson.Wire.SessionReply))!.Token!;
        }
        var tokens = new string[clients];
        // One player for each client, signed in before the clock starts; the unticketed
        // submissions reuse these tokens.
        for (int c = 0; c < clients; c++) tokens[c] = await SignIn($"bench-device-{c}");

        // Rising values, so every submission is an improvement that writes all three periods.
        var latencies = new List<double>[clients];
        // The clients share these counters and change them with Interlocked. Failures during the
        // warm-up count as well, since nothing resets it.
        long failures = 0;
        long value = 1, runs = 0;
        // One client sends its requests one after another until its time is up. The clock is
        // looked at between requests, so the last may end a little late. Each call gets a list of
        // its own, which is why adding to it needs no lock.
        async Task Client(int c, TimeSpan length, List<double> into, bool ticketed = false)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < length)
            {
                string? ticket = null;
                string token = tokens[c];
                if (ticketed)
                {
                    // Asked for outside the timing: a run plays between its ticket and its report. Each
                    // is a new player's, so its report is an improvement, and of a value that a ticket
                    // allows the moment it is issued.
                    token = await SignIn($"bench-run-{Interlocked.Increment(ref runs)}");
                    using var ask = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(new TicketRequest("bench"), ApiJson.Wire.TicketRequest) };
                    ask.Headers.Authorization = new("Bearer", token);
                    using var granted = await http.SendAsync(ask);
                    // A refused ticket counts as a failure and leaves no latency, because no score
                    // was submitted.
                    if (!granted.IsSuccessStatusCode) { Interlocked.Increment(ref failures); continue; }
                    ticket = (await granted.Content.ReadFromJsonAsync(ApiJson.Wire.TicketReply))!.Ticket;
                }
                // Unticketed values come from the shared counter: it starts at 1 and Increment
                // returns the new number, so the first score sent is 2. It runs on after the
                // warm-up, so measured scores are still improvements.
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{board.Id}/scores")
                {
                    Content = ticket is null
                        ? JsonContent.Create(new ScoreRequest(Interlocked.Increment(ref value), null), ApiJson.Wire.ScoreRequest)
                        : JsonContent.Create(new ScoreRequest(1_000, ticket), ApiJson.Wire.ScoreRequest),
                };
                request.Headers.Authorization = new("Bearer", token);
                // The request is built before the clock starts. SendAsync by default returns once
                // the reply's body has been read, so the time covers the whole exchange.
                long start = Stopwatch.GetTimestamp();
                using var reply = await http.SendAsync(request);
                into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // A refused submission is counted here, but its time stays in the list and in the
                // rate.
                if (!reply.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        }
        // One second of warm-up into lists that are thrown away, so compiling the code and opening
        // connections do not weigh on the figures.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c, TimeSpan.FromSeconds(1), [])));
        for (int c = 0; c < clients; c++) latencies[c] = [];
        var run = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c, TimeSpan.FromSeconds(seconds), latencies[c])));
        // The measured time is used for the rate, not the requested seconds, because the clients'
        // last requests run past the end.
        double elapsed = run.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToList();
        Info($"{kind}: score submissions over HTTP, {clients} clients", all.Count / elapsed, "per second");
        Below($"{kind}: score submission latency, p99", Percentile(all, 0.99), "ms", 20);
        Info($"{kind}: score submission latency, median", Percentile(all, 0.50), "ms");

        // A run with a ticket takes its ticket's use for the board before its score: one more durable write.
        for (int c = 0; c < clients; c++) latencies[c] = [];
        // The lists were replaced just before, so the two kinds of submission do not mix. No rate
        // is given for this part, since the clients spend much of their time on sign-ins and
        // tickets.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c, TimeSpan.FromSeconds(seconds), latencies[c], ticketed: true)));
        var ticketed = latencies.SelectMany(l => l).ToList();
        Below($"{kind}: ticketed score submission latency, p99", Percentile(ticketed, 0.99), "ms", 20);
        Info($"{kind}: ticketed score submission latency, median", Percentile(ticketed, 0.50), "ms");
        // Covers the warm-up and both measured parts. Failures are listed as missed even if the
        // latencies meet their targets.
        if (failures > 0)
        {
            Console.WriteLine($"{kind}: {failures} submissions failed");
            missed.Add($"{kind}: submissions failed");
        }
    }
    finally
    {
        // The service goes first, so that nothing writes to the store while its data is removed.
        await app.StopAsync();
        await app.DisposeAsync();
        if (kind == "redis") await DropBoard(redis, board);
        // Pooled SQLite connections keep the database file open after they are closed; clearing
        // the pools lets the folder be deleted.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}

async Task RankFigures(string kind, string? cluster)
{
    var board = new Board("bench_" + Guid.NewGuid().ToString("N")[..10], BoardCatalog.HighScoreBound, "points");
    string dataDir = Path.Combine(Path.GetTempPath(), "plankfall-server-bench-" + Guid.NewGuid().ToString("N")[..8]);
    // A fixed seed, so each run fills the board with the same values and asks for the same
    // players.
    var random = new Random(7);
    var fill = Stopwatch.StartNew();
    ILeaderboardStore store;
    if (cluster is null)
    {
        // Opened and closed once to create the database with its tables, which FillSqlite then
        // writes to directly. The store is opened again after the filling, so it starts from the
        // full board.
        await (SqliteLeaderboardStore.Open(dataDir, NullLogger.Instance)).DisposeAsync();
        FillSqlite(Path.Combine(dataDir, "leaderboards.db"), board, random);
        store = SqliteLeaderboardStore.Open(dataDir, NullLogger.Instance);
    }
    else
    {
        await FillRedis(cluster, board, random);
        // Connected after the filling, which goes through a connection of its own.
        store = await RedisLeaderboardStore.ConnectAsync("redis://" + cluster, 1, TimeSpan.FromSeconds(1), NullLogger.Instance);
    }
    Info($"{kind}: filling a board with {BoardSize:#,0} entries", fill.Elapsed.TotalSeconds, "s");
    try
    {
        var first = Stopwatch.StartNew();
        // Timed apart and kept out of the latencies below, because the first query can carry a
        // one-time cost. Player p0 exists on either store, since the names count from 0.
        await store.RankAsync(board, "all", "p0");
        Info(kind == "sqlite" ? $"{kind}: first rank query on it, loading the rank index" : $"{kind}: first rank query on it", first.Elapsed.TotalMilliseconds, "ms");
        var latencies = new List<double>();
        for (int i = 0; i < 20_000; i++)
        {
            string player = "p" + random.Next(BoardSize).ToString(CultureInfo.InvariantCulture);
            long start = Stopwatch.GetTimestamp();
            long? rank = await store.RankAsync(board, "all", player);
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Ranks count from 1. The check stands outside the timed part and stops the benchmark,
            // since the speed of wrong answers is worth nothing.
            if (rank is null or < 1 or > BoardSize) throw new InvalidOperationException($"{kind}: {player} has no rank on the filled board");
        }
        Below($"{kind}: rank query on {BoardSize:#,0} entries, p99", Percentile(latencies, 0.99), "ms", 5);
        Info($"{kind}: rank query on {BoardSize:#,0} entries, median", Percentile(latencies, 0.50), "ms");

        // The store's own share of an around-me request, from every client at once: what the HTTP figure below adds is the service's.
        var perClient = Enumerable.Range(0, clients).Select(_ => new List<double>()).ToArray();
        // Task.Run gives each client its own work item, so a store that answers synchronously
        // still meets them in parallel. The 20,000 requests are shared out by whole division: 16
        // clients make 1,250 each.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = new Random(100 + c);
            for (int i = 0; i < 20_000 / clients; i++)
            {
                string player = "p" + mine.Next(BoardSize).ToString(CultureInfo.InvariantCulture);
                long start = Stopwatch.GetTimestamp();
                var around = await store.AroundAsync(board, "all", player, 5);
                perClient[c].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // Five neighbours on either side and the player make 11. At the top or the bottom
                // of the board one side is missing, which leaves 6.
                if (around is null || around.Entries.Count is < 6 or > 11) throw new InvalidOperationException($"{kind}: {player} has no neighbourhood on the filled board");
            }
        })));
        latencies = [.. perClient.SelectMany(l => l)];
        Info($"{kind}: around-me (radius 5) of the store on {BoardSize:#,0} entries, {clients} at once, p99", Percentile(latencies, 0.99), "ms", LoadAverage());
    }
    finally
    {
        // Closed before the service opens the same data, so the HTTP figures come from the
        // service's own store.
        await store.DisposeAsync();
    }
    try
    {
        await AroundFigures(kind, cluster is null ? "sqlite" : "redis://" + cluster, dataDir, board);
    }
    finally
    {
        // Dropping the board and deleting the folder wait until here because AroundFigures reads
        // what was filled above.
        if (cluster is not null) await DropBoard(cluster, board);
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}

// Around-me as the game asks it, over HTTP, from every client at once: the service's whole path
// (routing, JSON, the store's reads, the verified marks) on a board of a million.
async Task AroundFigures(string kind, string store, string dataDir, Board board)
{
    // Points the service at the folder or cluster that RankFigures filled, and gives it a
    // catalogue with that board so that its id can be asked for.
    var app = ServerApp.Build(
        ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--store", store, "--Logging:LogLevel:Default", "Warning"],
        services => services.AddSingleton(new BoardCatalog([board])));
    await app.StartAsync();
    try
    {
        string url = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(url) };
        long failures = 0;
        async Task Client(int c, TimeSpan length, List<double> into)
        {
            // Seeded by the client's number, so the clients ask for different players, and for the
            // same ones in each run.
            var random = new Random(c);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < length)
            {
                string player = "p" + random.Next(BoardSize).ToString(CultureInfo.InvariantCulture);
                long start = Stopwatch.GetTimestamp();
                using var reply = await http.GetAsync($"/v1/boards/{board.Id}/around/{player}?period=all&radius=5&verified=false");
                // Reading the body belongs to the timed part: the figure ends when the client has
                // the whole answer.
                await reply.Content.ReadAsByteArrayAsync();
                into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!reply.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        }
        // Warm-up into throwaway lists; the measured lists are created after it.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c, TimeSpan.FromSeconds(1), [])));
        var latencies = Enumerable.Range(0, clients).Select(_ => new List<double>()).ToArray();
        var run = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c, TimeSpan.FromSeconds(seconds), latencies[c])));
        var all = latencies.SelectMany(l => l).ToList();
        // Read straight after the run, so the kernel's one-minute average still reflects the time
        // when the requests were made.
        string load = LoadAverage();
        Info($"{kind}: around-me (radius 5) on {BoardSize:#,0} entries over HTTP, {clients} clients", all.Count / run.Elapsed.TotalSeconds, "per second");
        Below($"{kind}: around-me (radius 5) on {BoardSize:#,0} entries over HTTP, {clients} clients, p99", Percentile(all, 0.99), "ms", 5, load);
        Info($"{kind}: around-me (radius 5) on {BoardSize:#,0} entries over HTTP, {clients} clients, median", Percentile(all, 0.50), "ms", load);
        if (failures > 0)
        {
            Console.WriteLine($"{kind}: {failures} around-me requests failed");
            missed.Add($"{kind}: around-me requests failed");
        }
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

// The machine's load over the last minute and its cores, as the kernel counts them.
static string LoadAverage() =>
    File.Exists("/proc/loadavg")
        ? $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores"
        : "load average unknown";

static void FillSqlite(string path, Board board, Random random)
{
    // Without pooling, disposing the connection closes the file, and the store opened next finds
    // it free.
    using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    db.Open();
    // One transaction for the million rows. Without it each insert would be committed by itself,
    // which is far slower.
    using var tx = db.BeginTransaction();
    using var cmd = db.CreateCommand();
    cmd.Transaction = tx;
    cmd.CommandText = "INSERT INTO entries(board, period, player, value, seq, at) VALUES ($b, 'all', $p, $v, $s, 0)";
    var b = cmd.Parameters.AddWithValue("$b", board.Id);
    var p = cmd.Parameters.Add("$p", SqliteType.Text);
    var v = cmd.Parameters.Add("$v", SqliteType.Integer);
    var s = cmd.Parameters.Add("$s", SqliteType.Integer);
    for (int i = 0; i < BoardSize; i++)
    {
        p.Value = "p" + i.ToString(CultureInfo.InvariantCulture);
        // The upper bound of NextInt64 is exclusive, so the + 1 lets the board's highest value
        // occur.
        v.Value = random.NextInt64(board.MaxValue + 1);
        // Numbers the rows from 1 in the order of insertion, so entries of equal value still
        // differ in seq.
        s.Value = i + 1;
        cmd.ExecuteNonQuery();
    }
    tx.Commit();
}

// Writes the board straight into its sorted set, in batches of 1,000, with up to 32 batches under
// way. A million entries make 1,000 batches: 31 rounds of 32, and the last 8 are awaited after the
// loop.
static async Task FillRedis(string cluster, Board board, Random random)
{
    using var mux = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + cluster));
    var db = mux.GetDatabase();
    var key = RedisLeaderboardStore.Key(board, "all");
    var pending = new List<Task>();
    for (int start = 0; start < BoardSize; start += 1000)
    {
        // The last batch is shorter if BoardSize is not a multiple of 1,000, so the array has no
        // empty entries.
        var batch = new SortedSetEntry[Math.Min(1000, BoardSize - start)];
        // Names and sequence numbers follow the same scheme as in FillSqlite: batch start 2,000
        // with i = 5 gives player p2005 and sequence 2006. Pack joins the value and the sequence
        // into the one score a sorted set holds.
        for (int i = 0; i < batch.Length; i++)
            batch[i] = new SortedSetEntry("p" + (start + i).ToString(CultureInfo.InvariantCulture), board.Pack(random.NextInt64(board.MaxValue + 1), start + i + 1));
        pending.Add(db.SortedSetAddAsync(key, batch));
        if (pending.Count == 32)
        {
            await Task.WhenAll(pending);
            pending.Clear();
        }
    }
    await Task.WhenAll(pending);
}

// Deletes the keys built from this board's id: its order and names, and for each period, as it
// stands now, the entries and the "at:" key. Redis ignores keys that do not exist, so it works for
// a board that was filled in part.
static async Task DropBoard(string cluster, Board board)
{
    using var mux = await ConnectionMultiplexer.ConnectAsync(RedisLeaderboardStore.ParseUrl("redis://" + cluster));
    var db = mux.GetDatabase();
    var now = DateTimeOffset.UtcNow;
    var keys = new List<RedisKey> { RedisLeaderboardStore.Key(board, "order"), RedisLeaderboardStore.Key(board, "names") };
    foreach (var period in Periods.Each)
    {
        string p = Periods.Key(period, now);
        keys.Add(RedisLeaderboardStore.Key(board, p));
        keys.Add(RedisLeaderboardStore.Key(board, "at:" + p));
    }
    await db.KeyDeleteAsync([.. keys]);
}

static async Task<bool> ClusterAnswers(string cluster)
{
    try
    {
        var options = RedisLeaderboardStore.ParseUrl("redis://" + cluster);
        // Makes an unreachable cluster throw at once, which the catch below turns into false;
        // otherwise ConnectAsync would hand back an unconnected multiplexer and go on trying.
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 1500;
        using var mux = await ConnectionMultiplexer.ConnectAsync(options);
        // A single Redis server that is not in cluster mode gives false too, and the Redis figures
        // are then left out.
        return mux.GetServers().Any(s => s.IsConnected && s.ServerType == ServerType.Cluster);
    }
    catch (RedisException)
    {
        return false;
    }
}

// Takes the nearest rank, without interpolating: with 10 values a share of 0.5 gives ceil(5) - 1 =
// index 4, the fifth smallest, and 0.99 gives index 9, the largest. The clamp keeps a share of 0
// or 1 inside the array. An empty list gives NaN.
static double Percentile(List<double> values, double share)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}

void Below(string name, double value, string unit, double limit, string? beside = null)
{
    Console.WriteLine($"{name}: {Number(value)} {unit} (target < {Number(limit)} {unit})" + (beside is null ? "" : $", {beside}"));
    // Written as a negated comparison so that NaN, the result of no samples, counts as missed. A
    // value equal to the limit is missed as well.
    if (!(value < limit)) missed.Add(name);
}

static void Info(string name, double value, string unit, string? beside = null) =>
    Console.WriteLine($"{name}: {Number(value)} {unit}" + (beside is null ? "" : $", {beside}"));

// Fewer decimals for larger numbers: 1234.6 prints as 1,235, 45.67 as 45.7 and 3.14159 as 3.14.
// The magnitude decides, so negative values follow the same steps.
static string Number(double value) =>
    value.ToString(Math.Abs(value) >= 100 ? "#,0" : Math.Abs(value) >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);

static int Option(string[] args, string name, int fallback) =>
    OptionText(args, name) is { } text && int.TryParse(text, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

static string? OptionText(string[] args, string name)
{
    // IndexOf gives -1 for a missing name. A name that stands last has no value after it, and both
    // cases return null, which leaves the fallback to the caller.
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
