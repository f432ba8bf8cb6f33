using System.Globalization;
using Plankfall.Contract;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Api;
using Plankfall.Server.Auth;
using Plankfall.Server.Boards;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;

namespace Plankfall.Server.Daily;

/// <summary>
/// The daily shaft: which day it is, a past day's shaft, and the ghosts of today's verified runs.
/// Today's first step leaves the service only in a daily run ticket (see <see cref="RunRoutes"/>),
/// its later ones only on that run's stream, and a past day's whole with its reveal key; a
/// ghost of today is served as its ball's places, only as deep as the asker's own daily run may
/// have reached in the time since its ticket, so no ghost shows more of the shaft than its racer
/// has seen. Today's daily replays are held back from every download until the day ends.
/// </summary>
public static class DailyRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/daily", Today);
        app.MapGet("/v1/daily/{day}", PastDay);
        app.MapGet("/v1/daily/{day}/ghost/{playerId}", Ghost);
    }

    private static IResult Today(DailyShafts daily, BoardCatalog boards) =>
        Results.Json(new DailyReply(DailyBoards.Format(daily.Today), daily.SecondsLeftToday, boards.Daily(daily.Today).Id), ApiJson.Wire.DailyReply);

    private static IResult PastDay(string day, DailyShafts daily, BoardCatalog boards)
    {
        if (!DailyBoards.TryParseDay(day, out var date)) return BadDay();
        if (!daily.IsOver(date)) return NotYet(date);
        return Results.Json(new PastDailyReply(DailyBoards.Format(date), daily.SeedOf(date), boards.Daily(date).Id,
            Convert.ToHexStringLower(daily.RevealKeyOf(date))), ApiJson.Wire.PastDailyReply);
    }

    private static async Task<IResult> Ghost(string day, string playerId, HttpRequest request, DailyShafts daily, BoardCatalog boards,
        TokenService tokens, RunTickets tickets, ReplayVault vault, DailyGhosts ghosts, TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        if (!DailyBoards.TryParseDay(day, out var date)) return BadDay();
        if (!ReplayVault.IsPlayerId(playerId)) return Routes.BadRequest("playerId is not one this service gives");
        var board = boards.Daily(date);
        if (daily.IsOver(date))
            return Routes.Error($"the day {DailyBoards.Format(date)} is over: its replays are public at /v1/boards/{board.Id}/entries/{{playerId}}/replay", 410);
        if (date > daily.Today) return NotYet(date);

        // Only a racer on today's shaft may see its ghosts, and only as deep as their run may be.
        if (Routes.SignedInRun(request, tokens, tickets, out var session, out var ticket) is { } notSignedIn) return notSignedIn;
        if (!ticket.Boards.Contains(board.Id)) return Routes.BadRequest($"the run ticket is not one of the daily of {DailyBoards.Format(date)}");
        if (!double.TryParse(request.Query["upTo"], NumberStyles.Float, CultureInfo.InvariantCulture, out double upTo) || !double.IsFinite(upTo) || upTo < 0)
            return Routes.BadRequest("upTo must be the depth in units the run has seen down to");
        double reach = RunReach.Of(RunMeasure.Distance, clock.GetUtcNow() - ticket.IssuedAt + ReplayChecks.NetworkSlack) / (double)RunReach.TenthsPerUnit;
        float depth = (float)Math.Min(upTo, reach);

        GhostPath path;
        try
        {
            if (await vault.LoadAsync(board, playerId, ct) is not { } bytes)
                return Routes.Error("this player has no verified run on that day's board", 404);
            path = await ghosts.PathAsync(board.Id, playerId, bytes, ct);
        }
        catch (StoreUnavailableException e)
        {
            logs.CreateLogger("Plankfall.Server.Daily").LogError("Daily: a ghost's replay could not be read: {Message}", e.Message);
            return Routes.Error("the ghosts cannot be read right now", 503);
        }
        catch (ReplayFormatException e)
        {
            logs.CreateLogger("Plankfall.Server.Daily").LogError("Daily: the kept replay of {PlayerId} on {Board} cannot be read: {Message}", playerId, board.Id, e.Message);
            return Routes.Error("that ghost cannot be played right now", 503);
        }
        int count = path.CountWithin(depth);
        var points = new GhostPointReply[count];
        for (int i = 0; i < count; i++)
        {
            var p = path.Points[i];
            points[i] = new GhostPointReply(Math.Round(p.Seconds, 3), MathF.Round(p.X, 2), MathF.Round(p.Y, 2), p.Score);
        }
        return Results.Json(new GhostReply(DailyBoards.Format(date), playerId, points, count == path.Points.Count && path.Complete), ApiJson.Wire.GhostReply);
    }

    /// <summary>Why a kept replay may not be handed out now: it plays today's shaft, which a day that is not over keeps to itself. Null when it may.</summary>
    public static string? HeldBack(byte[] replay, DailyShafts daily)
    {
        int seed;
        try { seed = ReplayFormat.Read(replay).Header.Seed; }
        catch (ReplayFormatException) { return null; }
        return seed == daily.SeedOf(daily.Today)
            ? $"this run plays today's daily shaft: its replay is handed out once the day is over, in {daily.SecondsLeftToday} s"
            : null;
    }

    private static IResult BadDay() => Routes.BadRequest("the day must be written yyyy-MM-dd");

    private static IResult NotYet(DateOnly day) =>
        Routes.Error($"the shaft of {DailyBoards.Format(day)} is handed out only inside a daily run ticket until the day is over", 403);
}
