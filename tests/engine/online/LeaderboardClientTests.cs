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
}
