using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using Plankfall.Contract;
using Plankfall.Engine;
using Plankfall.Server.Auth;
using Plankfall.Server.Boards;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;

namespace Plankfall.Server.Api;

/// <summary>The HTTP API. Every refusal is a JSON <see cref="ApiError"/> and changes nothing.</summary>
public static class Routes
{
    /// <summary>
    /// Cap for the sign-in body only; score and ticket bodies take theirs from ServerSettings.
    /// </summary>
    public const int MaxSessionBodyBytes = 4096;
    public const int DefaultLimit = 10;
    public const int MaxLimit = 100;
    public const int DefaultRadius = 5;
    public const int MaxRadius = 25;
    private const int MaxDeviceIdLength = 128;

    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/health", async (ILeaderboardStore store, CancellationToken ct) =>
            await store.PingAsync(ct)
                ? Results.Json(new HealthReply("ok", store.Kind), ApiJson.Wire.HealthReply)
                : Results.Json(new HealthReply("unavailable", store.Kind), ApiJson.Wire.HealthReply, statusCode: 503));

        app.MapPost("/v1/sessions", CreateSession).RequireRateLimiting(ServerApp.SessionPolicy);
        app.MapPost("/v1/boards/{boardId}/scores", SubmitScore).RequireRateLimiting(ServerApp.SubmissionPolicy);
        app.MapGet("/v1/boards/{boardId}/top", Top);
        app.MapGet("/v1/boards/{boardId}/around/{playerId}", Around);
        RunRoutes.Map(app);
        Streams.StreamRoutes.Map(app);
        Daily.DailyRoutes.Map(app);
    }

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        // A request without the header gives null here, which Validate then reports as a missing
        // token.
        string? header = request.Headers.Authorization;
        const string prefix = "Bearer ";
        // The scheme matches in any letter case, as HTTP has it: "bearer abc.def" gives "abc.def".
        // Any other scheme gives null.
        return header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
    }

    /// <summary>
    /// The signed-in player of <paramref name="request"/> and the run ticket its header names, or
    /// the refusal: 401 without a good token, 400 without a good ticket of that player's.
    /// </summary>
    internal static IResult? SignedInRun(HttpRequest request, TokenService tokens, RunTickets tickets, out Session session, out RunTicket ticket)
    {
        session = null!;
        ticket = null!;
        if (tokens.Validate(BearerToken(request), out string? tokenProblem) is not { } signedIn) return Error(tokenProblem!, 401);
        if (tickets.Validate(request.Headers[RunRoutes.TicketHeader], signedIn.PlayerId, out string? ticketProblem) is not { } held) return BadRequest(ticketProblem!);
        (session, ticket) = (signedIn, held);
        return null;
    }

    private static async Task<IResult> CreateSession(HttpRequest request, TokenService tokens, SignInLimits limits, ILoggerFactory logs, CancellationToken ct)
    {
        var body = await ReadBodyAsync(request, MaxSessionBodyBytes, ApiJson.Wire.SessionRequest, ct);
        if (body.Refusal is not null) return body.Refusal;
        if (body.Problem.Field is "deviceId" || body.Value is { DeviceId: null }) return BadRequest("deviceId must be a string");
        if (body.Problem.Field is "name")
            return BadRequest(body.Problem.Fault == ReadFault.NotText ? "the name holds a lone surrogate: it is not text" : "name must be a string");
        var (deviceId, given) = body.Value!;
        if (deviceId!.Length is 0 or > MaxDeviceIdLength || !deviceId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return BadRequest($"deviceId must be 1 to {MaxDeviceIdLength} letters, digits, '-' or '_'");
        if (limits.Refusal(request.HttpContext.Response, deviceId) is { } tooMany) return tooMany;
        if (given is null) return BadRequest("name must be a string");
        if (PlayerNameRule.Problem(given) is { } problem) return BadRequest(problem);
        // Kept composed, so two names that look alike are the same name.
        string name = PlayerNameRule.Normalize(given);

        string playerId = tokens.PlayerIdFor(deviceId);
        logs.CreateLogger("Plankfall.Server.Sessions").LogInformation("Sessions: player {PlayerId} signed in as {Name}", playerId, PlayerNameRule.Quote(name));
        var (token, expiresIn) = tokens.Issue(playerId, name);
        return Results.Json(new SessionReply(token, playerId, name, expiresIn), ApiJson.Wire.SessionReply);
    }

    private static async Task<IResult> SubmitScore(string boardId, HttpRequest request, TokenService tokens, BoardCatalog boards,
        ILeaderboardStore store, ServerSettings settings, TimeProvider clock, ILoggerFactory logs, RunTickets tickets, RunLedger ledger, CancellationToken ct)
    {
        var session = tokens.Validate(BearerToken(request), out string? tokenProblem);
        if (session is null) return Error(tokenProblem!, 401);
        if (boards.Find(boardId) is not { } board) return NotFound(boardId);

        var body = await ReadBodyAsync(request, settings.MaxScoreBodyBytes, ApiJson.Wire.ScoreRequest, ct);
        if (body.Refusal is not null) return body.Refusal;
        if (body.Problem.Field is "value") return BadRequest("value must be a whole number");
        if (body.Problem.Field is "ticket") return BadRequest("ticket must be a string");
        if (body.Value!.Value is not long value) return BadRequest("value must be a whole number");
        string? ticketText = body.Value.Ticket;
        if (board.Day is not null && ticketText is null) return BadRequest("a day's board takes only the report of a daily run, with its ticket");
        if (value < 0 || value > board.MaxValue)
            return BadRequest(string.Create(CultureInfo.InvariantCulture, $"value must be from 0 to {board.MaxValue} {board.Unit} on {board.Id}"));

        // A run with a ticket is held to it: once per board of its set, so its replay can prove it
        // later, and to what a run can reach in the time since it was issued.
        RunTicket? ticket = null;
        if (ticketText is not null)
        {
            ticket = tickets.Validate(ticketText, session.PlayerId, out string? ticketProblem);
            if (ticket is null) return BadRequest(ticketProblem!);
            if (!ticket.Boards.Contains(board.Id)) return BadRequest($"the run ticket is not for the board {PlayerNameRule.Quote(board.Id)}");
            if (ReplayChecks.Unreachable(board, value, ticket, clock.GetUtcNow()) is { } unreachable)
            {
                logs.CreateLogger("Plankfall.Server.Scores").LogWarning("Scores: a report of {Value} by {PlayerId} to {Board} is refused: {Reason}", value, session.PlayerId, board.Id, unreachable);
                return Error(unreachable, 422);
            }
        }

        try
        {
            if (ticket is not null)
            {
                // The ticket's use and the score are one write, so a failure leaves the ticket as good as before.
                var ticketed = await ledger.SubmitAsync(ticket, board, session.PlayerId, session.Name, value, ct);
                return ticketed is null
                    ? Error($"the run ticket was used for {PlayerNameRule.Quote(board.Id)} already", 409)
                    : Results.Json(new ScoreReply(ticketed.Best, ticketed.Rank, ticketed.Improved), ApiJson.Wire.ScoreReply);
            }
            var best = (await store.TopAsync(boards.Verified(board), Periods.Key(Period.All, clock.GetUtcNow()), 1, null, ct)).Entries;
            bool held = value > Listing.UnticketedLimit(board, best.Count > 0 ? best[0].Value : null);
            var result = await store.SubmitAsync(held ? boards.Held(board) : board, session.PlayerId, session.Name, value, clock.GetUtcNow(), ct);
            return Results.Json(new ScoreReply(result.Best, result.Rank, result.Improved, Listed: held ? false : null), ApiJson.Wire.ScoreReply);
        }
        catch (StoreUnavailableException e)
        {
            return SubmissionFailed(logs, value, session.PlayerId, board.Id, e);
        }
    }

    private static IResult SubmissionFailed(ILoggerFactory logs, long value, string playerId, string boardId, StoreUnavailableException e)
    {
        logs.CreateLogger("Plankfall.Server.Scores").LogError("Scores: a submission of {Value} by {PlayerId} to {Board} failed: {Message}", value, playerId, boardId, e.Message);
        return Error("the boards cannot take a score right now; it was not recorded", 503);
    }

    private static async Task<IResult> Top(string boardId, HttpRequest request, BoardCatalog boards, ILeaderboardStore store,
        TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        if (boards.Find(boardId) is not { } board) return NotFound(boardId);
        var query = request.Query;
        if (!TryVerifiedOnly(query["verified"], out bool verifiedOnly)) return BadRequest("verified must be true or false");
        if (verifiedOnly) board = boards.Verified(board);
        if (!Periods.TryParse(query["period"], out var period)) return BadRequest("period must be all, week or day");
        if (!TryInt(query["limit"], DefaultLimit, 1, MaxLimit, out int limit)) return BadRequest($"limit must be a whole number from 1 to {MaxLimit}");
        Cursor? after = null;
        string? cursorText = query["cursor"];
        if (!string.IsNullOrEmpty(cursorText))
        {
            if (!Cursor.TryDecode(cursorText, out var c) || c.Value > board.MaxValue || c.Order > board.MaxOrder)
                return BadRequest("cursor is not one this service gave");
            after = c;
        }
        try
        {
            string periodKey = Periods.Key(period, clock.GetUtcNow());
            var page = await store.TopAsync(board, periodKey, limit, after, ct);
            var entries = await RepliesAsync(page.Entries, board, verifiedOnly ? null : boards.Verified(board), periodKey, store, ct);
            return Results.Json(new TopReply(entries, page.Next?.Encode()), ApiJson.Wire.TopReply);
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(logs, e);
        }
    }

    private static async Task<IResult> Around(string boardId, string playerId, HttpRequest request, BoardCatalog boards,
        ILeaderboardStore store, TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        if (boards.Find(boardId) is not { } board) return NotFound(boardId);
        var query = request.Query;
        if (!TryVerifiedOnly(query["verified"], out bool verifiedOnly)) return BadRequest("verified must be true or false");
        if (verifiedOnly) board = boards.Verified(board);
        if (!Periods.TryParse(query["period"], out var period)) return BadRequest("period must be all, week or day");
        if (!TryInt(query["radius"], DefaultRadius, 0, MaxRadius, out int radius)) return BadRequest($"radius must be a whole number from 0 to {MaxRadius}");
        if (playerId.Length is 0 or > 64) return BadRequest("playerId is not one this service gives");
        try
        {
            string periodKey = Periods.Key(period, clock.GetUtcNow());
            var around = await store.AroundAsync(board, periodKey, playerId, radius, ct);
            if (around is null) return Error("this player has no entry on that board for that period", 404);
            var entries = await RepliesAsync(around.Entries, board, verifiedOnly ? null : boards.Verified(board), periodKey, store, ct);
            return Results.Json(new AroundReply(entries, around.Rank, around.Percentile, around.Total), ApiJson.Wire.AroundReply);
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(logs, e);
        }
    }

    /// <summary>
    /// The body as one <typeparamref name="T"/>, read up to <paramref name="maxBytes"/>; else the
    /// refusal: 413 when it is longer, 400 when it is not a JSON object or names a key more than once.
    /// A field of another kind than the record's is left for the route to word, as its problem.
    /// </summary>
    internal static async Task<Body<T>> ReadBodyAsync<T>(HttpRequest request, int maxBytes, JsonTypeInfo<T> type, CancellationToken ct) where T : class
    {
        if (await ReadBodyAsync(request, maxBytes, ct) is not { } bytes) return new(null, default, TooLarge(maxBytes));
        var value = ApiJson.TryRead(bytes, type, out var problem);
        return problem.Fault switch
        {
            ReadFault.NotJson => new(null, problem, BadRequest("the body is not valid JSON")),
            // Two values under one key would leave which one counts to the parser.
            ReadFault.RepeatedKey => new(null, problem, BadRequest("the body names a key more than once")),
            ReadFault.NotAnObject => new(null, problem, BadRequest("the body must be a JSON object")),
            _ => new(value, problem, null),
        };
    }

    /// <summary>The body, read up to <paramref name="maxBytes"/>; null when it is longer.</summary>
    internal static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        // A declared length over the cap is refused before a byte is read. A chunked body has no
        // length, and null compares as false, so it goes on to the loop.
        if (request.ContentLength > maxBytes) return null;
        // One byte more than the cap lets the loop tell a full body from a longer one: with 4096,
        // a body of 4096 bytes stops at length 4096, while a longer one reaches 4097 and is read
        // no further.
        var buffer = new byte[maxBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            // A read may return fewer bytes than asked for, so it repeats until the end of the
            // body, marked by 0, or a full buffer.
            int read = await request.Body.ReadAsync(buffer.AsMemory(length), ct);
            if (read == 0) break;
            length += read;
        }
        return length > maxBytes ? null : buffer.AsMemory(0, length);
    }

    private static bool TryInt(string? text, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (string.IsNullOrEmpty(text)) return true;
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail. With a limit from 1 to
        // 100, "100" passes and "101" does not. After a false result value holds no usable number,
        // so callers must return.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>
    /// The entries of <paramref name="listed"/> as replies, each marked verified when a replay proved
    /// a value of the player's at least as good in the same period; on a verified board
    /// (<paramref name="verified"/> null) every entry is. An entry not verified is marked in review
    /// while a run of its player that would give it its ✓ is held for an operator.
    /// </summary>
    internal static async Task<List<EntryReply>> RepliesAsync(IReadOnlyList<Entry> entries, Board listed, Board? verified, string periodKey,
        ILeaderboardStore store, CancellationToken ct)
    {
        // One read for the whole page, and one for the held runs of its unproven players: a store
        // round trip per entry would be most of the request's time.
        var proven = verified is null ? null : await store.ValuesAsync(verified, periodKey, entries.Select(e => e.PlayerId).ToList(), ct);
        bool Proven(Entry e) => proven is null || (proven.TryGetValue(e.PlayerId, out long v) && v >= e.Value);
        var unproven = entries.Where(e => !Proven(e)).Select(e => e.PlayerId).ToList();
        var marks = unproven.Count > 0 && store is IRunReviewStore reviews ? await reviews.ReviewMarksAsync(unproven, ct) : [];
        return entries.Select(e => Proven(e)
            ? new EntryReply(e.Rank, e.PlayerId, e.Name, e.Value, e.At.UtcDateTime, true)
            : new EntryReply(e.Rank, e.PlayerId, e.Name, e.Value, e.At.UtcDateTime, false,
                marks.Any(m => m.PlayerId == e.PlayerId && m.Covers(listed.Id, periodKey, e.Value)) ? true : null)).ToList();
    }

    /// <summary>Whether the verified listing is asked for: it is unless <c>verified=false</c> asks for the unverified one.</summary>
    private static bool TryVerifiedOnly(string? text, out bool verifiedOnly)
    {
        verifiedOnly = text is not "false";
        return text is null or "true" or "false";
    }

    /// <summary>A refusal: the reason as an <see cref="ApiError"/>, under <paramref name="status"/>.</summary>
    internal static IResult Error(string message, int status) => Results.Json(new ApiError(message), ApiJson.Wire.ApiError, statusCode: status);

    internal static IResult BadRequest(string message) => Error(message, 400);

    internal static IResult NotFound(string boardId) => Error($"there is no board {PlayerNameRule.Quote(boardId)}", 404);

    internal static IResult TooLarge(int maxBytes) => Error($"the body is longer than {maxBytes} bytes", 413);

    private static IResult Unavailable(ILoggerFactory logs, StoreUnavailableException e)
    {
        logs.CreateLogger("Plankfall.Server.Boards").LogError("Boards: a read failed: {Message}", e.Message);
        return Error("the boards cannot be read right now", 503);
    }
}

/// <summary>A request's body as its record; or what is wrong with a field of it; or the refusal of a body that is no record at all.</summary>
internal readonly record struct Body<T>(T? Value, ReadProblem Problem, IResult? Refusal) where T : class;
