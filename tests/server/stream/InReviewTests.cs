using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Plankfall.Engine;
using Plankfall.Server.Tests.Api;

namespace Plankfall.Server.Tests.Streams;

/// <summary>A run held for review as its player and everyone else see it: "in review" on the unverified listing and pages, then ticked or plain once an operator decides.</summary>
public sealed class InReviewTests
{
    private const string OperatorKey = "the operator's own key";

    /// <summary>Plays a run as the autoplayer, whose fixed frame step is held for review, and streams it with its ticketed report before the last chunk, as the game does at game over.</summary>
    private static async Task<(string Verdict, StreamTests.Run Run)> PlayHeldAsync(ServiceHost host, HttpClient client)
    {
        var run = await StreamTests.PlayAsync(host, client);
        var chunks = RunChunk.Split(run.Replay, run.Ticket, 2.0);
        Assert.Equal(HttpStatusCode.OK, (await StreamSender.StreamAsync(chunks[..^1], run.Ticket, _ => client, [host])).StatusCode);
        var report = await client.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = run.Replay.Header.Score, ticket = run.Ticket });
        Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        var verdict = await StreamSender.StreamAsync(chunks[^1..], run.Ticket, _ => client, [host]);
        return (await verdict.Content.ReadAsStringAsync(), run);
    }

    private static async Task<JsonElement> EntryAsync(HttpClient client, string path, string playerId) =>
        (await client.GetFromJsonAsync<JsonElement>(path)).GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("playerId").GetString() == playerId);

    private static bool? InReview(JsonElement entry) => entry.TryGetProperty("inReview", out var mark) ? mark.GetBoolean() : null;

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_held_run_is_in_review_on_every_unverified_listing_until_cleared_to_its_tick_or_rejected_to_a_plain_entry(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend, ("operator-key", OperatorKey));
        var operatorClient = host.CreateClient();
        operatorClient.DefaultRequestHeaders.Authorization = new("Bearer", OperatorKey);
        var (ana, anaId, _) = await host.SignInAsync($"device-inreview-{Guid.NewGuid():N}", "Ana");
        var (bo, boId, _) = await host.SignInAsync($"device-inreview-{Guid.NewGuid():N}", "Bo");
        var (anaVerdict, anaRun) = await PlayHeldAsync(host, ana);
        var (boVerdict, boRun) = await PlayHeldAsync(host, bo);
        foreach (string verdict in (string[])[anaVerdict, boVerdict])
            Assert.True(verdict.Contains("\"verified\":false,\"live\":true"), string.Join("\n", host.LogLines));
        Assert.Contains("\"inReview\":true", anaVerdict);

        string top = $"/v1/boards/{host.ScoreBoard}/top?period=all&verified=false&limit=100";
        foreach (string period in (string[])["all", "week", "day"])
        {
            var entry = await EntryAsync(ana, $"/v1/boards/{host.ScoreBoard}/around/{anaId}?period={period}&verified=false", anaId);
            Assert.Equal((false, true), (entry.GetProperty("verified").GetBoolean(), InReview(entry)));
        }
        // Everyone sees the same mark, and it gives nothing of the run away: no replay until an operator clears it.
        var seenByBo = await EntryAsync(bo, top, anaId);
        Assert.Equal(true, InReview(seenByBo));
        Assert.Equal(["rank", "playerId", "name", "value", "at", "verified", "inReview"], seenByBo.EnumerateObject().Select(p => p.Name));
        Assert.Equal(HttpStatusCode.NotFound, (await bo.GetAsync($"/v1/boards/{host.ScoreBoard}/entries/{anaId}/replay")).StatusCode);
        Assert.DoesNotContain((await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?verified=true&limit=100")).GetProperty("entries").EnumerateArray(),
            e => e.GetProperty("playerId").GetString() == anaId);
        // Another board of the ticket that got no report, and a period the run was not in, hold no entry to mark.
        Assert.Equal(HttpStatusCode.NotFound, (await ana.GetAsync($"/v1/boards/{host.DistanceBoard}/around/{anaId}?verified=false")).StatusCode);
        string page = await host.CreateClient().GetStringAsync($"/?board={host.ScoreBoard}&unverified=1");
        Assert.Contains("<bdi>Ana</bdi></a><span class=\"review\"", page);
        Assert.Contains("in review", await host.CreateClient().GetStringAsync($"/players/{anaId}?unverified=1"));

        async Task<string> TicketOf(string playerId) => (await operatorClient.GetFromJsonAsync<JsonElement>("/v1/review")).GetProperty("runs").EnumerateArray()
            .Single(r => r.GetProperty("player").GetString() == playerId).GetProperty("ticket").GetString()!;
        // Neither player can see the held runs or decide one, their own or the other's, with their own token.
        string anaTicket = await TicketOf(anaId);
        foreach (var client in new[] { ana, bo })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/v1/review")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync($"/v1/review/{anaTicket}/clear", null)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync($"/v1/review/{anaTicket}/reject", null)).StatusCode);
        }
        Assert.Equal(true, InReview(await EntryAsync(ana, top, anaId)));

        Assert.Equal(HttpStatusCode.OK, (await operatorClient.PostAsync($"/v1/review/{anaTicket}/clear", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await operatorClient.PostAsync($"/v1/review/{await TicketOf(boId)}/reject", null)).StatusCode);

        // The player's next look: cleared is ticked and watchable, rejected is a plain unverified entry.
        var cleared = await EntryAsync(ana, top, anaId);
        Assert.Equal((true, (bool?)null), (cleared.GetProperty("verified").GetBoolean(), InReview(cleared)));
        Assert.Equal(HttpStatusCode.OK, (await ana.GetAsync($"/v1/boards/{host.ScoreBoard}/entries/{anaId}/replay")).StatusCode);
        var rejected = await EntryAsync(bo, top, boId);
        Assert.Equal((false, (bool?)null), (rejected.GetProperty("verified").GetBoolean(), InReview(rejected)));
        Assert.Equal(boRun.Replay.Header.Score, rejected.GetProperty("value").GetInt64());
        host.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain("class=\"review\"", await host.CreateClient().GetStringAsync($"/?board={host.ScoreBoard}&unverified=1"));
    }
}
