/*
 * Tests the daily shaft through a ServiceHost whose clock the tests control. The usual path is to
 * sign in, take a ticket for the day, let the autoplayer play the seed it names, stream the replay
 * to the service and then look at boards, replays and ghosts. The ticket has to come first,
 * because the run's seed and its later steps depend on it. Moving the clock past midnight UTC
 * turns a day from secret to public, and several tests check the same resource on both sides of
 * that moment. The PlayFirstRun helpers produce the runs, and the smaller ones wrap single
 * requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Boards;

namespace Plankfall.Server.Tests.Api;

/// <summary>The daily shaft: one seed a day for everyone, kept secret until the day is over, and its own board.</summary>
public sealed class DailyTests
{
    /// <summary>
    /// The day the host's clock starts on, so it counts as today in tests that do not set the
    /// clock. Despite the name it is the 24th, and the 25th is the day after.
    /// </summary>
    private static readonly DateOnly Christmas = new(2026, 12, 24);

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd");

    /// <summary>
    /// Asks for a run ticket for the given day and fails with the reply's text if it is refused, so
    /// it suits the current day only. Tests that expect a refusal post to /v1/runs themselves.
    /// </summary>
    private static async Task<JsonElement> DailyTicketAsync(HttpClient client, DateOnly day)
    {
        var reply = await client.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId, daily = Day(day) });
        string body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == HttpStatusCode.OK, body);
        // The document is left undisposed on purpose, since the returned element reads from its
        // memory.
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>
    /// Works once the day is over. While it lasts the service answers 403, and GetFromJsonAsync
    /// then throws.
    /// </summary>
    private static async Task<int> PastSeedAsync(HttpClient client, DateOnly day)
    {
        var past = await client.GetFromJsonAsync<JsonElement>($"/v1/daily/{Day(day)}");
        return past.GetProperty("seed").GetInt32();
    }

    [Fact]
    public async Task Two_players_meet_the_same_shaft_on_a_day_and_another_the_next_day_and_a_day_that_is_over_is_public()
    {
        // The key is set explicitly so that the sibling host further down can be given the same
        // one.
        using var host = new ServiceHost(Backends.Sqlite, ("daily-key", Convert.ToBase64String(new byte[32])));
        // Ten minutes before midnight UTC, which is where the 600 seconds of endsIn come from.
        host.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 24, 23, 50, 0, TimeSpan.Zero));
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var (bob, _, _) = await host.SignInAsync("device-bob", "Bob");

        var today = await ana.GetFromJsonAsync<JsonElement>("/v1/daily");
        // Comparing the raw text also proves that the public answer about today carries no seed.
        Assert.Equal($$"""{"day":"2026-12-24","endsIn":600,"board":"{{host.DailyBoard(Christmas)}}"}""", today.GetRawText());
        var anaTicket = await DailyTicketAsync(ana, Christmas);
        var bobTicket = await DailyTicketAsync(bob, Christmas);
        int seed = anaTicket.GetProperty("seed").GetInt32();
        Assert.Equal(seed, bobTicket.GetProperty("seed").GetInt32());
        Assert.Equal(Day(Christmas), anaTicket.GetProperty("daily").GetString());
        Assert.Contains(host.DailyBoard(Christmas), anaTicket.GetProperty("boards").EnumerateArray().Select(b => b.GetString()));
        // An ordinary ticket still plays a shaft of its own.
        var ordinary = await (await ana.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId })).Content.ReadFromJsonAsync<JsonElement>();
        Assert.NotEqual(seed, ordinary.GetProperty("seed").GetInt32());
        // An ordinary ticket leaves the daily property out altogether instead of setting it to
        // null.
        Assert.False(ordinary.TryGetProperty("daily", out _));

        // This lands on midnight exactly, and the 24th already counts as over: a day runs up to
        // the next midnight without including it.
        host.Clock.Advance(TimeSpan.FromMinutes(10));
        var boxingDay = Christmas.AddDays(1);
        int next = (await DailyTicketAsync(bob, boxingDay)).GetProperty("seed").GetInt32();
        Assert.NotEqual(seed, next);
        // The seed published afterwards is the one the tickets carried, so anyone can check or
        // practise the shaft that was really played.
        Assert.Equal(seed, await PastSeedAsync(ana, Christmas));
        var refused = await ana.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId, daily = Day(Christmas) });
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Contains("is over: its shaft is public at /v1/daily/2026-12-24", await refused.Content.ReadAsStringAsync());

        // Another server of the same key deals the same days; one of another key, others nobody could foresee.
        using var sibling = new ServiceHost(Backends.Sqlite, ("daily-key", Convert.ToBase64String(new byte[32])));
        // A new host starts on the 24th, when the seed would still be withheld, so its clock has
        // to be brought level with the first host's before asking.
        sibling.Clock.SetUtcNow(host.Clock.GetUtcNow());
        Assert.Equal(seed, await PastSeedAsync(sibling.CreateClient(), Christmas));
        using var stranger = new ServiceHost(Backends.Sqlite, ("daily-key", Convert.ToBase64String(Enumerable.Repeat((byte)7, 32).ToArray())));
        stranger.Clock.SetUtcNow(host.Clock.GetUtcNow());
        Assert.NotEqual(seed, await PastSeedAsync(stranger.CreateClient(), Christmas));
    }

    [Fact]
    public async Task Todays_shaft_is_never_handed_out_whole_before_the_day_is_over()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var anonymous = host.CreateClient();
        // The requests are stored as functions, so they are sent one after another inside the
        // loop, and a failure can be reported under the name of its case. One day is sent as the
        // number 20261224 to show that a JSON value of the wrong type gets the same explanation as
        // a badly written date.
        var cases = new (string Name, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Says)[]
        {
            ("today's shaft", () => anonymous.GetAsync("/v1/daily/2026-12-24"), HttpStatusCode.Forbidden, "only inside a daily run ticket"),
            ("tomorrow's shaft", () => anonymous.GetAsync("/v1/daily/2026-12-25"), HttpStatusCode.Forbidden, "only inside a daily run ticket"),
            ("a day badly written", () => anonymous.GetAsync("/v1/daily/24.12.2026"), HttpStatusCode.BadRequest, "yyyy-MM-dd"),
            ("a ticket for tomorrow", () => ana.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId, daily = "2026-12-25" }), HttpStatusCode.Conflict, "has not begun"),
            ("a ticket for no day", () => ana.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId, daily = 20261224 }), HttpStatusCode.BadRequest, "yyyy-MM-dd"),
            ("a daily ticket without a session", () => anonymous.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId, daily = "2026-12-24" }), HttpStatusCode.Unauthorized, "token"),
            ("today's ghost without a ticket", () => ana.GetAsync($"/v1/daily/2026-12-24/ghost/{new string('a', 32)}?upTo=10"), HttpStatusCode.BadRequest, "run ticket is required"),
            ("yesterday's shaft", () => anonymous.GetAsync("/v1/daily/2026-12-23"), HttpStatusCode.OK, "\"seed\":"),
        };
        foreach (var (name, send, status, says) in cases)
        {
            var reply = await send();
            string body = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == status, $"{name}: {(int)reply.StatusCode} {body}");
            Assert.Contains(says, body);
        }
        // A ticket does give its holder the seed, so one is issued first and the log is searched
        // afterwards. A seed written while granting the ticket would be found.
        string seed = (await DailyTicketAsync(ana, Christmas)).GetProperty("seed").GetInt32().ToString();
        Assert.DoesNotContain(host.LogLines, line => line.Contains(seed));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_daily_run_verifies_and_ranks_on_its_days_board_only_and_its_replay_and_ghost_stay_hidden_until_the_day_ends(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        var (ana, anaId, _) = await host.SignInAsync("device-ana", "Ana");
        var (bob, _, _) = await host.SignInAsync("device-bob", "Bob");
        // Ana's run comes from a daily ticket, and this one ticket then has to serve the score
        // board, the distance board and the day's own board.
        var ticket = await DailyTicketAsync(ana, Christmas);
        string ticketText = ticket.GetProperty("ticket").GetString()!;
        var replay = PlayFirstRun(host, ticketText, ticket.GetProperty("seed").GetInt32());
        // The host's clock is put ahead by the run's length and five seconds more, so that by the
        // service's time the run had room to happen since its ticket was issued.
        host.Clock.Advance(TimeSpan.FromSeconds(replay.Seconds + 5));
        long score = replay.Header.Score;
        string dayBoard = host.DailyBoard(Christmas);

        // Without the daily's ticket a day's board takes nothing, and an ordinary ticket is not the daily's.
        string plain = (await (await bob.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId })).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
        Assert.Equal(HttpStatusCode.BadRequest, (await bob.PostAsJsonAsync($"/v1/boards/{dayBoard}/scores", new { value = 10 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await bob.PostAsJsonAsync($"/v1/boards/{dayBoard}/scores", new { value = 10, ticket = plain })).StatusCode);

        foreach (var board in new[] { host.ScoreBoard, host.DistanceBoard, dayBoard })
        {
            // The distance board takes tenths of a unit from the replay's header, while the other
            // two take the score. A wrong pairing would leave the report without a matching proof.
            long value = board == host.DistanceBoard ? replay.Header.DistanceTenths : score;
            // Bob sends Ana's ticket before she reports to that board, so his refusal comes from
            // the ticket belonging to another player and not from it having been used there.
            var reply = await bob.PostAsJsonAsync($"/v1/boards/{board}/scores", new { value, ticket = ticketText });
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
            reply = await ana.PostAsJsonAsync($"/v1/boards/{board}/scores", new { value, ticket = ticketText });
            Assert.True(reply.StatusCode == HttpStatusCode.OK, await reply.Content.ReadAsStringAsync());
        }
        // The values were reported first and are proven only now, by the streamed run. Until then
        // they would not show in the default listing that TopValuesAsync reads.
        var upload = await Streams.StreamSender.StreamAsync(host, ana, ticketText, replay);
        Assert.True(upload.StatusCode == HttpStatusCode.OK, await upload.Content.ReadAsStringAsync());

        Assert.Equal([score], await TopValuesAsync(bob, dayBoard));
        Assert.Equal([score], await TopValuesAsync(bob, host.ScoreBoard));
        // The previous day's board must stay empty: a run counts for the day of its ticket and no
        // other.
        Assert.Empty(await TopValuesAsync(bob, host.DailyBoard(Christmas.AddDays(-1))));

        // Until the day ends: no replay of the run on any board, its ghost only as deep as a racer's run may be.
        foreach (var board in new[] { dayBoard, host.ScoreBoard })
            Assert.Equal(HttpStatusCode.Forbidden, (await bob.GetAsync($"/v1/boards/{board}/entries/{anaId}/replay")).StatusCode);
        // Bob needs a daily ticket of his own to see a ghost. It is taken now, after the clock was
        // moved, so its age is close to zero and the depth limit below is tight.
        var bobTicket = (await DailyTicketAsync(bob, Christmas)).GetProperty("ticket").GetString()!;
        var ghost = await GhostAsync(bob, anaId, bobTicket, upTo: 5);
        // Depth grows as y falls, so -y is the depth in units, and no point may lie deeper than
        // the 5 asked for.
        Assert.All(ghost.GetProperty("points").EnumerateArray(), p => Assert.True(-p.GetProperty("y").GetSingle() <= 5f));
        Assert.False(ghost.GetProperty("complete").GetBoolean());
        // However deep a racer says they are, the ghost goes no deeper than the time since their ticket allows.
        float deepest = (await GhostAsync(bob, anaId, bobTicket, upTo: 1_000_000)).GetProperty("points").EnumerateArray().Max(p => -p.GetProperty("y").GetSingle());
        // The ticket keeps whole seconds, and a run may claim five more than the service saw.
        Assert.True(deepest <= 40f + 14 * (1 + 5), $"a ghost handed out {deepest} units deep to a run under a second old");
        // Bob's ticket is now older than the whole of Ana's run, so the time limit no longer cuts
        // the ghost short, and the same request returns it complete.
        host.Clock.Advance(TimeSpan.FromSeconds(replay.Seconds + 60));
        ghost = await GhostAsync(bob, anaId, bobTicket, upTo: 1_000_000);
        Assert.True(ghost.GetProperty("complete").GetBoolean());
        var last = ghost.GetProperty("points").EnumerateArray().Last();
        // The final point carries the run's final score, which shows that the ghost reaches the
        // end of the run and was not merely marked complete.
        Assert.Equal(score, last.GetProperty("score").GetInt64());

        // Sets the clock to the first moment of the next day, when the replay refused above
        // becomes available to other players.
        host.Clock.SetUtcNow(new DateTimeOffset(Christmas.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        // The download must match byte for byte what ReplayFormat writes for the run, so storing
        // or streaming it may not alter anything.
        Assert.Equal(ReplayFormat.Write(replay), await bob.GetByteArrayAsync($"/v1/boards/{dayBoard}/entries/{anaId}/replay"));
        // The ghost goes the other way from the replay: it is served during the day and answers
        // 410 afterwards, even with the ticket that worked before.
        Assert.Equal(HttpStatusCode.Gone, (await GhostRequestAsync(bob, anaId, bobTicket, 10)).StatusCode);
    }

    [Fact]
    public async Task A_half_speed_daily_run_verifies_on_the_slow_days_board_only_which_is_bounded_and_kept_as_the_days_board()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var ticket = await DailyTicketAsync(ana, Christmas);
        string ticketText = ticket.GetProperty("ticket").GetString()!;
        // The last argument is the speed in percent, so this run is played at half speed and
        // belongs on a board ending in _slow50.
        var replay = PlayFirstRun(host, ticketText, ticket.GetProperty("seed").GetInt32(), 50);
        host.Clock.Advance(TimeSpan.FromSeconds(replay.Seconds + 5));
        long score = replay.Header.Score;
        // A slow board's name is the day's board with the speed added. The ticket has to list it,
        // because the speed is chosen when the run is played and not when the ticket is issued.
        string dayBoard = host.DailyBoard(Christmas), slowBoard = dayBoard + "_slow50";
        Assert.Contains(slowBoard, ticket.GetProperty("boards").EnumerateArray().Select(b => b.GetString()));

        // A report to the normal day's board is taken but never proven by a run at half speed.
        foreach (var board in new[] { slowBoard, dayBoard })
        {
            var reply = await ana.PostAsJsonAsync($"/v1/boards/{board}/scores", new { value = score, ticket = ticketText });
            Assert.True(reply.StatusCode == HttpStatusCode.OK, await reply.Content.ReadAsStringAsync());
        }
        var upload = await Streams.StreamSender.StreamAsync(host, ana, ticketText, replay);
        Assert.True(upload.StatusCode == HttpStatusCode.OK, await upload.Content.ReadAsStringAsync());
        // The default listing holds proven values, so the score appears on the half-speed board
        // alone. The normal board took the same report but shows nothing, and the 75 percent board
        // stays empty.
        Assert.Equal([score], await TopValuesAsync(ana, slowBoard));
        Assert.Empty(await TopValuesAsync(ana, dayBoard));
        Assert.Empty(await TopValuesAsync(ana, dayBoard + "_slow75"));

        var catalog = BoardCatalog.Game;
        var slow = catalog.Find(slowBoard)!;
        // The slow board of a day shares its highest allowed value with the general score board at
        // the same speed, so the two have to be changed together.
        Assert.Equal((50, catalog.Find(host.ScoreBoard + "_slow50")!.MaxValue), (slow.SpeedPercent, slow.MaxValue));
        Assert.Equal(catalog.Find(dayBoard)!.KeepUntil, slow.KeepUntil);
        // Near misses of a valid name: a speed that is not offered, extra letters after either
        // form, and a day's board cut short by one character. Find has to match the whole name, or
        // reports could land on boards that do not exist.
        foreach (string stranger in new[] { dayBoard + "_slow60", dayBoard + "_slow50x", dayBoard + "x", dayBoard[..^1] })
            Assert.Null(catalog.Find(stranger));
    }

    [Fact]
    public async Task A_daily_run_streamed_today_and_a_practice_of_its_day_after_the_day_lay_the_same_planks()
    {
        using var host = new ServiceHost(Backends.Sqlite, ("daily-key", Convert.ToBase64String(new byte[32])));
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var ticket = await DailyTicketAsync(ana, Christmas);
        string ticketText = ticket.GetProperty("ticket").GetString()!;
        int seed = ticket.GetProperty("seed").GetInt32();
        // Uses the longer helper because the planks are needed besides the replay. Later steps are
        // revealed as the service would reveal them, so this run meets the real shaft of the day.
        var today = PlayFirstRun(seed, GameSpeed.Normal, session => Streams.StreamSender.RevealAsTheServiceWould(session.Engine, host, ticketText));
        host.Clock.Advance(TimeSpan.FromSeconds(today.Replay.Seconds + 5));
        var upload = await Streams.StreamSender.StreamAsync(host, ana, ticketText, today.Replay);
        Assert.True(upload.StatusCode == HttpStatusCode.OK, await upload.Content.ReadAsStringAsync());
        // Without reseeds the comparison would cover only the first stretch, which depends on the
        // seed alone, and would say nothing about the revealed steps.
        Assert.True(today.Replay.Header.Reseeds.Count > 2, "the run goes some steps down its shaft");

        // After the day the service hands out its key, and the game's practice of the day lays its shaft offline.
        host.Clock.SetUtcNow(new DateTimeOffset(Christmas.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        var past = await ana.GetFromJsonAsync<JsonElement>($"/v1/daily/{Day(Christmas)}");
        // The shaft is put together from the public reply alone: seed, board and the reveal key.
        // That is what a player practising after the day has to work with.
        var shaft = new DailyShaft(Day(Christmas), past.GetProperty("seed").GetInt32(), past.GetProperty("board").GetString()!, past.GetProperty("reveal").GetString());
        // The session starts from the seed with its lowest bit flipped, which is certain to be a
        // different number. Its opening run is therefore not mistaken for the practice, since the
        // helper starts collecting at a run whose seed is the shaft's own.
        var practice = PlayFirstRun(shaft.Seed, GameSpeed.Normal, session =>
        {
            // Laid as the start screen lays it: after a run, its game-over dialog giving way.
            bool over = false;
            session.Engine.Recorder.RunRecorded += _ => over = true;
            // Waits for two things, the run's recording and an open game-over dialog on top,
            // because the cast and OnClosed below need that dialog to be there. The 200,000 caps
            // the wait, so a session that hangs fails the test.
            Assert.True(session.RunUntil(() => over && DialogManager.Singleton.TopmostDialog is GameOverDialog { IsOpen: true }, 200_000));
            ((GameOverDialog)DialogManager.Singleton.TopmostDialog!).OnClosed();
            DailyRuns.Singleton!.Lay(DailyChoice.PracticeOf(shaft));
        }, sessionSeed: shaft.Seed ^ 1);

        // Every plank both runs laid, down to where the shallower one stopped laying, is the same plank.
        float floor = Math.Max(today.Planks.Min(p => p.Y), practice.Planks.Min(p => p.Y));
        // Heights are negative going down, so the larger of the two minima belongs to the
        // shallower run. With lowest planks at -900 and -700 the floor is -700, and planks at or
        // below it are left out because one run may have stopped partway through laying them.
        var shared = (today.Planks.Where(p => p.Y > floor).ToHashSet(), practice.Planks.Where(p => p.Y > floor).ToHashSet());
        // Guards against an empty success: two runs that hardly overlap would have equal sets
        // without proving anything.
        Assert.True(shared.Item1.Count > 50, $"{shared.Item1.Count} planks compared");
        // Sets have no order, so both are sorted by height before being compared as sequences.
        Assert.Equal(shared.Item1.OrderBy(p => p.Y), shared.Item2.OrderBy(p => p.Y));
        // One run may get deeper than the other, so the reseeds are compared over the steps both
        // reached.
        int steps = Math.Min(today.Replay.Header.Reseeds.Count, practice.Replay.Header.Reseeds.Count);
        Assert.Equal(today.Replay.Header.Reseeds.Take(steps).Select(r => r.Seed), practice.Replay.Header.Reseeds.Take(steps).Select(r => r.Seed));
        // Its replay records the reseeds as any revealed run's does, and plays again the same.
        Assert.True(practice.Replay.Header.ShaftRevealed);
        // The replay is written and read back before it is verified, so what is checked is the
        // stored form and not the object in memory.
        var again = ReplayVerifier.Verify(ReplayFormat.Read(ReplayFormat.Write(practice.Replay)));
        Assert.True(again.Verified, again.Reason);
    }

    [Fact]
    public async Task Todays_later_steps_leave_the_service_one_at_a_time_on_a_daily_stream_the_same_for_everyone_and_are_never_guessed()
    {
        using var host = new ServiceHost(Backends.Sqlite, ("daily-key", Convert.ToBase64String(new byte[32])));
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var (bob, _, _) = await host.SignInAsync("device-bob", "Bob");
        var yesterday = await host.CreateClient().GetFromJsonAsync<JsonElement>($"/v1/daily/{Day(Christmas.AddDays(-1))}");
        // A finished day's reveal key is public. It is used below to show that yesterday's key
        // does not give away today's steps.
        byte[] yesterdayKey = Convert.FromHexString(yesterday.GetProperty("reveal").GetString()!);
        var today = await host.CreateClient().GetAsync($"/v1/daily/{Day(Christmas)}");
        // Today's reply is a refusal, and it must not so much as mention the reveal.
        Assert.DoesNotContain("reveal", await today.Content.ReadAsStringAsync());

        // Each racer's stream reveals only the step after the one its run reached: step 1 to both, the same seed, and no more.
        var tickets = new List<string>();
        var firstSteps = new List<JsonElement>();
        // Both players go through the same steps on tickets of their own, so that what the service
        // reveals to them can be compared.
        foreach (var client in new[] { ana, bob })
        {
            var granted = await DailyTicketAsync(client, Christmas);
            string ticket = granted.GetProperty("ticket").GetString()!;
            var run = PlayFirstRun(host, ticket, granted.GetProperty("seed").GetInt32());
            // Only the first piece of the run is sent. The service has then seen the start of it
            // and may reveal step 1, but nothing further.
            var first = RunChunk.Split(run, ticket, 2.0)[0];
            host.Clock.Advance(TimeSpan.FromSeconds(first.Seconds));
            var reply = await Streams.StreamSender.SendAsync(client, ticket, first.Chunk);
            Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
            firstSteps.Add((await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("reveal"));
            tickets.Add(ticket);
        }
        // Comparing the raw JSON covers the step and the seed together: both players must get the
        // same next step of the day's shaft.
        Assert.Equal(firstSteps[0].GetRawText(), firstSteps[1].GetRawText());
        Assert.Equal(1, firstSteps[0].GetProperty("step").GetInt32());
        // If this seed matched the one worked out from yesterday's key, anyone could compute
        // today's shaft in advance from what is already public.
        Assert.NotEqual(DailyReveal.StepSeed(yesterdayKey, 1), firstSteps[0].GetProperty("seed").GetInt32());

        // A run of today's shaft played without its stream, its later steps guessed as the game guesses a step not yet revealed, proves nothing.
        var guessed = await DailyTicketAsync(ana, Christmas);
        string guessedTicket = guessed.GetProperty("ticket").GetString()!;
        Replay? offline = null;
        using (var session = new AutoplaySession(guessed.GetProperty("seed").GetInt32(), [new CaptureLogSink()]))
        {
            // Marks the shaft as revealed at the start of the run without passing on any step from
            // the service, so the game has to fill the later steps by itself.
            session.Engine.Recorder.RunStarted += _ => session.Engine.Recorder.RevealShaft();
            session.Engine.Recorder.RunRecorded += r => offline ??= r;
            Assert.True(session.RunUntil(() => offline is not null, 100_000));
        }
        // The run has to get past at least one reseed. Otherwise it would hold no guessed step,
        // and the refusal below would have nothing to find.
        Assert.NotEmpty(offline!.Header.Reseeds);
        var refused = await Streams.StreamSender.StreamAsync(host, ana, guessedTicket, offline);
        // The upload is well formed and the ticket is genuine, so the answer is 422: the run was
        // understood but does not prove its score.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Contains("is not the one the service revealed to it", await refused.Content.ReadAsStringAsync());
        // The log may not contain a revealed seed of the current day, just as it may not contain
        // the day's first seed.
        Assert.DoesNotContain(host.LogLines, line => line.Contains(firstSteps[0].GetProperty("seed").GetInt32().ToString()));
    }

    /// <summary>The first run of a daily ticket, its later steps revealed as the service reveals them.</summary>
    private static Replay PlayFirstRun(ServiceHost host, string ticket, int seed, int speed = GameSpeed.Normal) =>
        PlayFirstRun(seed, speed, session => Streams.StreamSender.RevealAsTheServiceWould(session.Engine, host, ticket)).Replay;

    /// <summary>
    /// The first run of the session whose seed is <paramref name="seed"/>, with the planks it laid: each
    /// one's kind and place as first laid (a sliding plank's depth alone, its place across moving).
    /// </summary>
    private static (Replay Replay, HashSet<(Plank.PlankType Kind, float X, float Y)> Planks) PlayFirstRun(int seed, int speed, Action<AutoplaySession> setUp,
        int? sessionSeed = null)
    {
        Replay? replay = null;
        // Planks are gathered again and again while the run lasts, and the set folds repeated
        // sightings of the same plank into one entry.
        var planks = new HashSet<(Plank.PlankType, float, float)>();
        // The session normally starts from the seed being looked for, so its opening run is the
        // wanted one. A caller that passes sessionSeed has to bring about the wanted run itself in
        // setUp.
        using var session = new AutoplaySession(sessionSeed ?? seed, [new CaptureLogSink()], settings: s => s.GameSpeed = speed);
        bool playing = false;
        // Collecting starts at a run with the right seed and stops for good once a replay is held,
        // so other runs in the session leave no planks behind.
        session.Engine.Recorder.RunStarted += s => playing = s == seed && replay is null;
        // The flag is cleared whenever a run ends, wanted or not, and a replay is kept only if the
        // flag was set. That is how a preliminary run passes without being returned.
        session.Engine.Recorder.RunRecorded += r => { if (playing) replay ??= r; playing = false; };
        // The handlers above must be attached before this call, because setUp may play a complete
        // run and lay the wanted one.
        setUp(session);
        // The condition does two jobs: each time RunUntil evaluates it, it also notes the planks
        // now in the level, since planks leave the level as the run goes deeper.
        Assert.True(session.RunUntil(() =>
        {
            if (playing && LevelGenerator.Singleton is { } level)
            {
                // A sliding plank would otherwise add a new entry for each position it is seen at:
                // seen at x 1.2 and then 1.3 it would count as two. Recording 0 for x leaves its
                // kind and height to identify it.
                foreach (var p in level.InGamePlanks)
                    planks.Add((p.m_plankType, Plank.IsPlankMobile(p.m_plankType) ? 0f : p.Transform.Position.x, p.Transform.Position.y));
            }
            return replay is not null;
        }, 200_000));
        return (replay!, planks);
    }

    /// <summary>
    /// Returns the reply unread, so that a test can check a refusal such as the 410 after the day.
    /// The ticket travels in the Run-Ticket header, not in the address.
    /// </summary>
    private static Task<HttpResponseMessage> GhostRequestAsync(HttpClient client, string playerId, string ticket, double upTo)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/daily/{Day(Christmas)}/ghost/{playerId}?upTo={upTo}");
        request.Headers.Add("Run-Ticket", ticket);
        return client.SendAsync(request);
    }

    /// <summary>
    /// For ghosts that should be granted: it checks for 200 and shows the reply's text if the
    /// service refused.
    /// </summary>
    private static async Task<JsonElement> GhostAsync(HttpClient client, string playerId, string ticket, double upTo)
    {
        var reply = await GhostRequestAsync(client, playerId, ticket, upTo);
        string body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == HttpStatusCode.OK, body);
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>
    /// Reads the default listing, which leaves out unverified values, in the board's own order. An
    /// empty array can therefore mean that a report was taken but has not been proven.
    /// </summary>
    private static async Task<long[]> TopValuesAsync(HttpClient client, string board)
    {
        var top = await client.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/top");
        return [.. top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("value").GetInt64())];
    }
}
