/*
 * Checks how the service refuses and fails. Bad starts run the built server as a child process,
 * because the exit code and the printed reason are what is tested. The other tests use an
 * in-memory ServiceHost on SQLite, each with its own data folder, so they share no boards or
 * limits. For store faults the host wraps its real store in FailingStore, which throws a chosen
 * exception from board calls while sign-in still works.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;
using Plankfall.Server.Tests.Api;

namespace Plankfall.Server.Tests.Service;

/// <summary>What the service does at its edges: a bad start, a hostile data folder, a doubtful body, a crowd signing in, a store that fails.</summary>
public sealed class ServiceEdgeTests
{
    /// <summary>How a data folder is spoilt before the start: the file and what stands in its place.</summary>
    public static TheoryData<string, string, int, string> BadStarts() => new()
    {
        { "--urls ftp://x", "", 2, "\"ftp://x\" is not an http:// or https:// address" },
        { "--urls http://", "", 2, "names no host[:port]" },
        { "--urls http://127.0.0.1:99999", "", 2, "names no host[:port]" },
        { "", "token.key=fifo", 1, "token.key is not a regular file (a pipe)" },
        { "", "token.key=/dev/zero", 1, "token.key is not a regular file (a character device)" },
        { "", "token.key=big", 1, "token.key is 4096 bytes, more than the 1024" },
        { "", "leaderboards.db=fifo", 1, "leaderboards.db is not a regular file (a pipe)" },
        { "", "leaderboards.db-wal=fifo", 1, "leaderboards.db-wal is not a regular file (a pipe)" },
        { "", "leaderboards.db.lock=fifo", 1, "leaderboards.db.lock is not a regular file (a pipe)" },
        { "", "leaderboards.db=folder", 1, "leaderboards.db is a folder" },
    };

    /// <summary>
    /// Each row spoils either the options or the data folder, not both, so the expected message can
    /// only come from that one cause.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_start_ends_at_once_with_its_reason_and_exit_code(string options, string spoilt, int exitCode, string says)
    {
        // Only rows that spoil the folder are skipped elsewhere. The rows with a bad address run
        // on every system.
        Skip.If(spoilt.Length > 0 && !OperatingSystem.IsLinux(), "pipes and devices in the data folder are a Linux case");
        string dataDir = Path.Combine(Path.GetTempPath(), "plankfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // "token.key=fifo" splits into the file "token.key" and the kind "fifo". An empty text
            // splits into a single part, fails the two-part pattern and leaves the folder empty.
            if (spoilt.Split('=') is [var file, var kind])
            {
                string path = Path.Combine(dataDir, file);
                switch (kind)
                {
                    case "fifo":
                        using (var mkfifo = Process.Start("mkfifo", [path])) await mkfifo.WaitForExitAsync();
                        break;
                    // 4096 bytes is four times the 1024 that the expected message names as the
                    // limit.
                    case "big": File.WriteAllBytes(path, new byte[4096]); break;
                    case "folder": Directory.CreateDirectory(path); break;
                    // Any other kind is taken as the target of a link, so "/dev/zero" puts an
                    // endless device behind the key's file name.
                    default: File.CreateSymbolicLink(path, kind); break;
                }
            }
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Plankfall.Server.dll"), "--data-dir", dataDir }
                .Concat(options.Length == 0 ? ["--urls", "http://127.0.0.1:0"] : options.Split(' ')))
                start.ArgumentList.Add(a);
            using var server = Process.Start(start)!;
            // Both streams are read from the beginning, since a child that fills an unread pipe
            // would block and never exit. These reads finish only when the streams close, so they
            // are awaited after the kill below.
            var output = Task.WhenAll(server.StandardOutput.ReadToEndAsync(), server.StandardError.ReadToEndAsync());
            // The limit catches a server that hangs, for example one that opens a pipe nobody
            // writes to.
            var ended = await Task.WhenAny(server.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
            if (!server.HasExited) server.Kill();
            string said = string.Join("\n", await output);
            // A server that had to be killed fails here on its exit code, with everything it
            // printed in the message.
            Assert.True(server.HasExited && server.ExitCode == exitCode, $"exit {(server.HasExited ? server.ExitCode : -1)}, expected {exitCode}:\n{said}");
            Assert.Contains(says, said, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The duplicates sit at the top level in two rows and inside the nested ticket object in the
    /// third, so a check of the outer keys alone would not pass.
    /// </summary>
    [Theory]
    [InlineData("/v1/sessions", """{"deviceId":"d1","name":"Ana","name":"Eve"}""")]
    [InlineData("SCORES", """{"value":1,"value":999999}""")]
    [InlineData("SCORES", """{"value":1,"ticket":{"a":1,"a":2}}""")]
    public async Task A_body_that_names_a_key_twice_is_refused(string route, string body)
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (client, _, _) = await host.SignInAsync("device-1", "Ana");
        // SCORES stands for a path that needs the host's board id, which is unknown when the
        // attributes are written. The sessions route does not contain it and passes through
        // unchanged.
        var reply = await client.PostAsync(route.Replace("SCORES", $"/v1/boards/{host.ScoreBoard}/scores", StringComparison.Ordinal),
            new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains("names a key more than once", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The refusal must also come before anything is stored: neither the first value nor the
        // second may appear on the board.
        var top = await client.GetFromJsonAsync<System.Text.Json.JsonElement>($"/v1/boards/{host.ScoreBoard}/top?verified=false");
        Assert.Empty(top.GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task A_class_behind_one_address_signs_in_but_no_device_more_than_ten_times_a_minute_nor_the_address_more_than_sixty()
    {
        // The settings as the service starts without them.
        using var host = new ServiceHost(Backends.Sqlite, ("sessions-per-minute", ""), ("device-sessions-per-minute", ""));
        // The host's constructor writes these extra pairs over its own settings, which otherwise
        // allow 1000 sessions a minute.
        var client = host.CreateClient();
        async Task<HttpResponseMessage> SignIn(string device) => await client.PostAsJsonAsync("/v1/sessions", new { deviceId = device, name = "Pupil" });

        // Ten sign-ins use up the device's allowance, so the eleventh is refused with a reason
        // that names the device, not the address.
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await SignIn("pupil-0")).StatusCode);
        var again = await SignIn("pupil-0");
        Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        Assert.True(again.Headers.RetryAfter is not null);
        Assert.Contains("from this device", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Pupils 1 to 49 bring the accepted sign-ins to 59. With the refused one that makes 60
        // attempts, so pupil-50 is the 61st. It is a new device, so only the address limit can
        // stop it, and the refused attempt has to count towards that limit.
        for (int pupil = 1; pupil < 50; pupil++) Assert.Equal(HttpStatusCode.OK, (await SignIn($"pupil-{pupil}")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("pupil-50")).StatusCode);
    }

    public static TheoryData<string, string> StoreFaults() => new()
    {
        { "submit", "unavailable" }, { "submit", "redis" }, { "submit", "timeout" },
        { "top", "unavailable" }, { "top", "redis" }, { "around", "redis" },
    };

    [Theory]
    [MemberData(nameof(StoreFaults))]
    public async Task A_store_fault_is_a_503_with_retry_after_never_a_500(string request, string fault)
    {
        // A new exception is built for each failing call. "timeout" has no arm of its own and
        // takes the last one.
        Exception Fault() => fault switch
        {
            "unavailable" => new StoreUnavailableException("the cluster did not answer"),
            "redis" => new StackExchange.Redis.RedisConnectionException(StackExchange.Redis.ConnectionFailureType.UnableToConnect, StackExchange.Redis.CommandFlags.None, "no primary", null, StackExchange.Redis.CommandStatus.Sent),
            _ => new TimeoutException("the queue timed out"),
        };
        // SQLite is enough even for the Redis exception, because the wrapper throws it without any
        // cluster. WrapStore is set before the first client is created, which is when the host is
        // built.
        using var host = new ServiceHost(Backends.Sqlite) { WrapStore = store => new FailingStore(store, Fault) };
        var (client, playerId, _) = await host.SignInAsync("device-1", "Ana");
        // The player id from the sign-in is needed only for the last arm, which serves "around".
        var reply = request switch
        {
            "submit" => await client.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = 5 }),
            "top" => await client.GetAsync($"/v1/boards/{host.ScoreBoard}/top"),
            _ => await client.GetAsync($"/v1/boards/{host.ScoreBoard}/around/{playerId}"),
        };
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(2), reply.Headers.RetryAfter?.Delta);
        // Lines of a .NET stack trace begin with this text, so its absence shows that no trace
        // reached the client.
        Assert.DoesNotContain("   at ", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>A store whose every board call fails with the given fault; sign-ins need none.</summary>
    private sealed class FailingStore(ILeaderboardStore inner, Func<Exception> fault) : ILeaderboardStore
    {
        public string Kind => inner.Kind;
        /// <summary>
        /// The exception leaves the call itself, before any task exists. A caller that awaits the
        /// call directly sees it at the same place as a failed task.
        /// </summary>
        public Task<SubmitResult> SubmitAsync(Board board, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default) => throw fault();
        public Task<SubmitResult?> SubmitTicketedAsync(Board board, TicketKey ticket, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default) => throw fault();
        public Task<SubmitResult> SubmitProvenAsync(Board board, string playerId, string name, long value, DateTimeOffset at, byte[] replay, byte[] picture,
            CancellationToken ct = default) => throw fault();
        public Task<byte[]?> ReplayAsync(Board board, string playerId, CancellationToken ct = default) => throw fault();
        public Task<byte[]?> PictureAsync(Board board, string playerId, CancellationToken ct = default) => throw fault();
        public Task<IReadOnlyList<FoundPlayer>> FindPlayersAsync(Board board, string prefix, int limit, CancellationToken ct = default) => throw fault();
        public Task<IReadOnlyDictionary<string, long>> ValuesAsync(Board board, string periodKey, IReadOnlyCollection<string> playerIds, CancellationToken ct = default) => throw fault();
        public Task<Plankfall.Server.Store.TopPage> TopAsync(Board board, string periodKey, int limit, Cursor? after, CancellationToken ct = default) => throw fault();
        public Task<Neighbourhood?> AroundAsync(Board board, string periodKey, string playerId, int radius, CancellationToken ct = default) => throw fault();
        public Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default) => throw fault();
        public Task<IReadOnlyDictionary<string, long>?> TakeTicketReplayAsync(TicketKey ticket, IReadOnlyCollection<string> boardIds, CancellationToken ct = default) => throw fault();
        public Task ReleaseTicketReplayAsync(TicketKey ticket, CancellationToken ct = default) => throw fault();
        /// <summary>
        /// A ping still gets the real store's answer, so the store looks reachable while its board
        /// calls fail.
        /// </summary>
        public Task<bool> PingAsync(CancellationToken ct = default) => inner.PingAsync(ct);
        /// <summary>
        /// ServiceHost takes the original registration out and builds the inner store through the
        /// wrapper's factory, so the container knows only this wrapper. Without this call the inner
        /// store would not be disposed.
        /// </summary>
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
