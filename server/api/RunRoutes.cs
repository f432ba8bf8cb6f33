using Plankfall.Contract;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Auth;
using Plankfall.Server.Boards;
using Plankfall.Server.Daily;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;
using Plankfall.Server.Web;

namespace Plankfall.Server.Api;

/// <summary>
/// Run tickets and the replays of verified runs. A run started with a ticket reports its values as
/// any run does, and streams its input while it is played (see <c>StreamRoutes</c>), where the
/// game's own code plays it again: values it reproduces are ranked on the verified boards.
/// </summary>
public static class RunRoutes
{
    /// <summary>
    /// The upload's body is the raw replay, which leaves no room for a JSON field, so the ticket
    /// travels as a header.
    /// </summary>
    public const string TicketHeader = "Run-Ticket";
    private const int MaxBuildLength = 64;

    /// <summary>
    /// Both POST routes use the same rate-limiting policy as score submissions.
    /// </summary>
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
        if (session is null) return Routes.Error(tokenProblem!, 401);
        var body = await Routes.ReadBodyAsync(request, settings.MaxScoreBodyBytes, ApiJson.Wire.TicketRequest, ct);
        if (body.Refusal is not null) return body.Refusal;
        if (body.Problem.Field is "build" || body.Value is { Build: null }) return Routes.BadRequest("build must be a string: the game's build id");
        if (body.Problem.Field is "daily") return Routes.BadRequest("daily must be a day written yyyy-MM-dd");
        var (given, dailyText) = body.Value!;
        DateOnly? day = null;
        if (dailyText is not null)
        {
            if (!DailyBoards.TryParseDay(dailyText, out var parsed)) return Routes.BadRequest("daily must be a day written yyyy-MM-dd");
            day = parsed;
        }
        string build = given!;
        if (build.Length is 0 or > MaxBuildLength || !build.All(char.IsAsciiLetterOrDigit))
            return Routes.BadRequest($"build must be 1 to {MaxBuildLength} letters or digits");
        var boardIds = boards.All.Select(b => b.Id).Order(StringComparer.Ordinal).ToList();
        int? seed = null;
        if (day is { } d)
        {
            // Only today's daily is ranked; a day that is over is practised from its public shaft.
            if (d != daily.Today)
            {
                return Routes.Error(d < daily.Today
                    ? $"the daily of {DailyBoards.Format(d)} is over: its shaft is public at /v1/daily/{DailyBoards.Format(d)}, today is {DailyBoards.Format(daily.Today)}"
                    : $"the daily of {DailyBoards.Format(d)} has not begun: today is {DailyBoards.Format(daily.Today)}", 409);
            }
            // The day's board of each speed: the stream proves the run only on the one of the speed it was played at.
            foreach (int speed in GameSpeed.Choices) boardIds.Add(boards.Daily(d, speed).Id);
            seed = daily.SeedOf(d);
        }
        var (ticket, granted) = tickets.Issue(session.PlayerId, boardIds, build, seed);
        return Results.Json(new TicketReply(ticket, granted.Seed, build == RunReplays.BuildId, boardIds, day is { } t ? DailyBoards.Format(t) : null),
            ApiJson.Wire.TicketReply);
    }

    /// <summary>
    /// A whole replay sent after its run proves no more than that the run is consistent, which a
    /// program playing the ticket's shaft offline can be too: a ticketed run's evidence is its stream.
    /// </summary>
    private static IResult UploadReplay() =>
        Routes.Error("a run is proven by its stream, sent while it is played (POST /v1/runs/stream); a replay uploaded after the run proves nothing here", 410);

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
            return Routes.Error("the replays cannot be read right now", 503);
        }
        if (bytes is null) return Routes.Error("this player has no verified run with a replay on that board", 404);
        // Today's shaft is the same for everyone, so a replay of it, on whichever board, would hand it out.
        if (DailyRoutes.HeldBack(bytes, daily) is { } held) return Routes.Error(held, 403);
        return Results.Bytes(bytes, "application/octet-stream");
    }

}
