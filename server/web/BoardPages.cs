/*
 * Serves the game's leaderboards as HTML: a board listing, a name search, a player's page and the
 * picture of a run. AddBoardPages registers the read cache and the rate limit policy that Map then
 * applies to the page routes. Each page handler checks its input, does its store reads inside one
 * try block, and only then builds markup and hands it to HtmlPage.Render with an age. Board
 * listings go through BoardReads, which shares recent store results between readers; the other
 * pages read the store directly. Where a reader is on a board lives entirely in the address, which
 * BoardView.Url writes and BoardPage reads back.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Caching.Memory;
using Plankfall.Contract;
using Plankfall.Engine;
using Plankfall.Server.Api;
using Plankfall.Server.Boards;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;

namespace Plankfall.Server.Web;

/// <summary>
/// The boards as web pages, written on the server: every page works without script, and reads
/// through the same store calls as the API. Pages are GET only, limited per address, and say
/// how long they may be kept, so a busy board is not read again for every reader.
/// </summary>
public static class BoardPages
{
    public const string PagePolicy = "pages";
    public const int PagesPerMinute = 300;
    public const int RowsPerPage = 50;
    /// <summary>
    /// SearchPage asks the store for one more than this, to learn whether any players were left
    /// out.
    /// </summary>
    public const int SearchResults = 20;

    /// <summary>Pages of back links a board page carries; further back, the top of the board is one link away.</summary>
    public const int MaxTrail = 40;

    /// <summary>
    /// Stands for the first page in the back trail. That page has no cursor, and an empty entry
    /// would vanish when the trail is split with RemoveEmptyEntries.
    /// </summary>
    private const string TopOfBoard = "top";
    /// <summary>
    /// Used both as the lifetime of a BoardReads entry and as the age given to Render, so a reader
    /// may be looking at a listing close to ten seconds old: nearly five in the cache, then five as
    /// a kept page.
    /// </summary>
    private static readonly TimeSpan BoardAge = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan PlayerAge = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Has to be called while services are being set up: Map names PagePolicy, and the rate limiter
    /// throws on a request whose endpoint names a policy it does not know.
    /// </summary>
    public static IServiceCollection AddBoardPages(this IServiceCollection services)
    {
        // The cache is BoardReads' own, not the shared IMemoryCache, because a SizeLimit obliges
        // whoever adds an entry to give it a Size, and other users of a shared cache would throw.
        // Its clock comes from TimeProvider, so entries expire by the same time the period keys
        // are worked out from.
        services.AddSingleton(sp => new BoardReads(new MemoryCache(new MemoryCacheOptions
        {
            SizeLimit = BoardReads.MaxPages,
            Clock = new BoardReads.ServiceClock(sp.GetRequiredService<TimeProvider>()),
        })));
        services.Configure<RateLimiterOptions>(options => options.AddPolicy(PagePolicy, new PageLimit()));
        return services;
    }

    /// <summary>Page views per address; a reader past the limit gets a page saying when to come back, not the API's JSON.</summary>
    private sealed class PageLimit : IRateLimiterPolicy<string>
    {
        /// <summary>
        /// One fixed window per remote address, with nothing queued: the 301st request within a
        /// window is rejected at once. As windows do not slide, a burst across the boundary of two
        /// can reach 600. Requests with no remote address share the single partition "pages:".
        /// </summary>
        public RateLimitPartition<string> GetPartition(HttpContext http) =>
            RateLimitPartition.GetFixedWindowLimiter("pages:" + http.Connection.RemoteIpAddress, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = PagesPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });

        /// <summary>
        /// A policy's own OnRejected runs in place of the one set on the limiter's options, which
        /// is how page readers get HTML here.
        /// </summary>
        public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected { get; } = async (context, ct) =>
        {
            var http = context.HttpContext;
            // Rounded up so that nobody is told to return too early: 12.3 s left becomes 13, and
            // 0.2 s becomes 1. Without retry metadata the whole 60-second window is assumed.
            int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)) : 60;
            http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await HtmlPage.Render("Too many pages", new Html().Add($"<h1>Too many pages at once</h1><p>Try again in {seconds} s.</p>").ToMarkup(),
                TimeSpan.Zero, status: StatusCodes.Status429TooManyRequests).ExecuteAsync(http);
        };
    }

    public static void Map(WebApplication app)
    {
        // The empty prefix leaves the addresses as they are; the group exists to put the limit on
        // the routes mapped through it. Run pictures count too, so a player page showing two of
        // them costs three permits.
        var pages = app.MapGroup("").RequireRateLimiting(PagePolicy);
        pages.MapGet("/", BoardPage);
        pages.MapGet("/players", SearchPage);
        pages.MapGet("/players/{playerId}", PlayerPage);
        pages.MapGet("/players/{playerId}/runs/{boardId}.svg", Picture);
        // Mapped on app rather than on the group, so the assets a page loads do not use up the
        // reader's page allowance.
        app.MapGet("/web/{**path}", (string path, HttpContext http) => WebAssets.Serve(path, http));
    }

    /// <summary>
    /// Turns the query into checked values first, and answers 400 before touching the store if one
    /// is bad. The rows then come through the shared cache, and the links to neighbouring pages are
    /// built from the cursor and the trail of cursors before it.
    /// </summary>
    private static async Task<IResult> BoardPage(HttpRequest request, BoardCatalog boards, ILeaderboardStore store, BoardReads reads, TimeProvider clock,
        ILoggerFactory logs, CancellationToken ct)
    {
        var query = request.Query;
        var ordered = Ordered(boards);
        // Without a board in the address the first tab is shown, so the catalog must hold at least
        // one board.
        var board = string.IsNullOrEmpty(query["board"]) ? ordered[0] : boards.Find(query["board"]!);
        if (board is null) return Refusal("There is no such board.");
        // BoardView.Url leaves the period out for all time, so TryParse must take a missing value
        // as Period.All for those links to work.
        if (!Periods.TryParse(query["period"], out var period)) return Refusal("A board's period is all, week or day.");
        bool unverified = query["unverified"] == "1";
        Cursor? after = null;
        string? cursorText = query["cursor"];
        if (!string.IsNullOrEmpty(cursorText))
        {
            // The cursor comes from the address, so it may be malformed or belong to another
            // board. One whose value or order exceeds what this board allows is refused before it
            // reaches the store.
            if (!Cursor.TryDecode(cursorText, out var c) || c.Value > board.MaxValue || c.Order > board.MaxOrder)
                return Refusal("That page of the board is not one this service gave.");
            after = c;
        }
        // Oldest page first, so the last entry is the page just before this one, and TakeLast
        // keeps the nearest ones when the list is too long. Entries are joined with commas, so an
        // encoded cursor must not contain one.
        var trail = ((string?)query["back"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).TakeLast(MaxTrail).ToList();
        var view = new BoardView(board, period, unverified);

        TopPage page;
        IReadOnlyList<EntryReply> rows;
        try
        {
            // Worked out once and used for both the cache key and the read, so a listing read just
            // as a day or week turns cannot be stored under the wrong period. The key holds
            // everything that changes the rows: board, period, listing and cursor.
            string periodKey = Periods.Key(period, clock.GetUtcNow());
            (page, rows) = await reads.GetAsync($"{board.Id}\n{periodKey}\n{unverified}\n{cursorText}", async () =>
            {
                // The unverified listing is the board itself, and the default one is its verified
                // counterpart. Only the former passes the verified board on to RepliesAsync, as
                // that listing mixes proven and unproven runs.
                var listed = unverified ? board : boards.Verified(board);
                var top = await store.TopAsync(listed, periodKey, RowsPerPage, after, ct);
                return (top, await Routes.RepliesAsync(top.Entries, listed, unverified ? boards.Verified(board) : null, periodKey, store, ct));
            });
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(logs, e);
        }

        var html = new Html();
        html.Add($"<h1>{Title(board)}</h1>");
        html.Add($"<nav aria-label=\"Boards\"><ul class=\"tabs\">");
        // Url is called without a cursor or trail, so changing board, period or listing starts
        // again at the top; a cursor marks a place in one listing only.
        foreach (var b in ordered) html.Add($"<li>{Tab(Title(b), (view with { Board = b }).Url(), b == board)}</li>");
        html.Add($"</ul></nav><nav aria-label=\"Periods\"><ul class=\"tabs\">");
        foreach (var p in Periods.Each) html.Add($"<li>{Tab(PeriodName(p), (view with { Period = p }).Url(), p == period)}</li>");
        html.Add($"</ul></nav>");
        html.Add($"{Switch((view with { Unverified = !unverified }).Url(), unverified)}");

        if (rows.Count == 0)
        {
            html.Add($"<p class=\"empty\">{(after is null ? "No runs on this board yet." : "No more runs on this board.")}</p>");
        }
        else
        {
            html.Add($"<table class=\"board\"><caption>{Caption(period, unverified, rows[0].Rank, rows[^1].Rank)}</caption>");
            html.Add($"<thead><tr><th scope=\"col\" class=\"num rank\">Rank</th><th scope=\"col\">Player</th><th scope=\"col\" class=\"num\">{ValueName(board)}</th></tr></thead><tbody>");
            foreach (var row in rows)
            {
                html.Add($"<tr><td class=\"num rank\">{row.Rank}</td><td class=\"who\"><a href=\"{PlayerUrl(row.PlayerId, unverified)}\"><bdi>{row.Name}</bdi></a>{VerifiedMark(row.Verified)}{ReviewMark(row.InReview == true)}");
                html.Add($"<span class=\"when\">{When(row.At)}</span></td><td class=\"num\">{Value(board, row.Value)}</td></tr>");
            }
            html.Add($"</tbody></table>");
        }

        html.Add($"<nav class=\"pages\" aria-label=\"Pages of the board\">");
        // A page opened by cursor but without a trail still gets the link to the top, just no
        // previous link.
        if (after is not null)
        {
            html.Add($"<a href=\"{view.Url()}\">Top of the board</a>");
            if (trail.Count > 0)
            {
                // Going back takes the last entry off the trail. On the third page with
                // back=top,c2 the link leads to cursor c2 with back=top; from there the entry is
                // "top", which becomes an address with no cursor.
                string previous = trail[^1];
                html.Add($"<a rel=\"prev\" href=\"{view.Url(previous == TopOfBoard ? null : previous, trail[..^1])}\">← Previous {RowsPerPage}</a>");
            }
        }
        // Going on adds the present page to the trail: "top" from the first page, otherwise its
        // own cursor. With 40 entries already there, Url drops the oldest. cursorText cannot be
        // null here, since after was decoded from it.
        if (page.Next is { } next)
            html.Add($"<a class=\"next\" rel=\"next\" href=\"{view.Url(next.Encode(), [.. trail, after is null ? TopOfBoard : cursorText!])}\">Next {RowsPerPage} →</a>");
        html.Add($"</nav>");
        return HtmlPage.Render(Title(board) + ", " + PeriodName(period), html.ToMarkup(), BoardAge);
    }

    private static async Task<IResult> SearchPage(HttpRequest request, BoardCatalog boards, ILeaderboardStore store, ILoggerFactory logs, CancellationToken ct)
    {
        string name = ((string?)request.Query["name"] ?? "").Trim();
        var html = new Html();
        html.Add($"<h1>Find a player</h1>");
        if (name.Length == 0)
        {
            html.Add($"<p>Type a name, or the start of one, in the box above. Capitals do not matter.</p>");
            return HtmlPage.Render("Find a player", html.ToMarkup(), BoardAge);
        }
        if (name.Length > PlayerNameRule.MaxLength)
            return Refusal($"A name is at most {PlayerNameRule.MaxLength} characters long.", name);

        // Keyed by player id, so someone on several boards is listed once, under the name from the
        // first board that returned them.
        var found = new Dictionary<string, FoundPlayer>(StringComparer.Ordinal);
        bool more = false;
        try
        {
            foreach (var board in Ordered(boards))
            {
                // The plain boards are searched, not the verified ones, so players with only
                // unverified runs are found as well. PlayerPage can still name them through its
                // last lookup.
                var some = await store.FindPlayersAsync(board, name, SearchResults + 1, ct);
                more |= some.Count > SearchResults;
                foreach (var player in some) found.TryAdd(player.PlayerId, player);
            }
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(logs, e);
        }
        // Each board's matches arrive separately, so they are sorted together here. The id settles
        // equal names, which keeps the order the same from one request to the next.
        var shown = found.Values
            .OrderBy(p => NameSearch.FoldText(p.Name), StringComparer.Ordinal).ThenBy(p => p.PlayerId, StringComparer.Ordinal)
            .ToList();
        // Has to come before the list is cut. Two boards with 15 matches each can hold 25
        // different players between them, though neither went past 20 alone.
        more |= shown.Count > SearchResults;
        shown = shown.Take(SearchResults).ToList();

        if (shown.Count == 0)
        {
            html.Add($"<p class=\"empty\">No player's name starts with “<bdi>{name}</bdi>”.</p>");
        }
        else
        {
            html.Add($"<p>Players whose name starts with “<bdi>{name}</bdi>”:</p><ul class=\"found\">");
            foreach (var player in shown) html.Add($"<li><a href=\"{PlayerUrl(player.PlayerId, false)}\"><bdi>{player.Name}</bdi></a></li>");
            html.Add($"</ul>");
            if (more) html.Add($"<p class=\"muted\">Only the first {SearchResults} are shown: type more of the name to find the one you mean.</p>");
        }
        return HtmlPage.Render("Find a player", html.ToMarkup(), BoardAge, name);
    }

    /// <summary>
    /// Gathers two things per board: the player's place in each period under the chosen listing,
    /// and the verified all-time best whose replay is kept. The second does not depend on the
    /// unverified switch.
    /// </summary>
    private static async Task<IResult> PlayerPage(string playerId, HttpRequest request, BoardCatalog boards, ILeaderboardStore store,
        ReplayVault vault, TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        // Must stay ahead of the rest: playerId goes into the download name and the links below
        // without EscapeDataString, relying on the form checked here.
        if (!ReplayVault.IsPlayerId(playerId)) return NoSuchPlayer();
        bool unverified = request.Query["unverified"] == "1";
        // Taken once, so the period keys of all boards agree even if midnight passes during the
        // reads.
        var now = clock.GetUtcNow();
        var bests = new List<(Board Board, Period Period, Entry Entry, Neighbourhood Place, EntryReply Reply)>();
        var runs = new List<(Board Board, Entry Entry, byte[] Replay, bool Pictured)>();
        string? name = null;
        try
        {
            foreach (var board in Ordered(boards))
            {
                var verified = boards.Verified(board);
                foreach (var period in Periods.Each)
                {
                    string key = Periods.Key(period, now);
                    // Zero neighbours are asked for, since only the player's own entry, rank,
                    // total and percentile are used. A board and period without such an entry is
                    // skipped.
                    var place = await store.AroundAsync(unverified ? board : verified, key, playerId, 0, ct);
                    if (place?.Entries.FirstOrDefault(e => e.PlayerId == playerId) is not { } entry) continue;
                    bests.Add((board, period, entry, place, (await Routes.RepliesAsync([entry], unverified ? board : verified, unverified ? verified : null, key, store, ct))[0]));
                    name ??= entry.Name;
                }
                var best = (await store.AroundAsync(verified, "all", playerId, 0, ct))?.Entries.FirstOrDefault(e => e.PlayerId == playerId);
                // A best run is listed only if the vault still gives its replay, which the
                // download link and the grouping below need. The picture is fetched only to learn
                // whether one exists; the browser loads it later through Picture.
                if (best is not null && await vault.LoadAsync(board, playerId, ct) is { } replay)
                    runs.Add((board, best, replay, await store.PictureAsync(verified, playerId, ct) is not null));
                name ??= best?.Name;
                // Reached with no name yet when, for instance, a player with only unverified runs
                // is viewed in the verified listing. Finding the name on the plain board lets the
                // page say there are no verified runs instead of answering 404. Once a name is
                // known, ??= skips this read.
                name ??= (await store.AroundAsync(board, "all", playerId, 0, ct))?.Entries.FirstOrDefault(e => e.PlayerId == playerId)?.Name;
            }
        }
        catch (StoreUnavailableException e)
        {
            return Unavailable(logs, e);
        }
        if (name is null) return NoSuchPlayer();

        var html = new Html();
        html.Add($"<h1><bdi>{name}</bdi></h1>");
        html.Add($"{Switch(PlayerUrl(playerId, !unverified), unverified)}");
        html.Add($"<h2>Best runs</h2>");
        if (bests.Count == 0)
        {
            html.Add($"<p class=\"empty\">{(unverified ? "No runs on the boards." : "No verified runs yet: only runs whose replay the service played again count here.")}</p>");
        }
        else
        {
            html.Add($"<table class=\"board\"><caption>{(unverified ? "Every reported run; ✓ where a replay proved it" : "Runs a replay proved")}</caption>");
            html.Add($"<thead><tr><th scope=\"col\">Board</th><th scope=\"col\" class=\"num\">Best</th><th scope=\"col\" class=\"num\">Rank</th><th scope=\"col\" class=\"num\">Percentile</th></tr></thead><tbody>");
            foreach (var (board, period, entry, place, reply) in bests)
            {
                html.Add($"<tr><td>{Title(board)}<span class=\"when\">{PeriodName(period)} · {When(entry.At)}</span></td>");
                html.Add($"<td class=\"num\">{Value(board, entry.Value)}{VerifiedMark(reply.Verified)}{ReviewMark(reply.InReview == true)}</td><td class=\"num\">{place.Rank} <span class=\"muted\">of {place.Total}</span></td>");
                html.Add($"<td class=\"num\">{place.Percentile.ToString("0.#", CultureInfo.InvariantCulture)}</td></tr>");
            }
            html.Add($"</tbody></table>");
        }

        html.Add($"<h2>Verified runs</h2>");
        // One run can be the best on several boards, so entries with identical replay bytes are
        // gathered by hash. A run leading both score and distance becomes one item with two lines.
        // Items are ordered by their latest entry, newest first.
        var grouped = runs.GroupBy(r => Convert.ToHexString(SHA256.HashData(r.Replay))).OrderByDescending(g => g.Max(r => r.Entry.At)).ToList();
        if (grouped.Count == 0)
        {
            html.Add($"<p class=\"empty\">No verified run with a replay yet.</p>");
        }
        else
        {
            html.Add($"{Legend()}<ul class=\"runs\">");
            foreach (var run in grouped)
            {
                // The entries of a group share the same replay bytes, so any one of them can
                // supply the download.
                var first = run.First();
                html.Add($"<li><p>");
                foreach (var (board, entry, _, _) in run) html.Add($"{Title(board)}: <strong>{Value(board, entry.Value)}</strong><span class=\"verified\" aria-hidden=\"true\">✓</span><br>");
                html.Add($"<span class=\"muted\">{When(run.Max(r => r.Entry.At))}</span></p>");
                html.Add($"<a class=\"button\" download=\"plankfall-{playerId}-{first.Board.Id}.replay\" href=\"/v1/boards/{Uri.EscapeDataString(first.Board.Id)}/entries/{playerId}/replay\">Download the replay</a>");
                if (first.Pictured)
                    html.Add($"<img src=\"/players/{playerId}/runs/{Uri.EscapeDataString(first.Board.Id)}.svg\" alt=\"The ball's path down the shaft in this run, with the planks it met, the coins it took and where it ended\" loading=\"lazy\">");
                html.Add($"</li>");
            }
            html.Add($"</ul>");
        }
        return HtmlPage.Render(name, html.ToMarkup(), PlayerAge);
    }

    private static async Task<IResult> Picture(string playerId, string boardId, HttpContext http, BoardCatalog boards, ILeaderboardStore store,
        ILoggerFactory logs, CancellationToken ct)
    {
        if (boards.Find(boardId) is not { } board || !ReplayVault.IsPlayerId(playerId)) return Results.NotFound();
        byte[]? svg;
        try { svg = await store.PictureAsync(boards.Verified(board), playerId, ct); }
        catch (StoreUnavailableException e) { return Unavailable(logs, e); }
        if (svg is null) return Results.NotFound();
        var headers = http.Response.Headers;
        WebAssets.CommonHeaders(http.Response);
        // Opened on its own, the picture may style itself and nothing else.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        // The address names the player and board, not the run, so after a new best the former
        // picture may still show for up to a minute.
        headers.CacheControl = "public, max-age=60";
        return Results.Bytes(svg, RunPicture.ContentType);
    }

    /// <summary>
    /// Pages of the boards as the store gave them, each kept for as long as a reader may keep the
    /// page, so a busy board is read once in that time however many read it; every reader still
    /// gets a page of their own, with its own nonce. Bounded in number, since cursors are the
    /// reader's to choose.
    /// </summary>
    public sealed class BoardReads(IMemoryCache cache)
    {
        /// <summary>
        /// Every entry has size 1, so this counts entries. When the cache is full a new entry may
        /// not be kept, but its reader still gets the rows that were read.
        /// </summary>
        public const int MaxPages = 2000;

        /// <summary>The service's own clock, by which the pages' ages are counted too.</summary>
        public sealed class ServiceClock(TimeProvider clock) : Microsoft.Extensions.Internal.ISystemClock
        {
            public DateTimeOffset UtcNow => clock.GetUtcNow();
        }

        /// <summary>
        /// Gives the kept result for key, or runs read and keeps what it returns. Requests that
        /// miss at the same moment each run read, and the last to finish is kept. If read throws,
        /// nothing is stored, so the next request tries the store again.
        /// </summary>
        public async Task<(TopPage Page, IReadOnlyList<EntryReply> Rows)> GetAsync(string key, Func<Task<(TopPage, List<EntryReply>)>> read)
        {
            if (cache.TryGetValue(key, out (TopPage, IReadOnlyList<EntryReply>) kept)) return kept;
            var (page, rows) = await read();
            // The cast matters: TryGetValue above matches the exact tuple type. A tuple stored
            // with List in place of IReadOnlyList would not match it, and every lookup would miss.
            cache.Set(key, ((TopPage, IReadOnlyList<EntryReply>))(page, rows), new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = BoardAge });
            return (page, rows);
        }
    }

    /// <summary>The catalog's boards, score first, as the game lists them.</summary>
    private static List<Board> Ordered(BoardCatalog boards) => [.. boards.All.OrderBy(b => b.Measure).ThenBy(b => b.Id, StringComparer.Ordinal)];

    /// <summary>Which board, period and listing a page shows, and the address of another page of it.</summary>
    private readonly record struct BoardView(Board Board, Period Period, bool Unverified)
    {
        /// <summary>
        /// Leaves out whatever is at its default, so a board's verified all-time top is just
        /// "/?board=" and its id, while this week's unverified listing adds
        /// "&amp;period=week&amp;unverified=1". Capping the trail here stops addresses growing as a
        /// reader pages on.
        /// </summary>
        public string Url(string? cursor = null, IEnumerable<string>? trail = null)
        {
            var parts = new List<string> { "board=" + Uri.EscapeDataString(Board.Id) };
            // Anything other than All or Week is written as day, so a further period would need
            // its own case here and in PeriodName.
            if (Period != Period.All) parts.Add("period=" + (Period == Period.Week ? "week" : "day"));
            if (Unverified) parts.Add("unverified=1");
            if (cursor is not null) parts.Add("cursor=" + Uri.EscapeDataString(cursor));
            if (trail?.TakeLast(MaxTrail).ToList() is { Count: > 0 } back) parts.Add("back=" + Uri.EscapeDataString(string.Join(',', back)));
            return "/?" + string.Join('&', parts);
        }
    }

    private static string PlayerUrl(string playerId, bool unverified) => "/players/" + Uri.EscapeDataString(playerId) + (unverified ? "?unverified=1" : "");

    private static Markup Tab(string label, string url, bool current)
    {
        var html = new Html();
        if (current) html.Add($"<a href=\"{url}\" aria-current=\"page\">{label}</a>");
        else html.Add($"<a href=\"{url}\">{label}</a>");
        return html.ToMarkup();
    }

    /// <summary>
    /// A plain link that looks like a switch: on is the present state, while url must lead to the
    /// opposite one.
    /// </summary>
    private static Markup Switch(string url, bool on) => new Html()
        .Add($"<a class=\"switch\" href=\"{url}\" role=\"switch\" aria-checked=\"{(on ? "true" : "false")}\"><span class=\"box\" aria-hidden=\"true\"></span><span class=\"label\">Show unverified runs</span></a>")
        .ToMarkup();

    private static Markup VerifiedMark(bool verified) => verified
        ? new Markup("<span class=\"verified\" title=\"Played live: the service received the run as it was played and played it again\">✓<span class=\"sr\"> played live</span></span>")
        : new Markup("");

    // Said to every reader alike; a run an operator turned down is shown as any unverified one.
    private static Markup ReviewMark(bool inReview) => inReview
        ? new Markup("<span class=\"review\" title=\"In review: the run was received as it was played and proven, and waits on a check before it is ticked\">in review</span>")
        : new Markup("");

    /// <summary>
    /// Both forms are converted to UTC, so 01:30 at +02:00 reads 23:30 of the day before. The
    /// invariant culture keeps month names from depending on the server's settings.
    /// </summary>
    private static Markup When(DateTimeOffset at) => new Html()
        .Add($"<time datetime=\"{at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)}\">{at.UtcDateTime.ToString("d MMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture)}</time>")
        .ToMarkup();

    private static Markup Legend() => new(
        "<ul class=\"legend\" aria-label=\"What the pictures show\">" +
        "<li><i class=\"normal\"></i>plank</li><li><i class=\"bouncy\"></i>bouncy</li>" +
        "<li><i class=\"exploding\"></i>bursting</li><li><i class=\"sliding\"></i>sliding</li>" +
        "<li><i class=\"coin\"></i>coin taken</li><li>the shaft reads in columns, left to right; the ring is where the run ended</li></ul>");

    private static string Caption(Period period, bool unverified, long from, long to) =>
        string.Create(CultureInfo.InvariantCulture, $"{PeriodName(period)}, ranks {from} to {to}{(unverified ? "; ✓ marks a run a replay proved" : ", runs a replay proved")}");

    // A slower game's boards say their speed, so each board's tab reads apart from the others.
    private static string Title(Board board) => (board.Measure == RunMeasure.Distance ? "Greatest Distance" : "Best Score")
        + (board.SpeedPercent == Plankfall.Game.GameSpeed.Normal ? "" : " at " + board.SpeedPercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " % speed");

    private static string ValueName(Board board) => board.Measure == RunMeasure.Distance ? "Distance" : "Score";

    /// <summary>
    /// Distances are kept as whole tenths, as StreamRoutes submits them, so 12345 is shown as
    /// 1,234.5; a score of 12345 is shown as 12,345.
    /// </summary>
    private static string Value(Board board, long value) => board.Measure == RunMeasure.Distance
        ? (value / 10.0).ToString("N1", CultureInfo.InvariantCulture)
        : value.ToString("N0", CultureInfo.InvariantCulture);

    private static string PeriodName(Period period) => period switch
    {
        Period.Week => "This week",
        Period.Day => "Today",
        _ => "All time",
    };

    /// <summary>
    /// Answers 400 with an age of zero. SearchPage passes the name as searched, just as it does
    /// when rendering results.
    /// </summary>
    private static IResult Refusal(string why, string? searched = null) =>
        HtmlPage.Render("Cannot show that", new Html().Add($"<h1>Cannot show that</h1><p>{why}</p><p><a href=\"/\">Back to the boards</a></p>").ToMarkup(),
            TimeSpan.Zero, searched, StatusCodes.Status400BadRequest);

    private static IResult NoSuchPlayer() =>
        HtmlPage.Render("No such player", new Html().Add($"<h1>No such player</h1><p>No player with that id has a run on the boards.</p><p><a href=\"/\">Back to the boards</a></p>").ToMarkup(),
            TimeSpan.Zero, status: StatusCodes.Status404NotFound);

    /// <summary>
    /// The exception's message goes to the log only; the reader gets a general 503 page with an age
    /// of zero, so that trying again reaches the store.
    /// </summary>
    private static IResult Unavailable(ILoggerFactory logs, StoreUnavailableException e)
    {
        logs.CreateLogger("Plankfall.Server.Pages").LogError("Pages: a read of the boards failed: {Message}", e.Message);
        return HtmlPage.Render("Boards unavailable", new Html().Add($"<h1>The boards cannot be read right now</h1><p>Try again in a moment.</p>").ToMarkup(),
            TimeSpan.Zero, status: StatusCodes.Status503ServiceUnavailable);
    }
}
