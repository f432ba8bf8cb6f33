using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Plankfall.Contract;

namespace Plankfall.Tests.Doubles;

/// <summary>
/// A leaderboard service in the test's own hands: each route ("POST v1/sessions", "GET v1/boards/…/top")
/// answers with what the test sets, and every request is kept, with its body, in the order it came.
/// A route without an answer is a 404. Answers may wait, and honour the client's cancellation as a
/// slow server's connection would.
/// </summary>
internal sealed class FakeLeaderboardService : HttpMessageHandler
{
    public static readonly Uri Address = new("https://leaderboards.test/");

    private readonly Dictionary<string, Func<FakeRequest, CancellationToken, Task<HttpResponseMessage>>> routes = [];
    private readonly List<FakeRequest> requests = [];

    public FakeLeaderboardService()
    {
        Answer("POST v1/sessions", Json(new SessionReply("token-1", "p-1", "Ada"), ApiJson.Wire.SessionReply));
        Answer("POST v1/boards/*/scores", Json(new ScoreReply(10, 1, true), ApiJson.Wire.ScoreReply));
    }

    public IReadOnlyList<FakeRequest> Requests
    {
        get
        {
            lock (requests) return [.. requests];
        }
    }

    public IEnumerable<FakeRequest> To(string route) => Requests.Where(r => r.Route == route || Matches(route, r.Route));

    /// <summary>Answers <paramref name="route"/> (a '*' stands for one path segment) as <paramref name="answer"/> says.</summary>
    public void Answer(string route, Func<FakeRequest, CancellationToken, Task<HttpResponseMessage>> answer) => routes[route] = answer;

    public void Answer(string route, Func<FakeRequest, HttpResponseMessage> answer) => Answer(route, (r, _) => Task.FromResult(answer(r)));

    public static Func<FakeRequest, HttpResponseMessage> Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        _ => new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    /// <summary>A reply as the service writes it.</summary>
    public static Func<FakeRequest, HttpResponseMessage> Json<T>(T reply, JsonTypeInfo<T> type, HttpStatusCode status = HttpStatusCode.OK) =>
        Json(JsonSerializer.Serialize(reply, type), status);

    /// <summary>An answer that never comes before the client gives up.</summary>
    public static Func<FakeRequest, CancellationToken, Task<HttpResponseMessage>> Never =>
        static async (_, cancel) =>
        {
            await Task.Delay(Timeout.Infinite, cancel);
            throw new InvalidOperationException("unreachable");
        };

    /// <summary>No connection at all.</summary>
    public static Func<FakeRequest, HttpResponseMessage> Refused =>
        static _ => throw new HttpRequestException("Connection refused (leaderboards.test:443)");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        byte[] bytes = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        string path = request.RequestUri!.AbsolutePath.TrimStart('/');
        var seen = new FakeRequest($"{request.Method} {path}", request.RequestUri.Query, request.Headers.Authorization?.Parameter, Encoding.UTF8.GetString(bytes),
            Environment.CurrentManagedThreadId) { Bytes = bytes };
        lock (requests) requests.Add(seen);
        foreach (var (route, answer) in routes)
        {
            if (Matches(route, seen.Route)) return await answer(seen, cancellationToken);
        }
        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }

    private static bool Matches(string pattern, string route)
    {
        string[] want = pattern.Split('/');
        string[] got = route.Split('/');
        if (want.Length != got.Length) return false;
        for (int i = 0; i < want.Length; i++)
        {
            if (want[i] != "*" && want[i] != got[i]) return false;
        }
        return true;
    }
}

internal sealed record FakeRequest(string Route, string Query, string? Token, string Body, int ThreadId)
{
    /// <summary>The body as it came, for one that is not text.</summary>
    public byte[] Bytes { get; init; } = [];
}
