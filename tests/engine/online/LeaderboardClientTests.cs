namespace Plankfall.Tests.Engine.Online;

public sealed class LeaderboardClientTests
{
    public static TheoryData<string, string> BadPages => new()
    {
        { """{"next":null}""", "\"entries\" is missing" },
        { """{"entries":{"rank":1}}""", "\"entries\" is not an array" },
        { """{"entries":[null]}""", "an entry is not an object" },
        { """{"entries":[{"rank":1,"playerId":"p","name":"n","value":5},{"rank":"2","playerId":"q","name":"m","value":4}]}""", "\"rank\" is not a number" },
        { """{"entries":[{"rank":1,"playerId":"p","name":"n","value":5,"verified":"yes"}]}""", "\"verified\" is not true or false" },
        { """{"entries":[{"rank":1,"playerId":"p","value":5}]}""", "\"name\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadPages))]
    public async Task A_page_of_a_board_that_is_not_what_the_service_promises_is_refused_naming_the_field(string page, string why)
    {
        var service = new FakeLeaderboardService();
        service.Answer("GET v1/boards/*/top", FakeLeaderboardService.Json(page));
        using var client = new LeaderboardClient(FakeLeaderboardService.Address, OnlineFixture.Timeout, CancellationToken.None, service);

        var answer = await client.Top("high_score", BoardPeriod.AllTime, 10, BoardListing.Verified);

        Assert.False(answer.Ok);
        Assert.Equal($"answered 200 with a reply the game cannot use ({why})", answer.Problem);
    }

    public static TheoryData<string, bool?, bool, string?> Verdicts => new()
    {
        { """{"next":9,"verified":true,"live":true,"score":40}""", true, false, null },
        { """{"next":9,"verified":false,"live":true,"score":40,"inReview":true}""", false, true, null },
        { """{"next":9,"verified":false,"live":true,"inReview":true}""", null, false, "\"score\" is missing" },
        { """{"next":9,"verified":true,"live":true,"score":40,"inReview":true}""", null, false, "a run both verified and in review" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public async Task The_verdict_on_a_stream_says_verified_or_held_for_review_and_never_both(string reply, bool? verified, bool inReview, string? why)
    {
        var service = new FakeLeaderboardService();
        service.Answer("POST v1/runs/stream", FakeLeaderboardService.Json(reply));
        using var client = new LeaderboardClient(FakeLeaderboardService.Address, OnlineFixture.Timeout, CancellationToken.None, service);

        var answer = await client.SendChunk("token", "ticket", [1, 2, 3]);

        Assert.Equal(why is null ? null : $"answered 200 with a reply the game cannot use ({why})", answer.Problem);
        Assert.Equal((verified, inReview, why is null ? 40 : 0L), (answer.Value?.Verified, answer.Value?.InReview ?? false, answer.Value?.Score ?? 0));
    }
}
