using System.Net;
using System.Text;
using System.Text.Json;

namespace Plankfall.Tests.Engine.Online;

public sealed class OnlineGameServicesTests : IDisposable
{
    private const string Board = "board_scores";

    private readonly OnlineFixture online = new();

    public void Dispose() => online.Dispose();

    private FakeLeaderboardService Service => online.Service;

    private string DeviceIdPath => Path.Combine(online.DataFolder, "device-id");

    [Fact]
    public void Sign_in_posts_the_session_on_a_worker_and_completes_on_the_main_thread_during_a_frame()
    {
        int? completedOn = null;
        long? completedInFrame = null;
        long askedInFrame = online.Host.Engine.Clock.FrameCount;
        online.Services.Authenticate(ok =>
        {
            Assert.True(ok);
            completedOn = Environment.CurrentManagedThreadId;
            completedInFrame = online.Host.Engine.Clock.FrameCount;
        });
        Assert.Empty(Service.Requests);

        online.RunUntil(() => completedOn is not null);

        var session = Assert.Single(Service.To("POST v1/sessions"));
        Assert.NotEqual(online.MainThread, session.ThreadId);
        Assert.Equal(online.MainThread, completedOn);
        Assert.True(completedInFrame > askedInFrame);
        using var body = JsonDocument.Parse(session.Body);
        Assert.Equal(OnlineFixture.PlayerName, body.RootElement.GetProperty("name").GetString());
        Assert.Equal(File.ReadAllText(DeviceIdPath).Trim(), body.RootElement.GetProperty("deviceId").GetString());
        Assert.True(online.Services.IsAuthenticated);
        Assert.Equal(("Ada", "p-1"), (online.Services.PlayerName, online.Services.PlayerId));
        Assert.Contains("OnlineGameServices: signed in to https://leaderboards.test/ as \"Ada\"", online.Infos);
        Assert.Empty(online.Warnings);
    }

    [Fact]
    public void The_name_is_sent_as_the_one_name_rule_keeps_it()
    {
        File.WriteAllText(Path.Combine(online.DataFolder, "player.txt"), "A\u202Eda\u2066 the Quick\n");

        Assert.True(online.SignIn());

        using var body = JsonDocument.Parse(Assert.Single(Service.Requests).Body);
        Assert.Equal("Ada the Quick", body.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void The_device_id_is_made_once_kept_for_its_owner_only_and_never_logged()
    {
        Assert.True(online.SignIn());
        string id = File.ReadAllText(DeviceIdPath).Trim();
        Assert.Matches("^[0-9a-f]{32}$", id);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DeviceIdPath));

        using (var again = new OnlineFixture(dataFolder: online.DataFolder))
        {
            Assert.True(again.SignIn());
            Assert.Contains($"\"deviceId\":\"{id}\"", Assert.Single(again.Service.Requests).Body);
        }

        Assert.DoesNotContain(online.Host.LogCapture.Lines, l => l.Text.Contains(id, StringComparison.Ordinal) || l.Text.Contains("token-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_device_id_file_is_moved_aside_and_a_new_id_made()
    {
        File.WriteAllText(DeviceIdPath, "not an id at all!\n");

        Assert.True(online.SignIn());

        string aside = Assert.Single(Directory.GetFiles(online.DataFolder, "device-id.damaged-*"));
        Assert.Equal("not an id at all!\n", File.ReadAllText(aside));
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(DeviceIdPath).Trim());
        Assert.Contains(online.Infos, l => l.Contains("held no device id", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_in_place_of_the_device_id_is_neither_followed_nor_replaced()
    {
        string elsewhere = Path.Combine(online.DataFolder, "someone-elses-id");
        File.WriteAllText(elsewhere, "0123456789abcdef0123456789abcdef\n");
        File.CreateSymbolicLink(DeviceIdPath, elsewhere);

        Assert.False(online.SignIn());

        Assert.Empty(Service.Requests);
        Assert.Contains("is a link to", Assert.Single(online.Warnings));
        Assert.NotNull(new FileInfo(DeviceIdPath).LinkTarget);
    }

    public static TheoryData<string, string> BadSessionAnswers => new()
    {
        { "down", "cannot be reached (Connection refused" },
        { "slow", "no answer within 0.4 s" },
        { "server error", "answered 500 Internal Server Error: the database is on fire" },
        { "refused name", "answered 400 Bad Request: the name is empty" },
        { "redirect", "answered 302 Found" },
        { "html", "answered 200 with something that is not JSON" },
        { "empty object", "answered 200 with a reply the game cannot use (\"token\" is missing)" },
        { "number for a token", "answered 200 with a reply the game cannot use (\"token\" is not a string)" },
        { "token with spaces", "answered 200 with a reply the game cannot use (\"token\" is not a token)" },
        { "a key twice", "answered 200 with a reply the game cannot use (it names a key more than once)" },
        { "lone surrogate", "answered 200 with a reply the game cannot use (\"name\" holds a lone surrogate: it is not text)" },
        { "array", "answered 200 with a reply the game cannot use (it is not a JSON object)" },
        { "huge", "answered 200 with a reply the game cannot use (it is over 256 KB)" },
    };

    public static TheoryData<string, string> BadReportAnswers => new()
    {
        { "down", "cannot be reached (Connection refused" },
        { "slow", "no answer within 0.4 s" },
        { "server error", "answered 500 Internal Server Error: the database is on fire" },
        { "redirect", "answered 302 Found" },
        { "html", "answered 200 with something that is not JSON" },
        { "empty object", "answered 200 with a reply the game cannot use (\"best\" is missing)" },
        { "number for a token", "answered 200 with a reply the game cannot use (\"best\" is not a number)" },
        { "a key twice", "answered 200 with a reply the game cannot use (it names a key more than once)" },
        { "array", "answered 200 with a reply the game cannot use (it is not a JSON object)" },
        { "huge", "answered 200 with a reply the game cannot use (it is over 256 KB)" },
    };

    private static void Misbehave(FakeLeaderboardService service, string route, string how)
    {
        switch (how)
        {
            case "down": service.Answer(route, FakeLeaderboardService.Refused); break;
            case "slow": service.Answer(route, FakeLeaderboardService.Never); break;
            case "server error": service.Answer(route, FakeLeaderboardService.Json("""{"error":"the database is on fire"}""", HttpStatusCode.InternalServerError)); break;
            case "refused name": service.Answer(route, FakeLeaderboardService.Json("""{"error":"the name is empty"}""", HttpStatusCode.BadRequest)); break;
            case "redirect":
                service.Answer(route, _ => new HttpResponseMessage(HttpStatusCode.Found) { Headers = { Location = new Uri("http://elsewhere.test/") } });
                break;
            case "html": service.Answer(route, _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>hello</html>") }); break;
            case "empty object": service.Answer(route, FakeLeaderboardService.Json("{}")); break;
            case "number for a token": service.Answer(route, FakeLeaderboardService.Json("""{"token":5,"playerId":"p","name":"n","best":"x"}""")); break;
            case "token with spaces": service.Answer(route, FakeLeaderboardService.Json("""{"token":"a b","playerId":"p","name":"n"}""")); break;
            case "a key twice": service.Answer(route, FakeLeaderboardService.Json("""{"token":"a","token":"b","playerId":"p","name":"n","best":1,"best":2}""")); break;
            case "lone surrogate": service.Answer(route, FakeLeaderboardService.Json("""{"token":"t","playerId":"p","name":"\ud800"}""")); break;
            case "array": service.Answer(route, FakeLeaderboardService.Json("[1,2,3]")); break;
            case "huge": service.Answer(route, FakeLeaderboardService.Json($$"""{"token":"{{new string('x', 300_000)}}"}""")); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(BadSessionAnswers))]
    public void A_service_that_is_down_slow_or_answers_nonsense_fails_the_sign_in_with_one_line_saying_why(string how, string why)
    {
        using var slow = how == "slow" ? new OnlineFixture(timeout: OnlineFixture.ShortTimeout) : null;
        var client = slow ?? online;
        Misbehave(client.Service, "POST v1/sessions", how);

        Assert.False(client.SignIn());

        Assert.False(client.Services.IsAuthenticated);
        string warning = Assert.Single(client.Warnings);
        Assert.StartsWith("OnlineGameServices: cannot sign in to https://leaderboards.test/: ", warning);
        Assert.Contains(why, warning);
        Assert.Empty(client.Host.Errors);
        Assert.Single(client.Service.Requests);
    }

    [Fact]
    public void A_report_goes_to_the_named_board_with_the_sessions_token_and_stays_on_the_local_board_too()
    {
        Assert.True(online.SignIn());

        Assert.True(online.Report(1234, Board));

        var sent = Assert.Single(Service.To($"POST v1/boards/{Board}/scores"));
        Assert.Equal("token-1", sent.Token);
        Assert.Equal("""{"value":1234}""", sent.Body);
        Assert.NotEqual(online.MainThread, sent.ThreadId);
        online.Services.Local.ShowLeaderboards();
        var kept = Assert.Single(Assert.Single(online.Services.Local.Boards, b => b.BoardId == Board).Entries);
        Assert.Equal((OnlineFixture.PlayerName, 1234L), (kept.Player, kept.Value));
        Assert.Empty(online.Warnings);
    }

    [Fact]
    public void A_report_the_service_keeps_but_lists_to_nobody_is_accepted_and_says_so()
    {
        Service.Answer("POST v1/boards/*/scores", FakeLeaderboardService.Json("""{"best":31450640,"rank":1,"improved":true,"listed":false}"""));
        Assert.True(online.SignIn());

        Assert.True(online.Report(31_450_640, Board));

        Assert.Contains(online.Infos, l => l.Contains($"keeps score 31450640 for board \"{Board}\" but lists it to nobody", StringComparison.Ordinal));
        Assert.Empty(online.Warnings);
    }

    [Theory]
    [MemberData(nameof(BadReportAnswers))]
    public void A_service_that_is_down_slow_or_answers_nonsense_fails_the_report_once_and_keeps_it_locally(string how, string why)
    {
        using var slow = how == "slow" ? new OnlineFixture(timeout: OnlineFixture.ShortTimeout) : null;
        var client = slow ?? online;
        Assert.True(client.SignIn());
        Misbehave(client.Service, "POST v1/boards/*/scores", how);

        Assert.False(client.Report(77, Board));

        string warning = Assert.Single(client.Warnings);
        Assert.StartsWith($"OnlineGameServices: score 77 for board \"{Board}\" not accepted: https://leaderboards.test/ ", warning);
        Assert.Contains(why, warning);
        Assert.Single(client.Service.To("POST v1/boards/*/scores"));
        client.Services.Local.ShowLeaderboards();
        Assert.Equal(77, Assert.Single(Assert.Single(client.Services.Local.Boards, b => b.BoardId == Board).Entries).Value);
    }

    [Fact]
    public void A_refused_token_is_renewed_by_the_client_once_for_reports_sent_side_by_side()
    {
        int sessions = 0;
        Service.Answer("POST v1/sessions", r => FakeLeaderboardService.Json(
            $$"""{"token":"token-{{Interlocked.Increment(ref sessions)}}","playerId":"p-1","name":"Ada"}""")(r));
        // Both reports meet the stale token before either has renewed it.
        int stale = 0;
        var bothStale = new TaskCompletionSource();
        Service.Answer("POST v1/boards/*/scores", async (r, cancel) =>
        {
            if (r.Token == "token-2") return FakeLeaderboardService.Json("""{"best":5,"rank":3,"improved":false}""")(r);
            if (Interlocked.Increment(ref stale) == 2) bothStale.SetResult();
            await bothStale.Task.WaitAsync(cancel);
            return FakeLeaderboardService.Json("""{"error":"the session has expired"}""", HttpStatusCode.Unauthorized)(r);
        });
        Assert.True(online.SignIn());

        var results = new List<bool>();
        online.Services.ReportScore(5, Board, results.Add);
        online.Services.ReportScore(6, "board_distances", results.Add);
        online.RunUntil(() => results.Count == 2);

        Assert.Equal([true, true], results);
        Assert.Equal(2, sessions);
        Assert.Equal(4, Service.To("POST v1/boards/*/scores").Count());
        Assert.Empty(online.Warnings);
    }

    [Fact]
    public void A_token_the_service_says_is_ending_is_renewed_before_the_report_so_none_is_refused()
    {
        int sessions = 0;
        Service.Answer("POST v1/sessions", r => FakeLeaderboardService.Json(
            $$"""{"token":"token-{{Interlocked.Increment(ref sessions)}}","playerId":"p-1","name":"Ada","expiresIn":600}""")(r));
        // As the service would once the first token has run out.
        bool firstExpired = false;
        Service.Answer("POST v1/boards/*/scores", r => r.Token == "token-1" && Volatile.Read(ref firstExpired)
            ? FakeLeaderboardService.Json("""{"error":"the token has expired: sign in again"}""", HttpStatusCode.Unauthorized)(r)
            : FakeLeaderboardService.Json("""{"best":5,"rank":3,"improved":false}""")(r));
        Assert.True(online.SignIn());

        online.Host.AdvanceWallClock(600 - 60 - 5);
        Assert.True(online.Report(5, Board));
        Assert.Equal(1, sessions);

        online.Host.AdvanceWallClock(10);
        Volatile.Write(ref firstExpired, true);
        Assert.True(online.Report(6, Board));

        Assert.Equal(["token-1", "token-2"], Service.To("POST v1/boards/*/scores").Select(r => r.Token));
        Assert.Equal(2, sessions);
        Assert.Empty(online.Warnings);
    }

    [Fact]
    public void A_token_refused_again_after_renewal_fails_the_report_without_a_second_renewal()
    {
        Service.Answer("POST v1/boards/*/scores", FakeLeaderboardService.Json("{}", HttpStatusCode.Unauthorized));
        Assert.True(online.SignIn());

        Assert.False(online.Report(5, Board));

        Assert.Equal(2, Service.To("POST v1/sessions").Count());
        Assert.Equal(2, Service.To("POST v1/boards/*/scores").Count());
        Assert.Contains("answered 401", Assert.Single(online.Warnings));
    }

    public static TheoryData<string, byte[], string> BadReplayDownloads => new()
    {
        { "none kept", [], "answered 404" },
        { "not a replay", "not a replay at all"u8.ToArray(), "the replay cannot be read" },
        { "over the cap", new byte[ReplayFormat.MaxFileBytes + 1], $"it is over {ReplayFormat.MaxFileBytes / 1024} KB" },
    };

    // Not enumerated at discovery: the test framework would serialise the over-the-cap body byte by
    // byte into every test host's discovery, several GB of garbage for one megabyte.
    [Theory]
    [MemberData(nameof(BadReplayDownloads), DisableDiscoveryEnumeration = true)]
    public async Task A_replay_to_watch_that_cannot_be_had_is_one_warning_and_says_why(string how, byte[] body, string why)
    {
        Service.Answer("GET v1/boards/*/entries/*/replay", _ => new HttpResponseMessage(how == "none kept" ? HttpStatusCode.NotFound : HttpStatusCode.OK)
        {
            Content = new ByteArrayContent(body),
        });
        Assert.True(online.SignIn());

        var download = await online.Services.DownloadReplay(Board, "p-2");

        string warning = Assert.Single(online.Warnings);
        Assert.StartsWith($"OnlineGameServices: cannot fetch the replay of p-2 on board \"{Board}\": ", warning);
        Assert.Contains(why, warning);
        Assert.Null(download.Replay);
        Assert.Contains(why, download.Problem);
        Assert.Empty(online.Host.Errors);
    }

    [Fact]
    public void Reports_while_signed_out_are_refused_at_once_without_a_request()
    {
        Assert.False(online.Report(5, Board));

        Assert.Empty(Service.Requests);
        Assert.Contains("not signed in", Assert.Single(online.Warnings));
    }

    [Theory]
    [InlineData("http://boards.example.org/", true)]
    [InlineData("http://127.0.0.1:5180/", false)]
    [InlineData("https://boards.example.org/", false)]
    public void A_service_off_this_machine_without_https_is_used_with_a_warning(string address, bool warned)
    {
        using var host = new HeadlessHost(gameServices: e => new OnlineGameServices(e,
            new LocalGameServices(e, Path.Combine(online.DataFolder, "player.txt")), new Uri(address), online.DataFolder, OnlineFixture.Timeout, Service));

        ((OnlineGameServices)host.Engine.GameServices).Authenticate(static _ => { });

        Assert.Equal(warned, host.Warnings.Any(w => w == $"OnlineGameServices: {address} is not https: the device id and the session cross the network unencrypted"));
    }

    [Fact]
    public void Closing_the_game_abandons_a_request_in_flight()
    {
        Service.Answer("POST v1/sessions", FakeLeaderboardService.Never);
        bool? result = null;
        online.Services.Authenticate(ok => result = ok);
        online.RunUntil(() => Service.Requests.Count == 1);

        online.Services.Dispose();
        online.RunUntil(() => result is not null);

        Assert.False(result);
        Assert.Contains("the game is closing", Assert.Single(online.Warnings));
    }
}

public sealed class ServerAddressTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plankfall-server-setting-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("  https://boards.example.org/plankfall  ", "https://boards.example.org/plankfall/")]
    [InlineData("https://boards.example.org/plankfall/", "https://boards.example.org/plankfall/")]
    public void An_http_or_https_address_is_taken_with_a_closing_slash(string text, string expected)
    {
        Assert.True(ServerAddress.TryParse(text, out var address, out _));
        Assert.Equal(expected, address.ToString());
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("boards.example.org", "not an http:// or https:// address")]
    [InlineData("ftp://boards.example.org/", "not an http:// or https:// address")]
    [InlineData("file:///etc/passwd", "not an http:// or https:// address")]
    [InlineData("http://ada:secret@boards.example.org/", "user name or password")]
    [InlineData("http://boards.example.org/?x=1", "query or fragment")]
    public void Anything_else_is_refused_with_the_reason(string text, string reason)
    {
        Assert.False(ServerAddress.TryParse(text, out _, out string problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_setting_file_gives_its_first_address_line_and_no_file_gives_no_server()
    {
        using var host = new HeadlessHost();
        Assert.Null(ServerAddress.ReadSetting(folder));

        File.WriteAllText(Path.Combine(folder, "server.txt"), "# the leaderboard service\n\n  http://127.0.0.1:5080  \nhttp://ignored/\n");
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), ServerAddress.ReadSetting(folder));

        File.WriteAllText(Path.Combine(folder, "server.txt"), "# nothing set\n");
        Assert.Null(ServerAddress.ReadSetting(folder));
        Assert.Empty(host.Errors);

        File.WriteAllText(Path.Combine(folder, "server.txt"), "gopher://old.example.org/\n");
        Assert.Null(ServerAddress.ReadSetting(folder));
        Assert.Contains("the leaderboards stay on this machine", Assert.Single(host.Errors));

        File.Delete(Path.Combine(folder, "server.txt"));
        File.WriteAllText(Path.Combine(folder, "elsewhere.txt"), "http://boards.example.org/\n");
        File.CreateSymbolicLink(Path.Combine(folder, "server.txt"), Path.Combine(folder, "elsewhere.txt"));
        Assert.Null(ServerAddress.ReadSetting(folder));
        Assert.Contains("is a link to", host.Errors.Last());
    }
}
