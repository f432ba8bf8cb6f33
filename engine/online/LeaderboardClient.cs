using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Plankfall.Contract;

namespace Plankfall.Engine;

/// <summary>The service's answer to one request: the reply read from it, or why there is none.</summary>
/// <param name="Status">The HTTP status, or 0 when no answer came.</param>
internal readonly record struct ApiAnswer<T>(T? Value, int Status, string? Problem) where T : class
{
    public bool Ok => Value is not null;
    public bool Unauthorized => Status == (int)HttpStatusCode.Unauthorized;
    public bool NotFound => Status == (int)HttpStatusCode.NotFound;

    public static ApiAnswer<T> Failed(int status, string problem) => new(null, status, problem);
}

/// <param name="Lifetime">How long the token stays good from its reply, when the service says (older ones do not).</param>
internal sealed record SessionGrant(string Token, string PlayerId, string Name, TimeSpan? Lifetime = null);

/// <param name="Listed">False when the service kept the value for the player alone, listing it to nobody.</param>
internal sealed record SubmitReceipt(long Best, long Rank, bool Improved, bool Listed = true);

/// <param name="InReview">The entry is not verified, and a run of it the service proved waits on an operator's review.</param>
internal sealed record BoardRow(long Rank, string PlayerId, string Name, long Value, bool Verified, bool InReview = false);

/// <summary>A run ticket: the seed its run plays, and the signed text its reports and its replay carry; a daily run's also reports to its day's board.</summary>
internal sealed record TicketGrant(string Ticket, int Seed, string? DailyBoard = null, string? Day = null);

/// <summary>
/// The service's answer to a chunk of a streamed run: the next index it takes, the seed of the next
/// step of the shaft (none when <paramref name="RevealStep"/> is 0), and at the stream's end whether
/// the run was proven, or proven and held for an operator's review (<paramref name="InReview"/>).
/// </summary>
internal sealed record ChunkReceipt(int Next, bool? Verified, long Score, int RevealStep = 0, int RevealSeed = 0, bool InReview = false);

/// <summary>A replay fetched from the service, read and checked, with the bytes it came as.</summary>
internal sealed record FetchedReplay(Replay Replay, byte[] Bytes);

internal sealed record TopPage(IReadOnlyList<BoardRow> Entries);

internal sealed record Neighbourhood(IReadOnlyList<BoardRow> Entries, long Rank, double Percentile, long Total);

/// <summary>
/// The leaderboard service's HTTP API, one method per request, each with its own deadline. Nothing
/// here throws or logs: a refused connection, a deadline passed, an error status or a reply that is
/// not what the API promises all come back as an answer with a problem, for the caller to log on the
/// main thread. Requests and replies are the records of the service's contract; a reply is read up
/// to a bound and then checked field by field; names on the boards are other players' text, so they
/// are cleaned by the one name rule before anything shows them.
/// </summary>
internal sealed class LeaderboardClient : IDisposable
{
    /// <summary>Far beyond the largest reply of the API (a hundred entries of a page).</summary>
    public const int MaxReplyBytes = 256 * 1024;

    private readonly HttpClient http;
    private readonly TimeSpan timeout;
    private readonly CancellationToken lifetime;

    /// <param name="handler">Sends the requests; the default opens sockets, follows no redirect and gives up connecting at <paramref name="timeout"/>.</param>
    public LeaderboardClient(Uri server, TimeSpan timeout, CancellationToken lifetime, HttpMessageHandler? handler = null)
    {
        this.timeout = timeout;
        this.lifetime = lifetime;
        // A redirect would carry the session elsewhere than the address the player chose.
        handler ??= new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
        http = new HttpClient(handler, disposeHandler: true) { BaseAddress = server, Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Plankfall", "1.0"));
    }

    public Uri Server => http.BaseAddress!;

    public Task<ApiAnswer<SessionGrant>> CreateSession(string deviceId, string name) =>
        Send(HttpMethod.Post, "v1/sessions", Json(new SessionRequest(deviceId, name), ApiJson.Wire.SessionRequest), token: null,
            ApiJson.Wire.SessionReply, ReadSession);

    public Task<ApiAnswer<SubmitReceipt>> Submit(string token, string boardId, long value, string? ticket = null) =>
        Send(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(boardId)}/scores", Json(new ScoreRequest(value, ticket), ApiJson.Wire.ScoreRequest), token,
            ApiJson.Wire.ScoreReply, ReadReceipt);

    public Task<ApiAnswer<TicketGrant>> Ticket(string token, string buildId) =>
        Send(HttpMethod.Post, "v1/runs", Json(new TicketRequest(buildId), ApiJson.Wire.TicketRequest), token, ApiJson.Wire.TicketReply, ReadTicket);

    /// <summary>A ticket for a run of today's daily shaft, whose reports go to <paramref name="today"/>'s board too.</summary>
    public Task<ApiAnswer<TicketGrant>> DailyTicket(string token, string buildId, DailyToday today) =>
        Send(HttpMethod.Post, "v1/runs", Json(new TicketRequest(buildId, today.Day), ApiJson.Wire.TicketRequest), token, ApiJson.Wire.TicketReply, reply =>
        {
            var grant = ReadTicket(reply);
            if (reply.Daily != today.Day) throw new ReplyException("the ticket is not one of the day asked for");
            return grant with { DailyBoard = today.BoardId, Day = today.Day };
        });

    public Task<ApiAnswer<DailyToday>> Daily() =>
        Send(HttpMethod.Get, "v1/daily", null, null, ApiJson.Wire.DailyReply, static reply =>
            new DailyToday(Day(reply.Day), Id(reply.Board, "board"), TimeSpan.FromSeconds(Math.Clamp(reply.EndsIn, 0, 86_400))));

    public Task<ApiAnswer<DailyShaft>> PastDaily(string day) =>
        Send(HttpMethod.Get, $"v1/daily/{Uri.EscapeDataString(day)}", null, null, ApiJson.Wire.PastDailyReply, reply =>
        {
            long seed = reply.Seed;
            if (seed is < 0 or > int.MaxValue) throw new ReplyException("\"seed\" is not a level seed");
            string given = Day(reply.Day);
            if (given != day) throw new ReplyException("the shaft is not of the day asked for");
            if (DailyReveal.ParseKey(reply.Reveal) is null) throw new ReplyException("\"reveal\" is not a day's reveal key");
            return new DailyShaft(given, (int)seed, Id(reply.Board, "board"), reply.Reveal!.ToLowerInvariant());
        });

    /// <summary>A ghost of today's daily, as deep as <paramref name="upTo"/> units: the run of <paramref name="ticket"/> must be on that day's shaft.</summary>
    public Task<ApiAnswer<GhostChunk>> Ghost(string token, string ticket, string day, string playerId, float upTo) =>
        Send(HttpMethod.Get,
            $"v1/daily/{Uri.EscapeDataString(day)}/ghost/{Uri.EscapeDataString(playerId)}?upTo={upTo.ToString("0.##", CultureInfo.InvariantCulture)}",
            null, token, ApiJson.Wire.GhostReply, static reply =>
            {
                var read = new List<GhostPoint>(reply.Points.Count);
                foreach (var p in reply.Points)
                {
                    if (p is null) throw new ReplyException("a ghost's point is not an object");
                    if (!double.IsFinite(p.T) || p.T < 0 || Math.Abs(p.X) > 1e6 || Math.Abs(p.Y) > 1e8) throw new ReplyException("a ghost's point is out of the shaft");
                    read.Add(new GhostPoint(p.T, p.X, p.Y, p.Score));
                }
                return new GhostChunk(read, reply.Complete);
            }, extraHeader: (TicketHeader, ticket));

    public Task<ApiAnswer<ChunkReceipt>> SendChunk(string token, string ticket, byte[] chunk)
    {
        var body = new ByteArrayContent(chunk);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return Send(HttpMethod.Post, "v1/runs/stream", body, token, ApiJson.Wire.ChunkReply, ReadChunkReceipt, extraHeader: (TicketHeader, ticket));
    }

    private static ChunkReceipt ReadChunkReceipt(ChunkReply reply)
    {
        if (reply.Next is < 1 or > RunRecorder.MaxFrames) throw new ReplyException("\"next\" is not a chunk index");
        int step = 0, seed = 0;
        if (reply.Reveal is { } reveal)
        {
            if (reveal.Step is < 1 or > RunRecorder.MaxFrames || reveal.Seed is < int.MinValue or > int.MaxValue) throw new ReplyException("\"reveal\" is not a step's seed");
            (step, seed) = ((int)reveal.Step, (int)reveal.Seed);
        }
        bool inReview = reply.InReview == true;
        if (inReview && reply.Verified == true) throw new ReplyException("a run both verified and in review");
        long score = reply.Verified == true || inReview ? reply.Score ?? throw new ReplyException("\"score\" is missing") : 0;
        return new ChunkReceipt((int)reply.Next, reply.Verified, score, step, seed, inReview);
    }

    /// <summary>The replay of a player's verified best on a board, read and checked; never more than a replay file may hold. <paramref name="progress"/> hears the bytes so far.</summary>
    public Task<ApiAnswer<FetchedReplay>> DownloadReplay(string boardId, string playerId, IProgress<long>? progress = null) =>
        SendRaw(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(boardId)}/entries/{Uri.EscapeDataString(playerId)}/replay", null, null,
            ReplayFormat.MaxFileBytes, static bytes =>
            {
                try
                {
                    return new FetchedReplay(ReplayFormat.Read(bytes), bytes);
                }
                catch (ReplayFormatException e)
                {
                    throw new ReplyException($"the replay cannot be read: {e.Message}");
                }
            }, progress: progress);

    // The listing is always named: a service that lists every report by default still lists the verified values when asked.
    public Task<ApiAnswer<TopPage>> Top(string boardId, BoardPeriod period, int limit, BoardListing listing) =>
        Send(HttpMethod.Get,
            $"v1/boards/{Uri.EscapeDataString(boardId)}/top?period={period.WireName()}&limit={limit.ToString(CultureInfo.InvariantCulture)}&{ListingQuery(listing)}",
            null, null, ApiJson.Wire.TopReply, static reply => new TopPage(ReadRows(reply.Entries)));

    public Task<ApiAnswer<Neighbourhood>> Around(string boardId, string playerId, BoardPeriod period, int radius, BoardListing listing) =>
        Send(HttpMethod.Get,
            $"v1/boards/{Uri.EscapeDataString(boardId)}/around/{Uri.EscapeDataString(playerId)}?period={period.WireName()}&radius={radius.ToString(CultureInfo.InvariantCulture)}&{ListingQuery(listing)}",
            null, null, ApiJson.Wire.AroundReply, ReadNeighbourhood);

    private static string ListingQuery(BoardListing listing) => listing == BoardListing.Verified ? "verified=true" : "verified=false";

    public void Dispose() => http.Dispose();

    /// <summary>The header a chunk of a streamed run names its run ticket in.</summary>
    public const string TicketHeader = "Run-Ticket";

    private Task<ApiAnswer<T>> Send<TReply, T>(HttpMethod method, string path, HttpContent? body, string? token, JsonTypeInfo<TReply> type,
        Func<TReply, T> read, (string Name, string Value)? extraHeader = null) where TReply : class where T : class =>
        SendRaw(method, path, body, token, MaxReplyBytes, bytes =>
        {
            var reply = ApiJson.TryRead(bytes, type, out var problem);
            if (reply is null) throw problem.Fault == ReadFault.NotJson ? new JsonException() : new ReplyException(problem.ToString());
            return read(reply);
        }, extraHeader);

    private async Task<ApiAnswer<T>> SendRaw<T>(HttpMethod method, string path, HttpContent? body, string? token, int maxBytes, Func<byte[], T> read,
        (string Name, string Value)? extraHeader = null, IProgress<long>? progress = null) where T : class
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        deadline.CancelAfter(timeout);
        int status = 0;
        try
        {
            using var request = new HttpRequestMessage(method, path) { Content = body };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (extraHeader is { } header) request.Headers.TryAddWithoutValidation(header.Name, header.Value);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            byte[] reply = await ReadBounded(response.Content, response.IsSuccessStatusCode ? maxBytes : MaxReplyBytes, deadline.Token,
                response.IsSuccessStatusCode ? progress : null).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return ApiAnswer<T>.Failed(status, $"answered {status} {response.ReasonPhrase}{ErrorText(reply)}");
            }
            return new ApiAnswer<T>(read(reply), status, null);
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            return ApiAnswer<T>.Failed(status, "the game is closing");
        }
        catch (OperationCanceledException)
        {
            return ApiAnswer<T>.Failed(status, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return ApiAnswer<T>.Failed(status, $"cannot be reached ({Printable(e.Message)})");
        }
        catch (ReplyException e)
        {
            return ApiAnswer<T>.Failed(status, $"answered {status} with a reply the game cannot use ({e.Message})");
        }
        catch (JsonException)
        {
            return ApiAnswer<T>.Failed(status, $"answered {status} with something that is not JSON");
        }
        catch (IOException e)
        {
            return ApiAnswer<T>.Failed(status, $"broke off its answer ({Printable(e.Message)})");
        }
    }

    private static async Task<byte[]> ReadBounded(HttpContent content, int maxBytes, CancellationToken cancel, IProgress<long>? progress = null)
    {
        if (content.Headers.ContentLength > maxBytes) throw new ReplyException($"it is over {maxBytes / 1024} KB");
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > maxBytes) throw new ReplyException($"it is over {maxBytes / 1024} KB");
            kept.Write(buffer, 0, read);
            progress?.Report(kept.Length);
        }
        return kept.ToArray();
    }

    private static ByteArrayContent Json<TRequest>(TRequest request, JsonTypeInfo<TRequest> type)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, type));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    private static SessionGrant ReadSession(SessionReply reply)
    {
        string token = reply.Token;
        if (token.Length == 0 || token.Any(static c => c <= ' ' || c > '~')) throw new ReplyException("\"token\" is not a token");
        // Only a help to renew early: without a usable one the client renews when the token is refused.
        TimeSpan? lifetime = reply.ExpiresIn is long seconds and > 0 and <= MaxTokenSeconds ? TimeSpan.FromSeconds(seconds) : null;
        return new SessionGrant(token, Id(reply.PlayerId, "playerId"), PlayerNameRule.Clean(reply.Name), lifetime);
    }

    private const long MaxTokenSeconds = 366L * 24 * 3600;

    private static TicketGrant ReadTicket(TicketReply reply)
    {
        string ticket = reply.Ticket;
        if (ticket.Length is 0 or > 2048 || ticket.Any(static c => c <= ' ' || c > '~')) throw new ReplyException("\"ticket\" is not a ticket");
        long seed = reply.Seed;
        if (seed is < int.MinValue or > int.MaxValue) throw new ReplyException("\"seed\" is not a level seed");
        return new TicketGrant(ticket, (int)seed);
    }

    private static SubmitReceipt ReadReceipt(ScoreReply reply) =>
        new(reply.Best, Rank(reply.Rank, "rank"), reply.Improved, reply.Listed != false);

    private static Neighbourhood ReadNeighbourhood(AroundReply reply)
    {
        double percentile = reply.Percentile;
        if (percentile is < 0 or > 100) throw new ReplyException("\"percentile\" is not between 0 and 100");
        long total = reply.Total;
        long rank = Rank(reply.Rank, "rank");
        if (rank > total) throw new ReplyException("\"rank\" is beyond \"total\"");
        return new Neighbourhood(ReadRows(reply.Entries), rank, percentile, total);
    }

    private static List<BoardRow> ReadRows(IReadOnlyList<EntryReply> entries)
    {
        var rows = new List<BoardRow>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry is null) throw new ReplyException("an entry is not an object");
            // Services from before replays were verified say nothing of it: such entries are not.
            rows.Add(new BoardRow(Rank(entry.Rank, "rank"), Id(entry.PlayerId, "playerId"), PlayerNameRule.Clean(entry.Name), entry.Value, entry.Verified,
                !entry.Verified && entry.InReview == true));
        }
        return rows;
    }

    private static string Day(string day)
    {
        if (!DailyDays.IsDay(day)) throw new ReplyException("\"day\" is not a day");
        return day;
    }

    private static string Id(string id, string name)
    {
        if (id.Length is 0 or > 200 || id.Any(PlayerNameRule.IsForbidden)) throw new ReplyException($"\"{name}\" is not an identifier");
        return id;
    }

    private static long Rank(long rank, string name)
    {
        if (rank < 1) throw new ReplyException($"\"{name}\" is below 1");
        return rank;
    }

    // The service's own words on a refusal help whoever reads the log; they are cut short and made printable first.
    private static string ErrorText(byte[] reply)
    {
        if (reply.Length == 0) return "";
        string text = ApiJson.TryRead(reply, ApiJson.Wire.ApiError, out _)?.Error ?? "";
        return text.Length == 0 ? "" : $": {Printable(text)}";
    }

    private static string Printable(string text)
    {
        const int MaxShown = 160;
        var shown = new StringBuilder(Math.Min(text.Length, MaxShown + 1));
        foreach (char c in text.Length <= MaxShown ? text : text[..MaxShown])
        {
            shown.Append(PlayerNameRule.IsForbidden(c) ? ' ' : c);
        }
        if (text.Length > MaxShown) shown.Append('…');
        return shown.ToString();
    }

    private sealed class ReplyException(string message) : Exception(message);
}
