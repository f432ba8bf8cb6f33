using System.Security.Cryptography;
using System.Text;
using Plankfall.Server.Api;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;

namespace Plankfall.Server.Streams;

/// <summary>
/// The operator's view of the proven runs held for review: listed, and each cleared (given the ✓
/// it was held from) or rejected (left unverified for good). Every route wants the operator key as
/// a bearer token; a service started without one holds no runs and opens none of these.
/// </summary>
public static class ReviewRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/review", ListAsync);
        app.MapPost("/v1/review/{ticket}/clear", ClearAsync);
        app.MapPost("/v1/review/{ticket}/reject", RejectAsync);
    }

    private static async Task<IResult> ListAsync(HttpRequest request, ServerSettings settings, ILeaderboardStore boardStore, CancellationToken ct)
    {
        if (Refused(request, settings, boardStore, out var store) is { } refused) return refused;
        var held = await store!.HeldForReviewAsync(ct);
        var runs = new List<object>(held.Count);
        foreach (var (ticket, record) in held)
        {
            var run = HeldRun.Decode(record);
            runs.Add(new
            {
                ticket, player = run.PlayerId, name = run.Name, at = run.At, why = run.Why, score = run.Score,
                boards = run.Values.Select(v => new { board = v.BoardId, value = v.Value }),
            });
        }
        return Results.Json(new { runs });
    }

    private static async Task<IResult> ClearAsync(string ticket, HttpRequest request, ServerSettings settings, ILeaderboardStore boardStore,
        BoardCatalog boards, ILoggerFactory logs, CancellationToken ct)
    {
        if (Refused(request, settings, boardStore, out var store) is { } refused) return refused;
        if (await store!.TakeFromReviewAsync(ticket, ct) is not { } record) return Routes.Error("no run of this ticket is held for review", 404);
        var run = HeldRun.Decode(record);
        var log = logs.CreateLogger("Plankfall.Server.Review");
        try
        {
            foreach (var (boardId, value) in run.Values)
            {
                if (boards.Find(boardId) is not { } board) continue;
                await boardStore.SubmitProvenAsync(boards.Verified(board), run.PlayerId, run.Name, value, run.At, run.Replay, run.Picture, ct);
            }
        }
        catch (StoreUnavailableException e)
        {
            // Held again, so the operator's decision can be made again: a proven run is never lost here.
            await store.HoldForReviewAsync(ticket, record, run.Mark, CancellationToken.None);
            log.LogError("Review: the run of {PlayerId} could not be given its ✓: {Message}", run.PlayerId, e.Message);
            return Routes.Error("the run could not be given its ✓ right now; it is still held", 503);
        }
        log.LogInformation("Review: an operator cleared the run of {PlayerId} ({Score} points), held for {Why}", run.PlayerId, run.Score, run.Why);
        return Results.Json(new { ticket, cleared = true });
    }

    private static async Task<IResult> RejectAsync(string ticket, HttpRequest request, ServerSettings settings, ILeaderboardStore boardStore,
        ILoggerFactory logs, CancellationToken ct)
    {
        if (Refused(request, settings, boardStore, out var store) is { } refused) return refused;
        if (await store!.TakeFromReviewAsync(ticket, ct) is not { } record) return Routes.Error("no run of this ticket is held for review", 404);
        var run = HeldRun.Decode(record);
        logs.CreateLogger("Plankfall.Server.Review").LogWarning("Review: an operator rejected the run of {PlayerId} ({Score} points), held for {Why}; it stays unverified",
            run.PlayerId, run.Score, run.Why);
        return Results.Json(new { ticket, rejected = true });
    }

    private static IResult? Refused(HttpRequest request, ServerSettings settings, ILeaderboardStore boardStore, out IRunReviewStore? store)
    {
        store = boardStore as IRunReviewStore;
        if (settings.OperatorKey is null) return Routes.Error("this service has no operator key", 401);
        if (!SameKey(Routes.BearerToken(request), settings.OperatorKey)) return Routes.Error("the operator key is missing or wrong", 401);
        return store is null ? Routes.Error("this service's store holds no runs for review", 503) : null;
    }

    // Compared as hashes, in constant time: neither the key's bytes nor its length show in how long a refusal takes.
    private static bool SameKey(string? given, string key) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>True when a proven run not played as a person plays is held for an operator rather than given its ✓.</summary>
    public static bool Holds(ServerSettings settings, ILeaderboardStore boardStore) => settings.OperatorKey is not null && boardStore is IRunReviewStore;
}
