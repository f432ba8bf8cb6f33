/*
 * The tests ask a running service for its HTML and SVG pages and check status, headers and text.
 * Most start from SeededBoards, which fills a store with known players and runs; the others use a
 * bare host to take its files away, count its reads or use up its page limit. Pages are read with
 * the small regexes at the end of the class, so a change to the markup of links, rank cells or
 * script tags has to be matched there. ReadCounter stands between the service and its store to
 * show which requests reach it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;

namespace Plankfall.Server.Tests.Web;

/// <summary>The boards' pages over HTTP: what each shows, how it pages, and what every response carries.</summary>
public sealed partial class BoardPagesTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Pages_show_the_boards_players_and_look_ups_each_with_its_headers(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var boards = await SeededBoards.StartAsync(backend);
        var client = boards.Host.CreateClient();
        string ana = boards.PlayerIds["Ana"], score = boards.Host.ScoreBoard, distance = boards.Host.DistanceBoard;
        // By default only verified runs are listed, so the last rank shown equals the number of
        // verified names, all on one page.
        string verifiedCount = SeededBoards.VerifiedNames.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Each row gives the longest time a reader may keep the page, where 0 stands for no-store,
        // then texts that must all appear and texts that must not. Names holding markup are
        // checked from both sides: the escaped form is shown and the raw form is absent. The name
        // of 25 letters is one over the limit of 24.
        var cases = new (string Url, HttpStatusCode Status, int MaxAge, string[] Shows, string[] Hides)[]
        {
            ("/", HttpStatusCode.OK, 5, ["Best Score", "Ana", "ranks 1 to " + verifiedCount], [SeededBoards.ScriptName, "Player 120", "Next 50"]),
            ("/?unverified=1", HttpStatusCode.OK, 5, ["ranks 1 to 50", "&lt;script&gt;y=1&lt;/script&gt;", "&lt;img src=x onerror=x=1&gt;", "Next 50"], [SeededBoards.ScriptName, SeededBoards.ImageName]),
            ($"/?board={distance}&period=day&unverified=1", HttpStatusCode.OK, 5, ["Greatest Distance", "Today", "4,000.0"], ["Player 080"]),
            ($"/?board={score}&period=week&unverified=1", HttpStatusCode.OK, 5, ["This week", "Player 120"], ["Player 040"]),
            ("/?board=nope", HttpStatusCode.BadRequest, 0, ["There is no such board."], []),
            ("/?period=year", HttpStatusCode.BadRequest, 0, ["period is all, week or day"], []),
            ("/?cursor=bm90LWEtY3Vyc29y", HttpStatusCode.BadRequest, 0, ["not one this service gave"], []),
            ("/players?name=AN", HttpStatusCode.OK, 5, ["Ana", "Anton"], ["Bea"]),
            ("/players?name=%3Cscr", HttpStatusCode.OK, 5, ["&lt;script&gt;y=1&lt;/script&gt;"], [SeededBoards.ScriptName]),
            ("/players?name=nobody", HttpStatusCode.OK, 5, ["No player's name starts with"], []),
            ("/players?name=" + new string('a', 25), HttpStatusCode.BadRequest, 0, ["at most 24 characters"], []),
            ($"/players/{ana}", HttpStatusCode.OK, 15, ["<bdi>Ana</bdi>", "Verified runs", $"/v1/boards/{score}/entries/{ana}/replay", $"/players/{ana}/runs/{score}.svg"], ["No verified run"]),
            ($"/players/{boards.PlayerIds[SeededBoards.ImageName]}?unverified=1", HttpStatusCode.OK, 15, ["&lt;img src=x onerror=x=1&gt;", "No verified run with a replay yet"], [SeededBoards.ImageName]),
            ($"/players/{new string('0', 32)}", HttpStatusCode.NotFound, 0, ["No such player"], []),
            ("/players/..%2F..%2Fetc", HttpStatusCode.NotFound, 0, ["No such player"], []),
        };
        foreach (var (url, status, maxAge, shows, hides) in cases)
        {
            var reply = await client.GetAsync(url);
            string html = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == status, $"{url}: {(int)reply.StatusCode}");
            Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", reply.Headers.GetValues("X-Content-Type-Options").Single());
            // A row with 5 expects "public, max-age=5". Errors expect no-store, so a passing fault
            // is not kept and shown again.
            Assert.Equal(maxAge == 0 ? "no-store" : $"public, max-age={maxAge}", reply.Headers.CacheControl?.ToString());
            // The one script of the page runs by the nonce its own response gives; nothing else may.
            string csp = reply.Headers.GetValues("Content-Security-Policy").Single();
            string nonce = NonceInPolicy().Match(csp).Groups[1].Value;
            Assert.StartsWith("default-src 'none'; script-src 'nonce-", csp);
            // Comparing the whole sequence proves three things: there is one script tag, it has a
            // nonce, and the nonce is the header's. A second tag makes the sequence longer, and a
            // tag without a nonce gives an empty string.
            Assert.Equal([nonce], ScriptTags().Matches(html).Select(m => m.Groups[1].Value));
            foreach (string text in shows) Assert.True(html.Contains(text, StringComparison.Ordinal), $"{url} should show {text}");
            foreach (string text in hides) Assert.False(html.Contains(text, StringComparison.Ordinal), $"{url} should not show {text}");
        }

        // Pages are for reading only, so methods that write are refused even at an address that
        // exists.
        foreach (string method in new[] { "POST", "PUT", "DELETE" })
        {
            var reply = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "/"));
            Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.StatusCode);
        }
    }

    [Fact]
    public async Task A_board_pages_forward_and_back_through_every_entry_once()
    {
        using var boards = await SeededBoards.StartAsync(Backends.Sqlite);
        var client = boards.Host.CreateClient();
        // With unverified=1 the board lists verified and unverified entries together, so every
        // seeded group counts towards the total.
        int total = SeededBoards.LastWeek + SeededBoards.Yesterday + SeededBoards.Today + 2 + SeededBoards.VerifiedNames.Length;

        var pages = new List<string> { "/?unverified=1" };
        var ranks = new List<int>();
        while (true)
        {
            // Each round fetches the newest address and adds the one its next link gives, so the
            // walk uses the service's own cursors and ends at the first page without such a link.
            string html = await client.GetStringAsync(pages[^1]);
            ranks.AddRange(RankCells().Matches(html).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
            if (Link(html, "next") is not { } next) break;
            pages.Add(next);
        }
        // Comparing with 1 to total in order catches an entry skipped, repeated or out of place
        // where two pages meet.
        Assert.Equal(Enumerable.Range(1, total), ranks);
        // Division rounded up, at 50 entries a page: 120 entries give 169 / 50 = 3 pages, and 100
        // give 149 / 50 = 2, with no empty page at the end.
        Assert.Equal((total + 49) / 50, pages.Count);

        // Each page's previous link leads to the page before it, and the first page has none.
        for (int i = pages.Count - 1; i > 0; i--)
        {
            string previous = Link(await client.GetStringAsync(pages[i]), "prev")!;
            // The pages are compared by their first rank and not by address, as a previous link
            // may carry another cursor than the next link that led to the same page.
            Assert.Equal(FirstRank(await client.GetStringAsync(pages[i - 1])), FirstRank(await client.GetStringAsync(previous)));
        }
        Assert.Null(Link(await client.GetStringAsync(pages[0]), "prev"));
    }

    [Fact]
    public async Task A_verified_runs_picture_is_served_beside_its_replay_and_shows_the_run()
    {
        using var boards = await SeededBoards.StartAsync(Backends.Sqlite);
        var client = boards.Host.CreateClient();
        string ana = boards.PlayerIds["Ana"];

        var reply = await client.GetAsync($"/players/{ana}/runs/{boards.Host.ScoreBoard}.svg");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("image/svg+xml", reply.Content.Headers.ContentType?.MediaType);
        // The policy allows inline styles, which the picture may use, and nothing else, so a
        // script in it would not run when the picture is opened by itself.
        Assert.Equal("default-src 'none'; style-src 'unsafe-inline'", reply.Headers.GetValues("Content-Security-Policy").Single());
        var svg = XDocument.Parse(await reply.Content.ReadAsStringAsync());
        // XLinq matches on namespace and name together; without the SVG namespace the searches
        // below would find no elements.
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.NotEmpty(svg.Descendants(ns + "polyline"));
        var circles = svg.Descendants(ns + "circle").Select(c => (string?)c.Attribute("class")).ToList();
        Assert.Single(circles, c => c == "end");
        // Every coin the run counted is drawn where it was taken, by its worth.
        Assert.Equal(boards.Verified["Ana"].Coins, circles.Sum(c => c switch { "bronze" => 1, "silver" => 3, "gold" => 5, _ => 0 }));
        // Coins is a sum of worth and not a number of coins: two bronze and one gold make 1 + 1 +
        // 5 = 7. Other circles, such as the end mark, add 0.
        Assert.Contains(svg.Descendants(ns + "rect"), r => (string?)r.Attribute("class") is "normal" or "bouncy" or "exploding" or "sliding");
        // Only the local name is compared, so such an element is found in whatever namespace it
        // stands.
        Assert.DoesNotContain(svg.Descendants(), e => e.Name.LocalName is "script" or "foreignObject");

        // A picture needs a player with a verified run and a board by its plain id. A player
        // without one, an unknown board and a board id with the verified suffix each give 404.
        foreach (string url in new[]
        {
            $"/players/{boards.PlayerIds["Player 001"]}/runs/{boards.Host.ScoreBoard}.svg",
            $"/players/{ana}/runs/nope.svg",
            $"/players/{ana}/runs/{boards.Host.ScoreBoard}{BoardCatalog.VerifiedSuffix}.svg",
        })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task Boards_that_cannot_be_read_give_a_page_saying_so_and_a_line_in_the_log()
    {
        using var host = new Api.ServiceHost(Backends.Sqlite);
        var client = host.CreateClient();
        // Shows that the boards can be read before their files go, so the failure below comes from
        // the deletion.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);
        // The boards file goes from under the service, as a wrong mount or a careless clean-up would take it.
        foreach (string file in Directory.GetFiles(host.DataDir, "leaderboards.db*")) File.Delete(file);
        // Pooled connections may still hold the deleted file open and go on reading from it.
        // Clearing the pools makes the next read open the database anew.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // Another period than the first request's, because the first page may still be kept and
        // would then be answered without a read.
        var reply = await client.GetAsync("/?period=week");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Equal("5", reply.Headers.GetValues("Retry-After").Single());
        Assert.Equal("no-store", reply.Headers.CacheControl?.ToString());
        Assert.Contains("The boards cannot be read right now", await reply.Content.ReadAsStringAsync());
        Assert.Contains(host.LogLines, line => line.StartsWith("Error Plankfall.Server.Pages: Pages: a read of the boards failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_busy_board_is_read_from_the_store_once_while_readers_may_keep_it_yet_each_reader_gets_a_nonce_of_its_own()
    {
        var reads = new ConcurrentQueue<string>();
        // The wrapper is set while the host is being built, before CreateClient, so that the
        // service's reads go through the counter.
        using var host = new Api.ServiceHost(Backends.Sqlite) { WrapStore = store => ReadCounter.Around(store, reads) };
        var client = host.CreateClient();
        var nonces = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var reply = await client.GetAsync("/");
            nonces.Add(NonceInPolicy().Match(reply.Headers.GetValues("Content-Security-Policy").Single()).Groups[1].Value);
        }
        await client.GetAsync("/?period=day");
        // One read serves the twenty requests for the same page, and the period=day page, kept
        // separately, needs the second.
        Assert.Equal(2, reads.Count(r => r == nameof(ILeaderboardStore.TopAsync)));
        // The set drops repeats, so 20 means that no two answers shared a nonce, even though the
        // board's data was reused.
        Assert.Equal(20, nonces.Count);
        // Six seconds is just past the 5 s for which a board page may be kept, so the next request
        // has to read the store again.
        host.Clock.Advance(TimeSpan.FromSeconds(6));
        await client.GetAsync("/");
        Assert.Equal(3, reads.Count(r => r == nameof(ILeaderboardStore.TopAsync)));
    }

    [Fact]
    public async Task A_reader_past_the_page_limit_gets_a_page_saying_when_to_come_back_and_the_API_still_answers()
    {
        using var host = new Api.ServiceHost(Backends.Sqlite);
        var client = host.CreateClient();
        // Uses up the whole allowance; the next request is the first one over it. The clock is not
        // moved, so no new minute begins for the host.
        for (int i = 0; i < Plankfall.Server.Web.BoardPages.PagesPerMinute; i++) Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/players")).StatusCode);

        var refused = await client.GetAsync("/players");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("text/html", refused.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Contains("Too many pages at once", await refused.Content.ReadAsStringAsync());
        // The same client is still answered here, so the limit on pages does not count against the
        // API.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/v1/health")).StatusCode);
    }

    /// <summary>Notes each call to the store by name and passes it on.</summary>
    public class ReadCounter : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Both fields are set by Around after creation, because DispatchProxy makes the object
        /// through a constructor without parameters. No call may reach the proxy before that.
        /// </summary>
        private ILeaderboardStore inner = null!;
        private ConcurrentQueue<string> calls = null!;

        public static ILeaderboardStore Around(ILeaderboardStore inner, ConcurrentQueue<string> calls)
        {
            // Create builds a type at run time that derives from ReadCounter and implements the
            // store's interface, so this class must be neither sealed nor abstract. The one object
            // is therefore both, and the casts below reach its fields.
            var proxy = Create<ILeaderboardStore, ReadCounter>();
            ((ReadCounter)(object)proxy).inner = inner;
            ((ReadCounter)(object)proxy).calls = calls;
            return proxy;
        }

        /// <summary>
        /// Every call on the interface arrives here. The name is noted before the call is passed
        /// on, so a call that fails is counted as well, and an asynchronous one is counted when it
        /// starts.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            calls.Enqueue(method!.Name);
            // Reflection wraps an exception thrown by the store in a TargetInvocationException.
            // The inner one is thrown instead, so the service can catch the same types as without
            // the proxy. A failure inside a returned task passes through untouched.
            try { return method.Invoke(inner, args); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        }
    }

    /// <summary>
    /// Expects rel directly before href. The address is decoded because an ampersand in an
    /// attribute is written as &amp;amp;amp; and would otherwise break the query when requested.
    /// Null means that the page has no such link, which ends the forward walk.
    /// </summary>
    private static string? Link(string html, string rel) =>
        Regex.Match(html, $"rel=\"{rel}\" href=\"([^\"]+)\"") is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : null;

    private static string FirstRank(string html) => RankCells().Match(html).Groups[1].Value;

    [GeneratedRegex("'nonce-([^']+)'")]
    private static partial Regex NonceInPolicy();

    /// <summary>
    /// The nonce group is optional, so a script tag without a nonce still matches and cannot slip
    /// past the comparison.
    /// </summary>
    [GeneratedRegex("<script(?: nonce=\"([^\"]*)\")?")]
    private static partial Regex ScriptTags();

    /// <summary>
    /// Takes bare digits only; a rank written with a thousands separator would not match and would
    /// be missing from the walk.
    /// </summary>
    [GeneratedRegex("<td class=\"num rank\">(\\d+)</td>")]
    private static partial Regex RankCells();
}
