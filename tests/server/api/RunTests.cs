/*
 * Drives the service over HTTP through the clients of a ServiceHost, from the ticket to the ranked
 * board. Most tests start with PlayTicketedRunAsync, which takes a ticket, autoplays its seed and
 * moves the host's clock; they then report a value with ReportAsync, send the replay in chunks
 * with StreamAsync, and read the boards back with TopValuesAsync or TopAsync. A report alone gives
 * an unverified entry, and the stream is what proves it. Time is the host's clock, so the order of
 * playing, advancing and sending decides what the service accepts. Theories over Backends.Both
 * repeat a test on SQLite and on Redis.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;
using Plankfall.Server.Tests.Streams;

namespace Plankfall.Server.Tests.Api;

/// <summary>Run tickets and streamed runs end to end: a real run verified and ranked, a forged one refused.</summary>
public sealed class RunTests
{
    /// <summary>
    /// File holds the replay as ReplayFormat writes it, kept so that a test can compare a download
    /// with it byte for byte.
    /// </summary>
    internal sealed record Run(string Ticket, Replay Replay, byte[] File);

    /// <summary>
    /// Takes a ticket and plays its seed's first run as the autoplayer, as the game would after
    /// asking; the service's clock then moves on by the run's length and a few seconds, unless
    /// <paramref name="wait"/> says otherwise, as for a bot that plays faster than the game runs.
    /// </summary>
    internal static async Task<Run> PlayTicketedRunAsync(ServiceHost host, HttpClient client, TimeSpan? wait = null, int speed = GameSpeed.Normal)
    {
        var reply = await client.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var json = await reply.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(json.GetProperty("verifiable").GetBoolean());
        string ticket = json.GetProperty("ticket").GetString()!;
        int seed = json.GetProperty("seed").GetInt32();
        Replay? replay = null;
        // The session gets the ticket's seed, as the service compares the seed of the replay with
        // the one it gave out. The speed goes in through the settings and decides which pair of
        // boards the run can rank on.
        using (var session = new AutoplaySession(seed, [new CaptureLogSink()], settings: s => s.GameSpeed = speed))
        {
            // Hooked up before RunUntil starts the play, because the run needs the ticket and the
            // host while it is being played, not afterwards.
            StreamSender.RevealAsTheServiceWould(session.Engine, host, ticket);
            // Keeps the first finished run and ignores later ones, since the ticket's seed is that
            // of the session's first run. The same variable ends the RunUntil below.
            session.Engine.Recorder.RunRecorded += r => replay ??= r;
            Assert.True(session.RunUntil(() => replay is not null, 100_000));
        }
        Assert.Equal(seed, replay!.Header.Seed);
        // The ticket was issued before this step, so the whole advance counts as time since its
        // issue. A 90 s run moves the clock 95 s by default. TimeSpan.Zero is not null, so it
        // leaves the clock where it is instead of falling back to the default.
        host.Clock.Advance(wait ?? TimeSpan.FromSeconds(replay.Seconds + 5));
        return new Run(ticket, replay, ReplayFormat.Write(replay));
    }

    /// <summary>
    /// Returns the raw response, since many callers expect a refusal. The player is not named in
    /// the body: the service knows them by the client's token, which is how another player's use of
    /// a ticket is noticed.
    /// </summary>
    internal static Task<HttpResponseMessage> ReportAsync(HttpClient client, string board, long value, string ticket) =>
        client.PostAsJsonAsync($"/v1/boards/{board}/scores", new { value, ticket });

    /// <summary>
    /// Sends a whole replay file in one request with the ticket in a header. Its callers expect 410
    /// Gone, because a run is proven by its stream and not by a file sent afterwards.
    /// </summary>
    internal static Task<HttpResponseMessage> UploadAsync(HttpClient client, string ticket, byte[] file)
    {
        var content = new ByteArrayContent(file);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs/replay") { Content = content };
        request.Headers.Add("Run-Ticket", ticket);
        return client.SendAsync(request);
    }

    /// <summary>
    /// A pace of 1 sends the run as fast as it was played; a larger one plays a bot that sends
    /// faster than real time.
    /// </summary>
    internal static Task<HttpResponseMessage> StreamAsync(ServiceHost host, HttpClient client, string ticket, Replay replay, double pace = 1) =>
        StreamSender.StreamAsync(host, client, ticket, replay, pace);

    private static async Task<long[]> TopValuesAsync(HttpClient client, string board, bool verified) =>
        [.. (await TopAsync(client, board, verified)).Select(e => e.GetProperty("value").GetInt64())];

    /// <summary>
    /// Reads the all-time period. The flag is spelled out by hand because C# would write a bool as
    /// True or False. The entries keep the order in which the service ranks them.
    /// </summary>
    private static async Task<List<JsonElement>> TopAsync(HttpClient client, string board, bool verified)
    {
        var top = await client.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/top?period=all&verified={(verified ? "true" : "false")}");
        return [.. top.GetProperty("entries").EnumerateArray()];
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_ticketed_run_reported_and_streamed_is_ranked_as_verified_and_its_replay_can_be_watched(string backend)
    {
        // Comes before the host is built, so that a backend which is not available skips the test
        // instead of failing it.
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        var (client, playerId, _) = await host.SignInAsync("device-ana", "Ana");
        var run = await PlayTicketedRunAsync(host, client);
        long score = run.Replay.Header.Score, tenths = run.Replay.Header.DistanceTenths;

        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(client, host.ScoreBoard, score, run.Ticket)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(client, host.DistanceBoard, tenths, run.Ticket)).StatusCode);
        // Both reports were accepted, yet nothing is verified until the stream has been checked.
        Assert.Empty(await TopValuesAsync(client, host.ScoreBoard, verified: true));

        var upload = await StreamAsync(host, client, run.Ticket, run.Replay);
        string body = await upload.Content.ReadAsStringAsync();
        // The body is passed as the failure message, so a refused stream shows the service's
        // reason and not just a status.
        Assert.True(upload.StatusCode == HttpStatusCode.OK, body);
        Assert.Contains("\"verified\":true,\"live\":true", body);
        // The whole file after the run is no evidence any more.
        Assert.Equal(HttpStatusCode.Gone, (await UploadAsync(client, run.Ticket, run.File)).StatusCode);

        Assert.Equal([score], await TopValuesAsync(client, host.ScoreBoard, verified: true));
        Assert.Equal([tenths], await TopValuesAsync(client, host.DistanceBoard, verified: true));
        Assert.Equal([score], await TopValuesAsync(client, host.ScoreBoard, verified: false));
        // The unverified listing marks the same entry as verified once the stream has proven its
        // value.
        Assert.True((await TopAsync(client, host.ScoreBoard, verified: false))[0].GetProperty("verified").GetBoolean());
        // The service was sent chunks, and its one whole-file upload was refused, so equal bytes
        // show that it put the file together again from the stream. Verifying the download shows
        // that a viewer can replay it.
        var download = await client.GetAsync($"/v1/boards/{host.ScoreBoard}/entries/{playerId}/replay");
        Assert.Equal(run.File, await download.Content.ReadAsByteArrayAsync());
        Assert.True(ReplayVerifier.Verify(await download.Content.ReadAsByteArrayAsync()).Verified);
    }

    [Fact]
    public async Task A_half_speed_run_is_ranked_on_the_half_speed_boards_alone()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (client, _, _) = await host.SignInAsync("device-cy", "Cy");
        var run = await PlayTicketedRunAsync(host, client, speed: 50);
        // The slow boards share the normal board's name with the speed percentage in a suffix, so
        // 50 percent ends in _slow50.
        string slowScore = host.ScoreBoard + "_slow50", slowDistance = host.DistanceBoard + "_slow50";
        long score = run.Replay.Header.Score;
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(client, slowScore, score, run.Ticket)).StatusCode);

        var upload = await StreamAsync(host, client, run.Ticket, run.Replay);
        Assert.True(upload.StatusCode == HttpStatusCode.OK, await upload.Content.ReadAsStringAsync());
        Assert.Equal([score], await TopValuesAsync(client, slowScore, verified: true));
        // The distance was never reported: the proven stream alone puts it on the board of its
        // speed.
        Assert.Equal([run.Replay.Header.DistanceTenths], await TopValuesAsync(client, slowDistance, verified: true));
        Assert.Empty(await TopValuesAsync(client, host.ScoreBoard, verified: true));
        Assert.Empty(await TopValuesAsync(client, host.ScoreBoard + "_slow75", verified: true));
    }

    [Fact]
    public async Task A_forged_score_sent_with_a_real_stream_of_a_worse_run_is_refused_and_ranks_nothing_verified()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (client, playerId, _) = await host.SignInAsync("device-bob", "Bob");
        var run = await PlayTicketedRunAsync(host, client);
        // 5000 more than the run made, yet still within what the time since the ticket allows, as
        // the accepted report below shows. So the lie is found by replaying the stream and not by
        // the reach limit.
        long forged = run.Replay.Header.Score + 5000;

        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(client, host.ScoreBoard, forged, run.Ticket)).StatusCode);
        var upload = await StreamAsync(host, client, run.Ticket, run.Replay);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, upload.StatusCode);
        Assert.Contains($"was {forged}, the streamed run reproduces {run.Replay.Header.Score}", await upload.Content.ReadAsStringAsync());

        Assert.Empty(await TopValuesAsync(client, host.ScoreBoard, verified: true));
        // Unverified, the value stands as any report without a replay does.
        Assert.Equal([forged], await TopValuesAsync(client, host.ScoreBoard, verified: false));
        Assert.False((await TopAsync(client, host.ScoreBoard, verified: false))[0].GetProperty("verified").GetBoolean());
        // A refused stream leaves no replay to download for this player.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/boards/{host.ScoreBoard}/entries/{playerId}/replay")).StatusCode);
    }

    [Fact]
    public async Task A_run_whose_wall_clock_was_frozen_to_keep_its_powerups_is_refused_with_the_reason()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (client, _, _) = await host.SignInAsync("device-eve", "Eve");
        var run = await PlayTicketedRunAsync(host, client);
        // The forger's replay: the first frame's wall advance kept, every later one dropped, so no powerup ever runs out.
        var frozen = run.Replay.WithWallAdvances((frame, advance) => frame == 0 ? advance : 0);
        // The reported score is the run's own, so the value gives no cause for refusal and the
        // altered wall clock is what the test is about.
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(client, host.ScoreBoard, run.Replay.Header.Score, run.Ticket)).StatusCode);
        var upload = await StreamAsync(host, client, run.Ticket, frozen);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, upload.StatusCode);
        Assert.Contains("the wall clock stands still or runs slow", await upload.Content.ReadAsStringAsync());
        Assert.Empty(await TopValuesAsync(client, host.ScoreBoard, verified: true));
    }

    [Fact]
    public async Task Bad_tickets_and_bad_streams_get_a_clear_refusal_and_change_nothing_so_the_real_stream_still_counts()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (client, _, _) = await host.SignInAsync("device-cy", "Cy");
        var first = await PlayTicketedRunAsync(host, client);
        // A second ticket of the same player, for the streams that are meant to fail, so that the
        // first stays fit for the real stream. Playing it moves the clock on, which leaves the
        // first ticket more time, not less.
        var second = await PlayTicketedRunAsync(host, client);
        var (other, _, _) = await host.SignInAsync("device-dee", "Dee");
        long score = first.Replay.Header.Score;
        // One point too many in the header, with the frames untouched: the smallest claim that the
        // replayed run cannot meet.
        var inflated = second.Replay.WithHeader(second.Replay.Header with { Score = second.Replay.Header.Score + 1 });
        // The first run cut up under the second ticket, so the chunks are well formed but carry
        // the wrong seed.
        var wrongSeed = RunChunk.Split(first.Replay, second.Ticket, 2.0);
        var real = RunChunk.Split(first.Replay, first.Ticket, 2.0);
        // The same run and ticket as the real stream but cut at another length, so its chunk 0
        // differs from the one the service already holds.
        var cutOtherwise = RunChunk.Split(first.Replay, first.Ticket, 3.0);

        // The requests are lambdas, so they are sent in the loop below and in this order, which
        // matters. The first report must precede its repeat, and the refusals must come before the
        // real stream to show that they spoil nothing. Both bad streams on the second ticket are
        // meant to be judged on their own: the wrong seed is refused without closing the ticket,
        // or the inflated one would not get as far as "does not verify". The last chunk sent again
        // gets the same success, so a client that lost the answer can retry.
        var cases = new (string Name, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Reason)[]
        {
            ("first report", () => ReportAsync(client, host.ScoreBoard, score, first.Ticket), HttpStatusCode.OK, "best"),
            ("ticket used twice on a board", () => ReportAsync(client, host.ScoreBoard, score, first.Ticket), HttpStatusCode.Conflict, "used for"),
            ("forged ticket", () => ReportAsync(client, host.ScoreBoard, score, first.Ticket[..^4] + "AAAA"), HttpStatusCode.BadRequest, "not one this service issued"),
            ("another player's ticket", () => ReportAsync(other, host.ScoreBoard, score, first.Ticket), HttpStatusCode.BadRequest, "another player"),
            ("stream of another seed", () => StreamSender.SendAsync(client, second.Ticket, wrongSeed[0].Chunk), HttpStatusCode.UnprocessableEntity, "the ticket gave seed"),
            ("chunk too large", () => StreamSender.SendAsync(client, first.Ticket, new byte[RunChunk.MaxBytes + 1]), HttpStatusCode.RequestEntityTooLarge, $"longer than {RunChunk.MaxBytes}"),
            ("not a chunk", () => StreamSender.SendAsync(client, first.Ticket, "PFCK garbage"u8.ToArray()), HttpStatusCode.BadRequest, "cannot be read"),
            ("chunk cut short of its end", () => StreamSender.SendAsync(client, first.Ticket, real[0].Chunk[..^3]), HttpStatusCode.BadRequest, "cannot be read"),
            ("chunk with bytes after its end", () => StreamSender.SendAsync(client, first.Ticket, [.. real[0].Chunk, 0, 1, 2]), HttpStatusCode.BadRequest, "data after the chunk's"),
            ("stream whose claim its run misses", () => StreamAsync(host, client, second.Ticket, inflated), HttpStatusCode.UnprocessableEntity, "does not verify"),
            ("the real stream after the refusals", () => StreamSender.StreamAsync(real, first.Ticket, _ => client, [host]), HttpStatusCode.OK, "\"verified\":true"),
            ("its last chunk sent again", () => StreamSender.SendAsync(client, first.Ticket, real[^1].Chunk), HttpStatusCode.OK, "\"verified\":true"),
            ("another stream of a proven ticket", () => StreamSender.SendAsync(client, first.Ticket, cutOtherwise[0].Chunk), HttpStatusCode.Conflict, "came already"),
            ("the whole file after the run", () => UploadAsync(client, first.Ticket, first.File), HttpStatusCode.Gone, "stream"),
            ("no token", () => host.CreateClient().PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId }), HttpStatusCode.Unauthorized, "token"),
            ("ticket without a build", () => client.PostAsJsonAsync("/v1/runs", new { }), HttpStatusCode.BadRequest, "build"),
        };
        foreach (var (name, send, status, reason) in cases)
        {
            var reply = await send();
            string body = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == status, $"{name}: {(int)reply.StatusCode} {body}");
            Assert.Contains(reason, body);
        }
        // The refused requests must leave exactly one entry with the first report's value, on the
        // verified and on the unverified listing.
        Assert.Equal([score], await TopValuesAsync(client, host.ScoreBoard, verified: true));
        Assert.Equal([score], await TopValuesAsync(client, host.ScoreBoard, verified: false));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Runs_nobody_played_and_values_no_run_reached_are_refused_or_listed_to_nobody(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        var (bot, botId, _) = await host.SignInAsync("device-bot", "Bot");
        var (ana, anaId, _) = await host.SignInAsync("device-ana", "Ana");
        var (cy, cyId, _) = await host.SignInAsync("device-cy", "Cy");
        var (dee, deeId, _) = await host.SignInAsync("device-dee", "Dee");
        var (eve, eveId, _) = await host.SignInAsync("device-eve", "Eve");

        // The most a board can take, in one request without a ticket, before any run verified.
        var unbounded = await dee.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = BoardCatalog.HighScoreBound });
        // The answer is compared whole. The player is told of a best value and a rank, but listed
        // is false: the value is kept without being shown to others. In this raw string doubled
        // braces insert a value and single ones are literal.
        Assert.Equal($$"""{"best":{{BoardCatalog.HighScoreBound}},"rank":1,"improved":true,"listed":false}""", await unbounded.Content.ReadAsStringAsync());

        // An autoplayed run streamed from 0.4 s after its ticket as fast as a bot plays it: refused for good;
        // the bot's next run, streamed as fast as it was played, verifies.
        var run = await PlayTicketedRunAsync(host, bot, wait: TimeSpan.FromSeconds(0.4));
        // The clock stood only 0.4 s past the ticket when this began, and a pace of 1000 lets the
        // chunks arrive long before the run could have been played.
        var instant = await StreamAsync(host, bot, run.Ticket, run.Replay, pace: 1000);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, instant.StatusCode);
        Assert.Contains("it is played faster than real time", await instant.Content.ReadAsStringAsync());
        // The same ticket and replay at the normal pace are still refused, so the first refusal
        // closed the ticket's stream. The bot needs a new ticket, taken below.
        Assert.Contains("the stream was refused", await (await StreamAsync(host, bot, run.Ticket, run.Replay)).Content.ReadAsStringAsync());
        run = await PlayTicketedRunAsync(host, bot, wait: TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, (await StreamAsync(host, bot, run.Ticket, run.Replay)).StatusCode);
        // The best verified value on the board from here on, and so the limit up to which a report
        // without a ticket is listed.
        long best = run.Replay.Header.Score;

        // A fresh ticket issued on a whole second (it keeps whole seconds), its reports sent 0.4 s
        // later: 5.4 s of play at the most, so 26 × (14 × 5.4 + 40) points and 10 × 115.6 tenths.
        host.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond - host.Clock.GetUtcNow().Ticks % TimeSpan.TicksPerSecond));
        string ticket = (await (await eve.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId })).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("ticket").GetString()!;
        host.Clock.Advance(TimeSpan.FromSeconds(0.4));
        // 26 × 115.6 is 3005.6 and is rounded up, so 3006 passes and 3007 does not; the tenths
        // come to 1156 exactly. The refused values go first with the same ticket, which shows that
        // a refusal does not use up its one report on a board. The text says 0 s because 0.4 s is
        // shown in whole seconds.
        var reports = new (string Board, long Value, HttpStatusCode Status, string Says)[]
        {
            (host.ScoreBoard, 3007, HttpStatusCode.UnprocessableEntity, "3007 points is beyond the 3006 a run can reach in the 0 s since its ticket"),
            (host.DistanceBoard, 1157, HttpStatusCode.UnprocessableEntity, "is beyond the 1156"),
            (host.ScoreBoard, 3006, HttpStatusCode.OK, "\"best\":3006"),
            (host.DistanceBoard, 1156, HttpStatusCode.OK, "\"best\":1156"),
        };
        foreach (var (board, value, status, says) in reports)
        {
            var reply = await ReportAsync(eve, board, value, ticket);
            string body = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == status, $"{value} on {board}: {(int)reply.StatusCode} {body}");
            Assert.Contains(says, body);
        }

        // Without a ticket: up to the best verified value is listed, unverified; beyond it is kept for its player alone.
        string scores = $"/v1/boards/{host.ScoreBoard}/scores";
        // The answer has no listed field when the value is shown to others, and "listed":false
        // when it is held back. The limit itself still counts as reached: best is listed, best + 1
        // is not.
        Assert.DoesNotContain("listed", await (await ana.PostAsJsonAsync(scores, new { value = best })).Content.ReadAsStringAsync());
        Assert.Contains("\"listed\":false", await (await cy.PostAsJsonAsync(scores, new { value = best + 1 })).Content.ReadAsStringAsync());

        var listed = await TopAsync(bot, host.ScoreBoard, verified: false);
        // The bot is missing because it streamed its run without reporting it, and this listing
        // shows reports. Both sides are sorted, since whether Eve's 3006 ranks above Ana's value
        // depends on how the bot's run went.
        Assert.Equal(new[] { (eveId, false), (anaId, false) }.Order(), listed.Select(e => (e.GetProperty("playerId").GetString()!, e.GetProperty("verified").GetBoolean())).Order());
        // Without a query the board shows verified entries, so the bot stands alone.
        var shown = await bot.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top");
        Assert.Equal([(botId, best)], shown.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("value").GetInt64())));
        // Cy's and Dee's values are held back, so even the unverified listing has no place around
        // them. Ana is listed there but has nothing verified, so the default listing does not find
        // her.
        foreach (var (player, query) in new[] { (cyId, "?verified=false"), (deeId, "?verified=false"), (anaId, "") })
            Assert.Equal(HttpStatusCode.NotFound, (await bot.GetAsync($"/v1/boards/{host.ScoreBoard}/around/{player}{query}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await bot.GetAsync($"/v1/boards/{host.ScoreBoard}/around/{botId}")).StatusCode);
        // Held values sit under the board's name with a suffix, and that name must not open as a
        // board of its own.
        Assert.Equal(HttpStatusCode.NotFound, (await bot.GetAsync($"/v1/boards/{host.ScoreBoard}{BoardCatalog.HeldSuffix}/top")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_ticket_holds_on_every_server_of_its_store_and_across_a_restart_and_each_use_counts_once_among_them(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        // Not declared with using, because the moment to dispose it depends on the backend: at
        // once on SQLite, at the end on Redis.
        var first = new ServiceHost(backend);
        var (client, _, token) = await first.SignInAsync("device-eve", "Eve");
        var run = await PlayTicketedRunAsync(first, client);
        long score = run.Replay.Header.Score, tenths = run.Replay.Header.DistanceTenths;
        // The run streams its first half to the first server, the rest to whichever server takes it.
        var chunks = RunChunk.Split(run.Replay, run.Ticket, 2.0);
        // An odd count leaves the extra chunk for the second part: 7 chunks split into 3 and 4.
        int half = chunks.Count / 2;
        Assert.Equal(HttpStatusCode.OK, (await StreamSender.StreamAsync(chunks[..half], run.Ticket, _ => client, [first])).StatusCode);
        // SQLite has one server per file, so its second server is the first one restarted; on Redis both serve at once.
        using var second = new ServiceHost(first);
        if (backend == Backends.Sqlite) first.Dispose();
        using var secondClient = second.ClientWith(token);
        // On Redis the two clients talk to two servers, on SQLite to the one restarted server. The
        // token came from the first server, so its sign-in has to hold on the second as well.
        var other = backend == Backends.Redis ? first.ClientWith(token) : second.ClientWith(token);
        try
        {
            // Two reports of one ticket on one board are sent at once, so taking the ticket's use
            // has to be a single step in the store. If it were checked and then written, both
            // could succeed.
            var racing = await Task.WhenAll(
                ReportAsync(secondClient, second.ScoreBoard, score, run.Ticket),
                ReportAsync(other, second.ScoreBoard, score, run.Ticket));
            // Either request may win, so the statuses are sorted: 200 comes before 409.
            var statuses = racing.Select(r => r.StatusCode).Order().ToArray();
            Assert.True(statuses.SequenceEqual([HttpStatusCode.OK, HttpStatusCode.Conflict]),
                string.Join(", ", await Task.WhenAll(racing.Select(r => r.Content.ReadAsStringAsync()))));
            // The use is counted for each board, so the distance can still be reported after the
            // score.
            Assert.Equal(HttpStatusCode.OK, (await ReportAsync(other, second.DistanceBoard, tenths, run.Ticket)).StatusCode);

            // The remaining chunks alternate between the clients, so the state of the stream has
            // to live in the store and not in one server's memory.
            var upload = await StreamSender.StreamAsync(chunks[half..], run.Ticket, i => i % 2 == 0 ? secondClient : other, [first, second]);
            Assert.True(upload.StatusCode == HttpStatusCode.OK, await upload.Content.ReadAsStringAsync());
            // Chunk 0 went to the first server, yet another one is told apart here: what came
            // earlier is remembered across servers and restarts.
            var again = await StreamSender.SendAsync(other, run.Ticket, RunChunk.Split(run.Replay, run.Ticket, 3.0)[0].Chunk);
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
            Assert.Contains("chunk 0 of this stream came already, and was another", await again.Content.ReadAsStringAsync());
            Assert.Equal([score], await TopValuesAsync(other, second.ScoreBoard, verified: true));
        }
        finally
        {
            // Runs even when an assertion fails. On SQLite the first host is already disposed, so
            // it is left alone here.
            other.Dispose();
            if (backend == Backends.Redis) first.Dispose();
        }
    }

    [Fact]
    public async Task A_ticketed_report_the_boards_could_not_take_leaves_its_use_untaken_so_it_can_be_sent_again()
    {
        var failing = new FirstSubmissionFails();
        using var host = new ServiceHost(Backends.Sqlite) { WrapStore = store => failing.Around(store) };
        var (client, _, _) = await host.SignInAsync("device-fay", "Fay");
        // No run is played: 500 points are within the 2,860 that a ticket allows at zero seconds.
        var granted = await (await client.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId })).Content.ReadFromJsonAsync<JsonElement>();
        string ticket = granted.GetProperty("ticket").GetString()!;

        var statuses = new List<HttpStatusCode>();
        // The same report three times: the store fails, then takes it, then finds the ticket used.
        // A 409 on the second try would mean the failed one had used up the ticket.
        for (int i = 0; i < 3; i++) statuses.Add((await ReportAsync(client, host.ScoreBoard, 500, ticket)).StatusCode);

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK, HttpStatusCode.Conflict], statuses);
        long[] kept = await TopValuesAsync(client, host.ScoreBoard, verified: false);
        Assert.Equal([500L], kept);
    }

    /// <summary>A store whose first ticketed submission fails as a store that cannot write does; all else goes through.</summary>
    private sealed class FirstSubmissionFails
    {
        /// <summary>
        /// Counted here and not in the wrapper, so wrappers made by the same instance share one
        /// count and one failure.
        /// </summary>
        private int submissions;

        public ILeaderboardStore Around(ILeaderboardStore store) => new Wrapped(store, this);

        private sealed class Wrapped(ILeaderboardStore inner, FirstSubmissionFails owner) : ILeaderboardStore
        {
            public string Kind => inner.Kind;
            public Task<SubmitResult> SubmitAsync(Board board, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default) =>
                inner.SubmitAsync(board, playerId, name, value, at, ct);
            /// <summary>
            /// Throws on the first call before the inner store is touched, so nothing is written
            /// and the ticket stays unused. The count is raised atomically, because requests may
            /// arrive on several threads and one of them alone must fail.
            /// </summary>
            public Task<SubmitResult?> SubmitTicketedAsync(Board board, TicketKey ticket, string playerId, string name, long value, DateTimeOffset at, CancellationToken ct = default) =>
                Interlocked.Increment(ref owner.submissions) == 1
                    ? throw new StoreUnavailableException("the disk is full")
                    : inner.SubmitTicketedAsync(board, ticket, playerId, name, value, at, ct);
            public Task<SubmitResult> SubmitProvenAsync(Board board, string playerId, string name, long value, DateTimeOffset at, byte[] replay, byte[] picture,
                CancellationToken ct = default) => inner.SubmitProvenAsync(board, playerId, name, value, at, replay, picture, ct);
            public Task<byte[]?> ReplayAsync(Board board, string playerId, CancellationToken ct = default) => inner.ReplayAsync(board, playerId, ct);
            public Task<byte[]?> PictureAsync(Board board, string playerId, CancellationToken ct = default) => inner.PictureAsync(board, playerId, ct);
            public Task<IReadOnlyDictionary<string, long>> ValuesAsync(Board board, string periodKey, IReadOnlyCollection<string> playerIds, CancellationToken ct = default) =>
                inner.ValuesAsync(board, periodKey, playerIds, ct);
            public Task<Plankfall.Server.Store.TopPage> TopAsync(Board board, string periodKey, int limit, Cursor? after, CancellationToken ct = default) =>
                inner.TopAsync(board, periodKey, limit, after, ct);
            public Task<Neighbourhood?> AroundAsync(Board board, string periodKey, string playerId, int radius, CancellationToken ct = default) =>
                inner.AroundAsync(board, periodKey, playerId, radius, ct);
            public Task<long?> RankAsync(Board board, string periodKey, string playerId, CancellationToken ct = default) => inner.RankAsync(board, periodKey, playerId, ct);
            public Task<IReadOnlyList<FoundPlayer>> FindPlayersAsync(Board board, string prefix, int limit, CancellationToken ct = default) =>
                inner.FindPlayersAsync(board, prefix, limit, ct);
            public Task<IReadOnlyDictionary<string, long>?> TakeTicketReplayAsync(TicketKey ticket, IReadOnlyCollection<string> boardIds, CancellationToken ct = default) =>
                inner.TakeTicketReplayAsync(ticket, boardIds, ct);
            public Task ReleaseTicketReplayAsync(TicketKey ticket, CancellationToken ct = default) => inner.ReleaseTicketReplayAsync(ticket, ct);
            public Task<bool> PingAsync(CancellationToken ct = default) => inner.PingAsync(ct);
            /// <summary>
            /// The wrapper owns nothing itself; disposing it closes the inner store, which the host
            /// no longer reaches directly.
            /// </summary>
            public ValueTask DisposeAsync() => inner.DisposeAsync();
        }
    }
}
