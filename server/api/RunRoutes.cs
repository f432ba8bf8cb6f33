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
/// Run tickets, replay uploads and replay downloads. A run started with a ticket reports its
/// values as any run does; its replay then goes to its own route, with its own cap, where the
/// game's own code plays it again: values it reproduces are ranked on the verified boards, and a
/// replay that does not reproduce what was reported is refused with the reason.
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
        if (session is null) return Routes.Error(tokenProblem!, 401);
        var body = await Routes.ReadBodyAsync(request, settings.MaxScoreBodyBytes, ApiJson.Default.TicketRequest, ct);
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
            boardIds.Add(boards.Daily(d).Id);
            seed = daily.SeedOf(d);
        }
        var (ticket, granted) = tickets.Issue(session.PlayerId, boardIds, build, seed);
        return Results.Json(new TicketReply(ticket, granted.Seed, build == RunReplays.BuildId, boardIds, day is { } t ? DailyBoards.Format(t) : null),
            ApiJson.Default.TicketReply);
    }

    private static async Task<IResult> UploadReplay(HttpRequest request, TokenService tokens, RunTickets tickets, RunLedger ledger,
        BoardCatalog boards, ILeaderboardStore store, ReplayChecks checks, ServerSettings settings,
        TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        var session = tokens.Validate(Routes.BearerToken(request), out string? tokenProblem);
        if (session is null) return Routes.Error(tokenProblem!, 401);
        var ticket = tickets.Validate(request.Headers[TicketHeader], session.PlayerId, out string? ticketProblem);
        if (ticket is null) return Routes.BadRequest(ticketProblem!);

        if (await Routes.ReadBodyAsync(request, settings.MaxReplayBytes, ct) is not { } body) return Routes.TooLarge(settings.MaxReplayBytes);
        byte[] bytes = body.ToArray();
        Replay replay;
        try
        {
            replay = ReplayFormat.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Routes.BadRequest($"the replay cannot be read: {e.Message}");
        }
        if (ReplayChecks.Mismatch(replay, ticket, clock.GetUtcNow()) is string mismatch) return Unprocessable(mismatch);
        if (ReplayVerifier.WhyNotVerifiableHere(replay.Header) is string why) return Unprocessable(why);

        var log = logs.CreateLogger("Plankfall.Server.Replays");
        IReadOnlyDictionary<string, long>? submitted;
        try { submitted = await ledger.TryTakeReplayAsync(ticket, ct); }
        catch (StoreUnavailableException e) { return NotKept(log, "a replay", session.PlayerId, e); }
        if (submitted is null) return Routes.Error("a replay was sent for this run ticket already", 409);
        try
        {
            var (result, trace) = await checks.VerifyAsync(replay, ct);
            if (!result.Verified)
            {
                // A refusal changes nothing, the ticket's replay slot included: only a replay that proves its run takes it.
                await ledger.ReleaseReplayAsync(ticket);
                log.LogWarning("Replays: a replay of {PlayerId} does not verify: {Reason}", session.PlayerId, result.Reason);
                return Unprocessable($"the replay does not verify: {result.Reason}");
            }
            // A run proves values only on the boards of the speed it was played at.
            int speed = GameSpeed.Of(replay.Header.StartValue(GameSettings.GameSpeedKey) ?? GameSpeed.Normal);
            var proven = ticket.Boards.Select(boards.Find).OfType<Board>().Where(board => board.SpeedPercent == speed)
                .Select(board => (Board: board, Value: board.Measure == RunMeasure.Score ? result.Score : (long)Math.Round(result.Distance * 10)))
                .ToList();
            foreach (var (board, value) in proven)
            {
                if (submitted.TryGetValue(board.Id, out long claimed) && claimed != value)
                {
                    await ledger.ReleaseReplayAsync(ticket);
                    log.LogWarning("Replays: {PlayerId} reported {Claimed} to {Board}, the replay reproduces {Value}", session.PlayerId, claimed, board.Id, value);
                    return Unprocessable($"the report to {board.Id} was {claimed}, the replay reproduces {value}");
                }
            }
            // Drawn now, from the re-run that proved it: a later build of the service could not play this replay again.
            byte[] picture = System.Text.Encoding.UTF8.GetBytes(RunPicture.Svg(trace));
            foreach (var (board, value) in proven)
            {
                await store.SubmitProvenAsync(boards.Verified(board), session.PlayerId, session.Name, value, clock.GetUtcNow(), bytes, picture, ct);
            }
            return Results.Json(new VerifiedReply(true, result.Score, result.Distance, result.Coins), ApiJson.Default.VerifiedReply);
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            // The service's own failure: the player may send the replay again.
            await ledger.ReleaseReplayAsync(ticket);
            return NotKept(log, "a verified replay", session.PlayerId, e);
        }
    }

    private static IResult NotKept(ILogger log, string what, string playerId, Exception e)
    {
        log.LogError("Replays: {What} of {PlayerId} could not be kept: {Message}", what, playerId, e.Message);
        return Routes.Error("the replay could not be kept right now; send it again", 503);
    }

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

    private static IResult Unprocessable(string reason) => Routes.Error(reason, 422);
}
