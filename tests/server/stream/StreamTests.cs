/*
 * These tests play runs with the autoplayer on a ticket's seed, cut each replay into chunks of
 * about two seconds and send them to an in-process service, then check the answers and the
 * verified board. PlayAsync does the ticket and the play, StreamSender the sending, and
 * VerifiedAsync reads what the service holds proven. The service remembers each ticket's stream
 * between requests, so the order of sends on one ticket matters and most cases take a ticket of
 * their own. Time is the host's clock, moved on by the tests, so pace and pauses are tested
 * without waiting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Streams;
using Plankfall.Server.Tests.Api;

namespace Plankfall.Server.Tests.Streams;

/// <summary>Runs streamed as they are played, attacked the ways a stranger holding a ticket would: each refused, and an honest run proven.</summary>
public sealed class StreamTests
{
    /// <summary>
    /// The ticket is kept beside its replay because RunChunk.Split needs both: chunks are cut for
    /// one ticket, and the same replay cut for another ticket gives other chunks.
    /// </summary>
    internal sealed record Run(string Ticket, Replay Replay);

    /// <summary>Takes a ticket and plays its run as the autoplayer, its shaft revealed as the service reveals it unless <paramref name="offline"/>.</summary>
    internal static async Task<Run> PlayAsync(ServiceHost host, HttpClient client, Action<AutoplaySession>? during = null, bool offline = false,
        AutoplayProfile? profile = null, bool atAWindow = false, OneSwitchMode oneSwitch = OneSwitchMode.Off)
    {
        // The service picks the seed, so two calls play different shafts and a test cannot count
        // on how long a run lasts.
        var granted = await (await client.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId })).Content.ReadFromJsonAsync<JsonElement>();
        int seed = granted.GetProperty("seed").GetInt32();
        string ticket = granted.GetProperty("ticket").GetString()!;
        // Filled by the RunRecorded handler below. It stays null until the first run ends, which
        // is what both loops wait for.
        Replay? replay = null;
        // The one-switch mode is set twice, in the game's settings here and on the autoplayer in
        // the next step, so that the game listens for the same kind of input as the autoplayer
        // sends.
        using (var session = new AutoplaySession(seed, [new CaptureLogSink()], profile, settings: s => s.OneSwitch = oneSwitch))
        {
            session.Autoplayer.Switch = oneSwitch;
            // This must come before the first step of the session: it subscribes to RunStarted,
            // and a run already begun would go on without the service's step seeds. With offline
            // set, the shaft is played without them.
            if (!offline) StreamSender.RevealAsTheServiceWould(session.Engine, host, ticket);
            // Only the first recorded run is kept; a later one in the same session would not be
            // the run the ticket was taken for.
            session.Engine.Recorder.RunRecorded += r => replay ??= r;
            // The callback runs after the handlers are in place and may step the session itself,
            // as PauseOnce does, so the part of the run it plays is recorded too.
            during?.Invoke(session);
            // A window's frames: 60 Hz give or take half a millisecond, as its wall clock measures them.
            var jitter = new Random(seed);
            // Without atAWindow the loop ends at once and RunUntil below plays the whole run at
            // the session's own frame length. The bound of 100,000 frames keeps a run that never
            // ends from hanging the test.
            for (int f = 0; atAWindow && replay is null && f < 100_000; f++)
            {
                // NextDouble less 0.5 lies between -0.5 and 0.5, so each frame is off by at most
                // 0.0005 s. Random is seeded with the run's seed, so the same seed gives the same
                // frame lengths.
                session.Host.FrameSeconds = AutoplaySession.FrameSeconds + (float)(jitter.NextDouble() - 0.5) * 0.001f;
                session.Step();
            }
            Assert.True(session.RunUntil(() => replay is not null, 100_000));
        }
        // The replay has to carry the ticket's seed, or a later refusal could come from a wrong
        // seed and not from what the test is about.
        Assert.Equal(seed, replay!.Header.Seed);
        return new Run(ticket, replay);
    }

    // A person's pause: Escape a few seconds in, away for a while (half a minute unless told), Escape again.
    private static void PauseOnce(AutoplaySession session) => PauseOnce(session, TimeSpan.FromSeconds(30));

    private static void PauseOnce(AutoplaySession session, TimeSpan away)
    {
        // Escape only pauses a run under way, so the session is first stepped until the recorder
        // is recording and more than four game seconds have passed. The time scale is checked on
        // both sides: 0 shows that the pause took hold, above 0 that play went on. Without these
        // checks a run that never paused could pass for a paused one.
        var engine = session.Engine;
        Assert.True(session.RunUntil(() => engine.Recorder.IsRecording && session.GameSeconds > 4, 10_000));
        Press(session, Key.Escape);
        Assert.Equal(0f, engine.Clock.TimeScale);
        session.Host.RunSeconds(away.TotalSeconds);
        Press(session, Key.Escape);
        session.Step();
        Assert.True(engine.Clock.TimeScale > 0f);
    }

    private static void Press(AutoplaySession session, Key key)
    {
        // The key is held for two frames and released for one, so the second Escape of a pause
        // arrives as a new press and not as the first one still held.
        session.Engine.Devices.KeyDown(key);
        session.Step();
        session.Step();
        session.Engine.Devices.KeyUp(key);
        session.Step();
    }

    private static async Task<long[]> VerifiedAsync(HttpClient client, string board)
    {
        // The scores come in the board's own order, best first, so callers compare whole
        // sequences. An empty array means that no run has been proven.
        var top = await client.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/top?period=all&verified=true");
        return [.. top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("value").GetInt64())];
    }

    [Fact]
    public async Task An_honest_run_paused_and_with_a_chunk_sent_again_after_a_lost_answer_is_proven_played_live()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (client, _, _) = await host.SignInAsync("device-ana", "Ana");
        var run = await PlayAsync(host, client, PauseOnce);
        var chunks = RunChunk.Split(run.Replay, run.Ticket, 2.0);
        // The test resends chunk 2 and then streams from chunk 3 on, so a run cut into too few
        // chunks would leave nothing for the last part.
        Assert.True(chunks.Count > 4);

        // Chunk 2's answer was lost on the way back: the game sends the same bytes again a second later.
        var reply = await StreamSender.StreamAsync(chunks[..3], run.Ticket, _ => client, [host]);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        var again = await StreamSender.SendAsync(client, run.Ticket, chunks[2].Chunk);
        // The repeat gets the answer the lost one would have given: chunk 3 is next, with the
        // reveal of a step. It is neither refused as a duplicate nor counted as a further chunk.
        Assert.StartsWith("""{"next":3,"reveal":{"step":""", await again.Content.ReadAsStringAsync());
        var last = await StreamSender.StreamAsync(chunks[3..], run.Ticket, _ => client, [host]);

        string body = await last.Content.ReadAsStringAsync();
        Assert.True(last.StatusCode == HttpStatusCode.OK, body);
        Assert.Contains("\"verified\":true,\"live\":true", body);
        // Exactly one score is on the board, so the chunk sent twice did not enter the run twice.
        Assert.Equal([run.Replay.Header.Score], await VerifiedAsync(client, host.ScoreBoard));
        // The autoplayer's play proves the run all the same, and the operator is told it was a program's.
        Assert.Contains(host.LogLines, line => line.Contains("was not played as a person plays: "));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_run_played_by_a_program_is_held_for_the_operator_who_alone_may_list_clear_or_reject_it_and_a_persons_is_not(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend, ("operator-key", "the operator's own key"));
        var operatorClient = host.CreateClient();
        operatorClient.DefaultRequestHeaders.Authorization = new("Bearer", "the operator's own key");
        var held = new List<(HttpClient Client, string PlayerId, Run Run)>();
        foreach (string player in (string[])["Ana", "Bo"])
        {
            // The random part of the device name keeps players of earlier or parallel runs apart
            // on a store that outlives this host.
            var (client, playerId, _) = await host.SignInAsync($"device-review-{Guid.NewGuid():N}", player);
            // The expert autoplayer on a window's frames: held for how it steers, not for its frames.
            // A run over within seconds says too little to be judged, so such a shaft is left for another ticket's.
            var run = await PlayAsync(host, client, atAWindow: true);
            // Up to five more tickets are tried while the run is shorter than twice the judging
            // threshold. Each pass replaces both ticket and replay, so the two still belong
            // together.
            for (int ticket = 0; ticket < 5 && run.Replay.Seconds < 2 * PlayRanges.JudgedFromSeconds; ticket++) run = await PlayAsync(host, client, atAWindow: true);
            var verdict = await StreamSender.StreamAsync(host, client, run.Ticket, run.Replay);
            string body = await verdict.Content.ReadAsStringAsync();
            Assert.True(verdict.StatusCode == HttpStatusCode.OK, body);
            // Held means live but not verified: the stream itself was accepted, and only the ✓
            // waits for the operator.
            Assert.Contains("\"verified\":false,\"live\":true", body);
            held.Add((client, playerId, run));
        }
        Assert.Empty(await VerifiedAsync(held[0].Client, host.ScoreBoard));

        // A person at a window, played beside them, is given the ✓ at once.
        var (person, _, _) = await host.SignInAsync($"device-review-{Guid.NewGuid():N}", "Cy");
        var personsRun = await PlayAsync(host, person, profile: AutoplayProfile.ScreenBeginner, atAWindow: true);
        var personsVerdict = await (await StreamSender.StreamAsync(host, person, personsRun.Ticket, personsRun.Replay)).Content.ReadAsStringAsync();
        Assert.Contains("\"verified\":true,\"live\":true", personsVerdict);
        // So is one playing with one switch, whose every press lasts a frame, as a switch interface sends it.
        var (switcher, _, _) = await host.SignInAsync($"device-review-{Guid.NewGuid():N}", "Di");
        var switchersRun = await PlayAsync(host, switcher, profile: AutoplayProfile.Beginner, atAWindow: true, oneSwitch: OneSwitchMode.Space);
        // Confirms that the replay's header records the one-switch mode, so the verdict below is
        // about such a run and not an ordinary one.
        Assert.True(PlayMode.Of(switchersRun.Replay.Header).OneSwitch);
        var switchersVerdict = await (await StreamSender.StreamAsync(host, switcher, switchersRun.Ticket, switchersRun.Replay)).Content.ReadAsStringAsync();
        Assert.Contains("\"verified\":true,\"live\":true", switchersVerdict);

        // Three ways to lack the key: no header, a wrong key, and the right key short of its last
        // letter, which a comparison by prefix would let through.
        foreach (string? key in (string?[])[null, "not the operator's key", "the operator's own ke"])
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/review");
            if (key is not null) request.Headers.Authorization = new("Bearer", key);
            Assert.Equal(HttpStatusCode.Unauthorized, (await host.CreateClient().SendAsync(request)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await host.CreateClient().PostAsync($"/v1/review/{held[0].Run.Ticket}/clear", null)).StatusCode);
        }
        // The Redis Cluster is shared by every test: only this test's players count here.
        var ours = held.Select(h => h.PlayerId).ToHashSet();
        async Task<List<JsonElement>> ListedAsync() => [.. (await operatorClient.GetFromJsonAsync<JsonElement>("/v1/review")).GetProperty("runs").EnumerateArray()
            .Where(r => ours.Contains(r.GetProperty("player").GetString()!))];
        // This list is a snapshot taken before any decision. TicketOf reads it and not the live
        // list, which is why Ana's ticket can still be found for the second clear after her run
        // has left the list.
        var listed = await ListedAsync();
        Assert.Equal(2, listed.Count);
        Assert.All(listed, run => Assert.Matches("(planks answered within|steering as the expert autoplayer's planner would).*\\(normal play\\)$", run.GetProperty("why").GetString()));
        string TicketOf(string name) => listed.Single(r => r.GetProperty("name").GetString() == name).GetProperty("ticket").GetString()!;

        Assert.Equal(HttpStatusCode.OK, (await operatorClient.PostAsync($"/v1/review/{TicketOf("Ana")}/clear", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await operatorClient.PostAsync($"/v1/review/{TicketOf("Bo")}/reject", null)).StatusCode);
        // A decision is final: once cleared, the run is no longer waiting, so clearing it again
        // finds nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await operatorClient.PostAsync($"/v1/review/{TicketOf("Ana")}/clear", null)).StatusCode);
        // Ana's cleared run joins the two that were verified at once. Bo's score is left out
        // because his was rejected. The sort matches the board's order, whoever scored best.
        long[] cleared = [.. new[] { held[0].Run.Replay.Header.Score, personsRun.Replay.Header.Score, switchersRun.Replay.Header.Score }.OrderDescending()];
        Assert.Equal(cleared, await VerifiedAsync(held[0].Client, host.ScoreBoard));
        Assert.Empty(await ListedAsync());
    }

    [Fact]
    public async Task A_tickets_shaft_played_offline_many_times_and_its_best_run_streamed_at_its_pace_is_refused_its_shaft_beyond_the_first_step_unknown()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (bot, _, _) = await host.SignInAsync("device-bot", "Bot");

        // A ticket's seed played by each of the autoplayer's profiles, offline: with the shaft as one
        // stream from the seed, or with each later step's seed guessed. The best of each kind is streamed.
        foreach (bool guessed in new[] { false, true })
        {
            // A shaft the autoplayer cannot take well past its first step gives way to the next ticket's.
            string ticket = "";
            // A null best also fails the pattern, so the loop goes on both when no try verified
            // and when the best one fell short. After six tickets it gives up, and the assertion
            // below reports it.
            Replay? best = null;
            for (int attempt = 0; attempt < 6 && best is not { Header.DistanceTenths: > 1500 }; attempt++)
            {
                var granted = await (await bot.PostAsJsonAsync("/v1/runs", new { build = RunReplays.BuildId })).Content.ReadFromJsonAsync<JsonElement>();
                int seed = granted.GetProperty("seed").GetInt32();
                ticket = granted.GetProperty("ticket").GetString()!;
                var tries = new List<Replay>();
                foreach (var profile in new[] { AutoplayProfile.Expert, AutoplayProfile.Beginner, AutoplayProfile.ScreenBeginner })
                {
                    using var session = new AutoplaySession(seed, [new CaptureLogSink()], profile);
                    Replay? replay = null;
                    // RevealShaft switches the run to a shaft revealed by steps, but no Reveal
                    // call follows, so the seeds of later steps are not the service's. Without
                    // this handler the run is played as one stream from its seed.
                    if (guessed) session.Engine.Recorder.RunStarted += _ => session.Engine.Recorder.RevealShaft();
                    session.Engine.Recorder.RunRecorded += r => replay ??= r;
                    Assert.True(session.RunUntil(() => replay is not null, 100_000));
                    tries.Add(replay!);
                }
                // Of those that play again the same on their own, as a forger would check before sending one.
                best = tries.Where(r => ReplayVerifier.Verify(r).Verified).MaxBy(r => r.Header.Score);
            }
            // 1500 tenths is a distance of 150. A run that ended before step 1 would need no
            // revealed seed, and its stream would not test the refusal.
            Assert.True(best is { Header.DistanceTenths: > 1500 }, "the best run goes well past the first step of its shaft");

            // The pace is left at 1, so speed cannot be the reason for the refusal and only the
            // shaft can.
            var reply = await StreamSender.StreamAsync(host, bot, ticket, best);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.StatusCode);
            string body = await reply.Content.ReadAsStringAsync();
            Assert.True(body.Contains(guessed ? "is not the one the service revealed to it" : "reaches step 1 of its shaft, to which no seed was revealed for it"), body);
        }
        Assert.Empty(await VerifiedAsync(bot, host.ScoreBoard));
    }

    [Fact]
    public async Task Streams_taken_from_another_player_spliced_reordered_cut_short_or_sent_too_fast_are_refused_and_prove_nothing()
    {
        using var host = new ServiceHost(Backends.Sqlite);
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var (bob, _, _) = await host.SignInAsync("device-bob", "Bob");
        // Each run has its own ticket because a refusal sticks to the ticket: a stream spoiled in
        // one case would answer for the next. Only cases that mean to build on one another share a
        // ticket.
        var anas = await PlayAsync(host, ana);
        var bobs = await PlayAsync(host, bob);
        var spliced = await PlayAsync(host, bob);
        var reordered = await PlayAsync(host, bob);
        var rushed = await PlayAsync(host, bob);
        var stalled = await PlayAsync(host, bob);
        var dropped = await PlayAsync(host, bob);
        // Here the game itself stands paused for a minute more than allowed, so the pause is part
        // of the run. The stalled case below instead holds up the sending of a run that never
        // paused.
        var longPause = await PlayAsync(host, bob, s => PauseOnce(s, StreamPace.MaxPause + TimeSpan.FromMinutes(1)));
        var anaChunks = RunChunk.Split(anas.Replay, anas.Ticket, 2.0);
        // Linked right by whoever cut them: the links are no secret, so only their ticket binds them.
        var relinked = RunChunk.Split(anas.Replay, bobs.Ticket, 2.0);
        var splicedChunks = RunChunk.Split(spliced.Replay, spliced.Ticket, 2.0);
        // The same run and ticket cut every 1.5 s: chunk 1 has the same number as in the other cut
        // but different bytes, and chunk 2 links to a chunk 1 the service never accepted.
        var otherCut = RunChunk.Split(spliced.Replay, spliced.Ticket, 1.5);
        var reorderedChunks = RunChunk.Split(reordered.Replay, reordered.Ticket, 2.0);
        var rushedChunks = RunChunk.Split(rushed.Replay, rushed.Ticket, 2.0);
        var stalledChunks = RunChunk.Split(stalled.Replay, stalled.Ticket, 2.0);
        var droppedChunks = RunChunk.Split(dropped.Replay, dropped.Ticket, 2.0);

        // The sends are lambdas, so nothing goes out until the loop below reaches them, and their
        // order counts. The spliced ticket must first have chunks 0 and 1 accepted before a
        // foreign chunk 2 can fail to follow and a foreign chunk 1 can conflict. The rushed ticket
        // must be refused before the slow retry can show that the refusal lasts. At pace 1.5 a
        // chunk of 2 s moves the clock on by only about 1.33 s. Dropping index 3 sends 0, 1, 2, 4,
        // so chunk 3 is named as missing.
        var cases = new (string Name, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Says)[]
        {
            ("another player's chunk on their ticket", () => StreamSender.SendAsync(bob, anas.Ticket, anaChunks[0].Chunk), HttpStatusCode.BadRequest, "issued to another player"),
            ("another player's chunk on one's own ticket", () => StreamSender.SendAsync(bob, bobs.Ticket, anaChunks[0].Chunk), HttpStatusCode.UnprocessableEntity, "does not begin a stream of this ticket"),
            ("another player's run linked to one's own ticket", () => StreamSender.SendAsync(bob, bobs.Ticket, relinked[0].Chunk), HttpStatusCode.UnprocessableEntity, "the ticket gave seed"),
            ("the first of a spliced stream", () => StreamSender.StreamAsync(splicedChunks[..2], spliced.Ticket, _ => bob, [host]), HttpStatusCode.OK, "\"next\":2"),
            ("a chunk of another cut spliced in", () => StreamSender.SendAsync(bob, spliced.Ticket, otherCut[2].Chunk), HttpStatusCode.UnprocessableEntity, "does not follow chunk 1"),
            ("a chunk sent twice with other bytes", () => StreamSender.SendAsync(bob, spliced.Ticket, otherCut[1].Chunk), HttpStatusCode.Conflict, "came already, and was another"),
            ("chunks out of order", () => StreamSender.StreamAsync([reorderedChunks[0], reorderedChunks[2]], reordered.Ticket, _ => bob, [host]), HttpStatusCode.Conflict, "chunk 1 of this stream is missing"),
            ("a stream with a chunk dropped", () => StreamSender.StreamAsync([.. droppedChunks.Where((_, i) => i != 3)], dropped.Ticket, _ => bob, [host]), HttpStatusCode.Conflict, "chunk 3 of this stream is missing"),
            ("a stream half again as fast as it was played", () => StreamSender.StreamAsync(rushedChunks, rushed.Ticket, _ => bob, [host], pace: 1.5), HttpStatusCode.UnprocessableEntity, "arrives faster than it is played"),
            ("the rushed stream slowed down afterwards", () => StreamSender.StreamAsync(rushedChunks, rushed.Ticket, _ => bob, [host]), HttpStatusCode.UnprocessableEntity, "the stream was refused: the run arrives faster"),
            ("a stream held up for longer than a run may stop", () => StreamAsyncWithStall(host, bob, stalled.Ticket, stalledChunks), HttpStatusCode.UnprocessableEntity, "stood still for"),
            ("a run paused for longer than a run may stop", () => StreamSender.StreamAsync(longPause.Replay is var r ? RunChunk.Split(r, longPause.Ticket, 2.0) : [], longPause.Ticket, _ => bob, [host]),
                HttpStatusCode.UnprocessableEntity, "a run may spend paused"),
        };
        // The text is checked as well as the status, since several cases share 422 or 409 and
        // could otherwise pass for the wrong reason.
        foreach (var (name, send, status, says) in cases)
        {
            var reply = await send();
            string body = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == status, $"{name}: {(int)reply.StatusCode} {body}");
            Assert.Contains(says, body);
        }
        Assert.Empty(await VerifiedAsync(ana, host.ScoreBoard));
    }

    private static async Task<HttpResponseMessage> StreamAsyncWithStall(ServiceHost host, HttpClient client, string ticket, List<(byte[] Chunk, double Seconds)> chunks)
    {
        // The first two chunks must be accepted, so that the refusal can only come from the wait
        // after them. A third chunk is needed too: for an empty list StreamAsync sends nothing and
        // returns null.
        var reply = await StreamSender.StreamAsync(chunks[..2], ticket, _ => client, [host]);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Ten seconds beyond the longest pause; the next chunk's own seconds are added on top when
        // it is sent.
        host.Clock.Advance(StreamPace.MaxPause + TimeSpan.FromSeconds(10));
        return await StreamSender.StreamAsync(chunks[2..], ticket, _ => client, [host]);
    }
}
