/*
 * Drives the leaderboard service over HTTP and checks status codes, reply bodies and what the
 * boards list afterwards. A test starts its own ServiceHost, signs players in through it to get
 * clients that carry tokens, sends requests, then reads the board back to see what was kept. Apart
 * from the token key test, the tests run once per store, and they skip before building a host when
 * no Redis Cluster answers. Time passes for the service when a test advances host.Clock, so
 * expiry, timestamps and rate limits can be checked to the second. BadRequests supplies a table of
 * routes and bodies with placeholder words, which the test that uses it fills in once the host
 * exists.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Plankfall.Server.Boards;

namespace Plankfall.Server.Tests.Api;

/// <summary>The HTTP API end to end, on each store.</summary>
public sealed class ApiTests
{
    /// <summary>
    /// The backend string does double duty: it picks the store for the host and is the very name
    /// the health reply must give back, so renaming a constant in Backends changes what the service
    /// has to answer.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Health_names_the_store(string backend)
    {
        // This comes before the host is built, because a host on Redis needs a cluster to talk to.
        // For SQLite it returns at once.
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        var health = await host.CreateClient().GetFromJsonAsync<JsonElement>("/v1/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(backend, health.GetProperty("store").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Signed_in_players_submit_and_see_the_boards(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        var (ana, anaId, _) = await host.SignInAsync("device-ana", "Ana");
        var (bob, bobId, _) = await host.SignInAsync("device-bob", "Bob ✓");
        // Signing in a second time from the same device must find the player again instead of
        // making a new one; otherwise a returning player would lose their entries.
        var (_, anaAgain, _) = await host.SignInAsync("device-ana", "Ana");
        Assert.Equal(anaId, anaAgain);
        Assert.NotEqual(anaId, bobId);

        string scores = $"/v1/boards/{host.ScoreBoard}/scores";
        // The whole body is compared as text, so property names, their order and the absence of
        // spaces are part of what is checked, not just the values.
        Assert.Equal("""{"best":500,"rank":1,"improved":true}""", await Text(await ana.PostAsJsonAsync(scores, new { value = 500 })));
        // The minute puts Bob's entry at a later time than Ana's, which gives the timestamp check
        // further down something to tell apart.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("""{"best":700,"rank":1,"improved":true}""", await Text(await bob.PostAsJsonAsync(scores, new { value = 700 })));
        // A value below the player's best is accepted with 200 but changes nothing: the reply
        // repeats the kept 500, now second behind Bob's 700, with improved false.
        Assert.Equal("""{"best":500,"rank":2,"improved":false}""", await Text(await ana.PostAsJsonAsync(scores, new { value = 499 })));
        var distance = await ana.PostAsJsonAsync($"/v1/boards/{host.DistanceBoard}/scores", new { value = 123 });
        Assert.Equal(HttpStatusCode.OK, distance.StatusCode);

        // These reports have no replay: the unverified listing shows them, the default listing does not.
        var verified = await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?period=day");
        Assert.Empty(verified.GetProperty("entries").EnumerateArray());
        var top = await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?period=day&limit=10&verified=false");
        // Both entries fit within the limit of 10, so there is no further page and next is present
        // but null.
        Assert.Equal(JsonValueKind.Null, top.GetProperty("next").ValueKind);
        var entries = top.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal([(1, bobId, "Bob ✓", 700L), (2, anaId, "Ana", 500L)],
            entries.Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("playerId").GetString(), e.GetProperty("name").GetString(), e.GetProperty("value").GetInt64())));
        // Ana's entry keeps the time of her 500, sent before the clock moved. Her later 499 must
        // not refresh it.
        Assert.Equal("2026-12-24T12:00:00Z", entries[1].GetProperty("at").GetString());

        // A radius of 1 asks for one neighbour on either side of Ana. She is last of two, so there
        // is nobody below her and the list holds just Bob and herself.
        var around = await bob.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/around/{anaId}?period=week&radius=1&verified=false");
        Assert.Equal(2, around.GetProperty("rank").GetInt64());
        Assert.Equal(50.0, around.GetProperty("percentile").GetDouble());
        Assert.Equal(2, around.GetProperty("total").GetInt64());
        Assert.Equal([bobId, anaId], around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));

        // With a limit of 1 the second entry is left over, so next must be a string here. It goes
        // into the following query unescaped, which works as long as the cursor's encoding keeps
        // to characters allowed in a URL.
        var paged = await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?limit=1&verified=false");
        string next = paged.GetProperty("next").GetString()!;
        var second = await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?limit=1&verified=false&cursor={next}");
        Assert.Equal(anaId, second.GetProperty("entries")[0].GetProperty("playerId").GetString());
        // Ranks carry on across pages: the first entry of the second page is rank 2, not 1 again.
        Assert.Equal(2, second.GetProperty("entries")[0].GetProperty("rank").GetInt32());

        // The id has no entry on the board, and that must give 404 instead of an empty
        // neighbourhood.
        var nobody = await ana.GetAsync($"/v1/boards/{host.ScoreBoard}/around/0123456789abcdef?period=all");
        Assert.Equal(HttpStatusCode.NotFound, nobody.StatusCode);
    }

    /// <summary>
    /// Builds the refusal cases, each once per store. The score board's name and the player's id
    /// belong to a host that does not exist yet when this data is made, so routes use the words
    /// SCORES, TOP, AROUND and SESSION, and the test swaps in the real paths. A new row must use
    /// those words or a complete path.
    /// </summary>
    public static TheoryData<string, string, string, string, HttpStatusCode, string> BadRequests()
    {
        const string S = "SCORES", T = "TOP";
        var cases = new (string Route, string Body, string Auth, HttpStatusCode Status, string Says)[]
        {
            (S, """{"value":""", "valid", HttpStatusCode.BadRequest, "not valid JSON"),
            (S, "[1]", "valid", HttpStatusCode.BadRequest, "JSON object"),
            (S, """{"value":12.5}""", "valid", HttpStatusCode.BadRequest, "whole number"),
            (S, """{"value":"12"}""", "valid", HttpStatusCode.BadRequest, "whole number"),
            (S, """{"value":1e3}""", "valid", HttpStatusCode.BadRequest, "whole number"),
            (S, """{"score":12}""", "valid", HttpStatusCode.BadRequest, "whole number"),
            (S, """{"value":-1}""", "valid", HttpStatusCode.BadRequest, "from 0 to"),
            (S, $$"""{"value":{{BoardCatalog.HighScoreBound + 1}}}""", "valid", HttpStatusCode.BadRequest, $"from 0 to {BoardCatalog.HighScoreBound}"),
            (S, $$"""{"value":99999999999999999999}""", "valid", HttpStatusCode.BadRequest, "whole number"),
            (S, """{"value":1,"pad":"PAD"}""", "valid", HttpStatusCode.RequestEntityTooLarge, "longer than 4096 bytes"),
            (S, """{"value":1}""", "none", HttpStatusCode.Unauthorized, "token is required"),
            (S, """{"value":1}""", "forged", HttpStatusCode.Unauthorized, "not one this service issued"),
            (S, """{"value":1}""", "garbage", HttpStatusCode.Unauthorized, "not one this service issued"),
            ("SESSION", """{"deviceId":"d1","name":""}""", "none", HttpStatusCode.BadRequest, "empty"),
            ("SESSION", """{"deviceId":"d1","name":"   "}""", "none", HttpStatusCode.BadRequest, "empty"),
            ("SESSION", """{"deviceId":"d1","name":"abcdefghijklmnopqrstuvwxy"}""", "none", HttpStatusCode.BadRequest, "longer than 24"),
            ("SESSION", """{"deviceId":"d1","name":"evil\u202Eeman"}""", "none", HttpStatusCode.BadRequest, "text-direction"),
            ("SESSION", """{"deviceId":"d1","name":"two\nlines"}""", "none", HttpStatusCode.BadRequest, "control"),
            ("SESSION", """{"deviceId":"d1","name":"iso\u2066late"}""", "none", HttpStatusCode.BadRequest, "text-direction"),
            ("SESSION", """{"deviceId":"d1","name":"\u200E"}""", "none", HttpStatusCode.BadRequest, "text-direction"),
            ("SESSION", """{"deviceId":"d1","name":"Ana\u200F"}""", "none", HttpStatusCode.BadRequest, "text-direction"),
            ("SESSION", """{"deviceId":"d1","name":"\u200B"}""", "none", HttpStatusCode.BadRequest, "invisible format character (U+200B)"),
            ("SESSION", """{"deviceId":"d1","name":"Ana\uFEFF"}""", "none", HttpStatusCode.BadRequest, "invisible format character (U+FEFF)"),
            ("SESSION", """{"deviceId":"d1","name":"A\u2062na"}""", "none", HttpStatusCode.BadRequest, "invisible format character (U+2062)"),
            ("SESSION", """{"deviceId":"d1","name":"An\u00ADa"}""", "none", HttpStatusCode.BadRequest, "invisible format character (U+00AD)"),
            ("SESSION", """{"deviceId":"d1","name":"\u3164"}""", "none", HttpStatusCode.BadRequest, "shows nothing"),
            ("SESSION", """{"deviceId":"d1","name":" \u2800 "}""", "none", HttpStatusCode.BadRequest, "shows nothing"),
            ("SESSION", """{"deviceId":"d1","name":"\u200D\u200C"}""", "none", HttpStatusCode.BadRequest, "shows nothing"),
            ("SESSION", """{"deviceId":"d1","name":"\u0301\u0301"}""", "none", HttpStatusCode.BadRequest, "shows nothing"),
            ("SESSION", """{"deviceId":"d1","name":"Ana\uDB40\uDC41"}""", "none", HttpStatusCode.BadRequest, "tag character (U+E0041)"),
            ("SESSION", """{"deviceId":"d1","name":"\uD83C\uDFF4\uDB40\uDC67\uDB40\uDC7F"}""", "none", HttpStatusCode.BadRequest, "tag character (U+E0067)"),
            ("SESSION", """{"deviceId":"d1","name":"Ana\uFE0F"}""", "none", HttpStatusCode.BadRequest, "variation selector (U+FE0F) that does not follow an emoji"),
            ("SESSION", """{"deviceId":"d1","name":"\u845B\uDB40\uDD00"}""", "none", HttpStatusCode.BadRequest, "variation selector (U+E0100)"),
            ("SESSION", """{"deviceId":"d1","name":"Ana\uD800"}""", "none", HttpStatusCode.BadRequest, "lone surrogate"),
            ("SESSION", """{"deviceId":"d1","name":"\uDC00Ana"}""", "none", HttpStatusCode.BadRequest, "lone surrogate"),
            ("SESSION", """{"deviceId":"d\uD800","name":"Ana"}""", "none", HttpStatusCode.BadRequest, "deviceId"),
            (S, """{"value":1,"ticket":"\uDFFF"}""", "valid", HttpStatusCode.BadRequest, "ticket must be a string"),
            ("SESSION", """{"deviceId":"../etc","name":"Ana"}""", "none", HttpStatusCode.BadRequest, "deviceId"),
            ("SESSION", """{"name":"Ana"}""", "none", HttpStatusCode.BadRequest, "deviceId"),
            ("SESSION", "not json", "none", HttpStatusCode.BadRequest, "not valid JSON"),
            (T + "?period=month", "", "none", HttpStatusCode.BadRequest, "period must be"),
            (T + "?limit=0", "", "none", HttpStatusCode.BadRequest, "limit must be"),
            (T + "?limit=101", "", "none", HttpStatusCode.BadRequest, "limit must be"),
            (T + "?limit=ten", "", "none", HttpStatusCode.BadRequest, "limit must be"),
            (T + "?cursor=%21%21", "", "none", HttpStatusCode.BadRequest, "cursor"),
            (T + "?cursor=bm90LWEtY3Vyc29y", "", "none", HttpStatusCode.BadRequest, "cursor"),
            (T + "?cursor=" + new Cursor(long.MaxValue / 2, 1, "p").Encode(), "", "none", HttpStatusCode.BadRequest, "cursor"),
            ("AROUND?radius=26", "", "none", HttpStatusCode.BadRequest, "radius must be"),
            ("AROUND?period=year", "", "none", HttpStatusCode.BadRequest, "period must be"),
            ("/v1/boards/no_such_board/top", "", "none", HttpStatusCode.NotFound, "no board"),
            ("/v1/boards/no_such_board/scores", """{"value":1}""", "valid", HttpStatusCode.NotFound, "no board"),
        };
        var data = new TheoryData<string, string, string, string, HttpStatusCode, string>();
        // Crossing the cases with the stores makes both give the same status and the same wording.
        foreach (string backend in Backends.Both)
            foreach (var c in cases) data.Add(backend, c.Route, c.Body, c.Auth, c.Status, c.Says);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_is_refused_with_a_reason_and_changes_nothing(string backend, string route, string body, string auth, HttpStatusCode status, string says)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        // A new host for each row means the board starts empty, which is what lets the last
        // assertion show that the refused request stored nothing.
        using var host = new ServiceHost(backend);
        // Sign-in happens even for rows without a token, because the AROUND route needs a real
        // player id and Forge needs a real token. The name has to stay "Ana", since that is the
        // text Forge looks for.
        var (client, playerId, token) = await host.SignInAsync("device-1", "Ana");
        // A row's "none" sets the header to null, so the request goes out without a token even
        // though the client came from a sign-in.
        client.DefaultRequestHeaders.Authorization = auth switch
        {
            "valid" => new("Bearer", token),
            "forged" => new("Bearer", Forge(token)),
            "garbage" => new("Bearer", "definitely.not-a-token"),
            _ => null,
        };
        // The match is case-sensitive, so complete paths such as /v1/boards/no_such_board/scores
        // pass through untouched: their lower-case "scores" is not the placeholder.
        string path = route
            .Replace("SCORES", $"/v1/boards/{host.ScoreBoard}/scores", StringComparison.Ordinal)
            .Replace("TOP", $"/v1/boards/{host.ScoreBoard}/top", StringComparison.Ordinal)
            .Replace("AROUND", $"/v1/boards/{host.ScoreBoard}/around/{playerId}", StringComparison.Ordinal)
            .Replace("SESSION", "/v1/sessions", StringComparison.Ordinal);
        // The 4096 letters alone reach the size limit and the 20 bytes of JSON around them push
        // the body to 4116, just over it.
        body = body.Replace("PAD", new string('x', 4096), StringComparison.Ordinal);
        // The body is sent as plain text instead of being serialized, so that broken JSON reaches
        // the service exactly as written in the table.
        var reply = body.Length == 0
            ? await client.GetAsync(path)
            : await client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(status, reply.StatusCode);
        // Whatever the status, a refusal has to be a JSON object with an error string; an empty or
        // plain-text reply fails here.
        var error = await reply.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Contains(says, error.GetProperty("error").GetString(), StringComparison.Ordinal);
        // The listing must ask for unverified entries. None of these reports has a replay, so the
        // default listing would be empty even if a bad value had been stored.
        var top = await host.CreateClient().GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?verified=false");
        Assert.Empty(top.GetProperty("entries").EnumerateArray());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Names_are_kept_composed_so_names_that_look_alike_are_one_name(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        // The first three rows show composition: E followed by U+0301 becomes the single U+00C9,
        // an already composed name stays as it is, and three Korean letters join into one
        // syllable. The other four hold joiners and variation selectors where emoji or Devanagari
        // need them, and must come back unchanged, although the same characters are refused in
        // BadRequests when they stand alone or follow plain letters.
        var cases = new (string Given, string Kept)[]
        {
            ("E\u0301lise", "\u00C9lise"),
            ("\u00C9lise", "\u00C9lise"),
            ("\u1112\u1161\u11AB", "\uD55C"),
            ("\u2764\uFE0F", "\u2764\uFE0F"),
            ("#\uFE0F\u20E3 Bo", "#\uFE0F\u20E3 Bo"),
            ("\uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67", "\uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67"),
            ("\u0930\u094D\u200D\u092F", "\u0930\u094D\u200D\u092F"),
        };
        var client = host.CreateClient();
        // Every name gets its own device and so its own player, which lets the two rows that end
        // up as the same name both appear. The values fall from 100 to 94, so the board lists the
        // players in the order of the table.
        for (int i = 0; i < cases.Length; i++)
        {
            var reply = await client.PostAsJsonAsync("/v1/sessions", new { deviceId = $"device-{i}", name = cases[i].Given });
            var session = await reply.Content.ReadFromJsonAsync<JsonElement>();
            // The name and the reply go into the failure message, since a bare status mismatch
            // would not tell which of the names was turned down.
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{cases[i].Given}: {session}");
            Assert.Equal(cases[i].Kept, session.GetProperty("name").GetString());
            using var player = host.ClientWith(session.GetProperty("token").GetString()!);
            Assert.Equal(HttpStatusCode.OK, (await player.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = 100 - i })).StatusCode);
        }
        var top = await client.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?verified=false");
        // Reading the names from the board as well as from the session reply shows that the
        // composed form is what other players see.
        Assert.Equal(cases.Select(c => c.Kept), top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task An_expired_token_is_refused_no_later_than_its_session_reply_said(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend, ("token-minutes", "15"));
        // Half a second into a second: the token's expiry is kept in whole seconds, so it lasts 899.5 s.
        host.Clock.Advance(TimeSpan.FromMilliseconds(500));
        var session = await (await host.CreateClient().PostAsJsonAsync("/v1/sessions", new { deviceId = "device-1", name = "Ana" }))
            .Content.ReadFromJsonAsync<JsonElement>();
        // The remaining 899.5 seconds are rounded down, so a client that goes by expiresIn gives
        // the token up slightly early and not slightly late.
        Assert.Equal(899, session.GetProperty("expiresIn").GetInt64());
        var client = host.CreateClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", session.GetProperty("token").GetString());
        string scores = $"/v1/boards/{host.ScoreBoard}/scores";
        // Issued at 12:00:00.5, the token ends at 12:15:00. This step reaches 12:14:59.5, where it
        // must still work, and the next one reaches 12:15:00.5, where it must not.
        host.Clock.Advance(TimeSpan.FromSeconds(899));
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsJsonAsync(scores, new { value = 1 })).StatusCode);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        var expired = await client.PostAsJsonAsync(scores, new { value = 2 });
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        // The wording matters here: an outdated token is told apart from one the service did not
        // issue, which has a different message in BadRequests.
        Assert.Contains("expired", await expired.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Too_many_requests_are_turned_away_with_retry_after(string backend)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        // The clock is not moved in this test, so all requests fall into the same minute and count
        // against these two limits.
        using var host = new ServiceHost(backend, ("submissions-per-minute", "2"), ("sessions-per-minute", "3"));
        var (ana, _, _) = await host.SignInAsync("device-ana", "Ana");
        var (bob, _, _) = await host.SignInAsync("device-bob", "Bob");
        string scores = $"/v1/boards/{host.ScoreBoard}/scores";
        // These two reports, 10 and then 11, use up Ana's allowance, so the following one is the
        // first over the limit.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await ana.PostAsJsonAsync(scores, new { value = 10 + i })).StatusCode);
        var refused = await ana.PostAsJsonAsync(scores, new { value = 99 });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Retry-After must be a whole number of seconds, not a date, and no longer than the
        // one-minute window. Zero would invite an immediate retry, so the range starts at 1.
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        Assert.Contains("too many requests", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Another device keeps its own allowance; the refused value was not kept.
        Assert.Equal(HttpStatusCode.OK, (await bob.PostAsJsonAsync(scores, new { value = 5 })).StatusCode);
        var top = await bob.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?verified=false");
        // Ana's second accepted report of 11 leads the board. A first value of 99 would mean the
        // refused report had been stored.
        Assert.Equal(11, top.GetProperty("entries")[0].GetProperty("value").GetInt64());

        // Cat is the third sign-in of the minute, after Ana and Bob, and takes the last place. Dan
        // is refused although his device is new, so this limit is shared between devices, unlike
        // the one on submissions.
        await host.SignInAsync("device-cat", "Cat");
        var fourth = await host.CreateClient().PostAsJsonAsync("/v1/sessions", new { deviceId = "device-dan", name = "Dan" });
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        Assert.True(fourth.Headers.Contains("Retry-After"));
    }

    [Fact]
    public async Task The_key_is_made_on_first_start_for_its_owner_only_and_neither_it_nor_a_token_is_logged()
    {
        // Declared outside the block because the token must outlive its host: the second half
        // shows it to a host that has a different key.
        string token;
        using (var host = new ServiceHost(Backends.Sqlite))
        {
            var (client, _, issued) = await host.SignInAsync("device-1", "Ana");
            token = issued;
            await client.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = 3 });
            // A value of 3.5 is refused, so the log searched below covers both an accepted and a
            // rejected request made with the token.
            await client.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = 3.5 });
            string keyFile = Path.Combine(host.DataDir, "token.key");
            // Unix file modes do not exist on Windows, where GetUnixFileMode is not supported, so
            // the owner-only check is left out there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // Trimming matters: with a trailing line break kept, the search of the log could miss
            // a key that stands in the middle of a line.
            string key = File.ReadAllText(keyFile).Trim();
            string log = string.Join("\n", host.LogLines);
            Assert.Contains("made a new token key", log, StringComparison.Ordinal);
            Assert.DoesNotContain(key, log, StringComparison.Ordinal);
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
            // The part after the dot is the signature. It is searched for by itself too, in case a
            // log line carries it without the payload.
            Assert.DoesNotContain(token.Split('.')[1], log, StringComparison.Ordinal);
        }

        // A key from the setting signs instead; a token signed with another key is refused.
        string shared = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var other = new ServiceHost(Backends.Sqlite, ("token-key", shared));
        var stranger = other.CreateClient();
        stranger.DefaultRequestHeaders.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.PostAsJsonAsync($"/v1/boards/{other.ScoreBoard}/scores", new { value = 1 })).StatusCode);
        // With the key given as a setting, no key file may be written to the data directory.
        Assert.False(File.Exists(Path.Combine(other.DataDir, "token.key")));
    }

    /// <summary>The token with its payload's name changed and the old signature kept.</summary>
    private static string Forge(string token)
    {
        // A token is a Base64Url payload, a dot and a signature. The slice from the dot onwards
        // keeps both the dot and the signature, so the result has a proper shape and fails on the
        // signature alone. If the payload did not contain "Ana", nothing would change and the
        // token would still be valid.
        int dot = token.IndexOf('.', StringComparison.Ordinal);
        string payload = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(token.AsSpan(0, dot)));
        string forged = System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.Replace("Ana", "Eve", StringComparison.Ordinal)));
        return forged + token[dot..];
    }

    /// <summary>
    /// Checks the status before the caller compares the body, so a refused request fails as a wrong
    /// status and not as a puzzling text difference.
    /// </summary>
    private static async Task<string> Text(HttpResponseMessage reply)
    {
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }
}
