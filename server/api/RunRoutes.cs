using System.Text.Json;
using System.Text.Json.Serialization;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Auth;
using Plankfall.Server.Boards;
using Plankfall.Server.Daily;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;
using Plankfall.Server.Web;

namespace Plankfall.Server.Api;

/// <param name="Boards">The boards the run reports to, each once: the boards of every run, and a daily run's day's board.</param>
/// <param name="Daily">The day whose shaft the run plays; absent for a run of its own shaft.</param>
public sealed record TicketReply(string Ticket, int Seed, bool Verifiable, IReadOnlyList<string> Boards,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Daily = null);

/// <summary>
/// Run tickets and the replays of verified runs. A run started with a ticket reports its values as
/// any run does, and streams its input while it is played (see <c>StreamRoutes</c>), where the
/// game's own code plays it again: values it reproduces are ranked on the verified boards.
/// </summary>
public static class RunRoutes
{
    public const string TicketHeader = "Run-Ticket";
    private const int MaxBuildLength = 64;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/runs", IssueTicket).RequireRateLimiting(ServerApp.SubmissionPolicy);
        app.MapPost("/v1/runs/replay", UploadReplay).RequireRateLimiting(ServerApp.SubmissionPolicy);
        app.MapGet("/v1/boards/{boardId}/entries/{playerId}/replay", DownloadReplay);
    }

    private static async Task<IResult> IssueTicket(HttpRequest request, TokenService tokens, RunTickets tickets, BoardCatalog boards,
        DailyShafts daily, ServerSettings settings, CancellationToken ct)
    {
        var session = tokens.Validate(Routes.BearerToken(request), out string? tokenProblem);
        if (session is null) return Results.Json(new ApiError(tokenProblem!), statusCode: 401);
        var (body, refusal) = await Routes.ReadJsonObjectAsync(request, settings.MaxScoreBodyBytes, ct);
        if (refusal is not null) return refusal;
        string build;
        DateOnly? day = null;
        using (body)
        {
            if (Routes.StringProperty(body!.RootElement, "build") is not { } given) return Routes.BadRequest("build must be a string: the game's build id");
            build = given;
            if (body.RootElement.TryGetProperty("daily", out _))
            {
                if (Routes.StringProperty(body.RootElement, "daily") is not { } text || !DailyBoards.TryParseDay(text, out var asked))
                    return Routes.BadRequest("daily must be a day written yyyy-MM-dd");
                day = asked;
            }
        }
        if (build.Length is 0 or > MaxBuildLength || !build.All(char.IsAsciiLetterOrDigit))
            return Routes.BadRequest($"build must be 1 to {MaxBuildLength} letters or digits");
        var boardIds = boards.All.Select(b => b.Id).Order(StringComparer.Ordinal).ToList();
        int? seed = null;
        if (day is { } d)
        {
            // Only today's daily is ranked; a day that is over is practised from its public shaft.
            if (d != daily.Today)
            {
                return Results.Json(new ApiError(d < daily.Today
                    ? $"the daily of {DailyBoards.Format(d)} is over: its shaft is public at /v1/daily/{DailyBoards.Format(d)}, today is {DailyBoards.Format(daily.Today)}"
                    : $"the daily of {DailyBoards.Format(d)} has not begun: today is {DailyBoards.Format(daily.Today)}"), statusCode: 409);
            }
            boardIds.Add(boards.Daily(d).Id);
            seed = daily.SeedOf(d);
        }
        var (ticket, granted) = tickets.Issue(session.PlayerId, boardIds, build, seed);
        return Results.Json(new TicketReply(ticket, granted.Seed, build == RunReplays.BuildId, boardIds, day is { } t ? DailyBoards.Format(t) : null));
    }

    /// <summary>
    /// A whole replay sent after its run proves no more than that the run is consistent, which a
    /// program playing the ticket's shaft offline can be too: a ticketed run's evidence is its stream.
    /// </summary>
    private static IResult UploadReplay() =>
        Results.Json(new ApiError("a run is proven by its stream, sent while it is played (POST /v1/runs/stream); a replay uploaded after the run proves nothing here"),
            statusCode: 410);

    private static async Task<IResult> DownloadReplay(string boardId, string playerId, BoardCatalog boards, ReplayVault vault, DailyShafts daily,
        ILoggerFactory logs, CancellationToken ct)
    {
        if (boards.Find(boardId) is not { } board) return Routes.NotFound(boardId);
        if (!ReplayVault.IsPlayerId(playerId)) return Routes.BadRequest("playerId is not one this service gives");
        byte[]? bytes;
        try { bytes = await vault.LoadAsync(board, playerId, ct); }
        catch (StoreUnavailableException e)
        {
            logs.CreateLogger("Plankfall.Server.Replays").LogError("Replays: a replay could not be read: {Message}", e.Message);
            return Results.Json(new ApiError("the replays cannot be read right now"), statusCode: 503);
        }
        if (bytes is null) return Results.Json(new ApiError("this player has no verified run with a replay on that board"), statusCode: 404);
        // Today's shaft is the same for everyone, so a replay of it, on whichever board, would hand it out.
        if (DailyRoutes.HeldBack(bytes, daily) is { } held) return Results.Json(new ApiError(held), statusCode: 403);
        return Results.Bytes(bytes, "application/octet-stream");
    }

}
