/*
 * Builds a complete HTML response in two steps. Render composes the text through Html, which
 * encodes the title and the searched name as they go in, and returns an instance holding that text
 * with its nonce, status and cache time. ExecuteAsync later sets the status and headers from those
 * fields and writes the text as UTF-8. The two steps share the nonce: the script tag in the text
 * and the policy header must carry the same value, or the browser refuses to run the script.
 */
using System.Security.Cryptography;
using Plankfall.Engine;
using System.Text;

namespace Plankfall.Server.Web;

/// <summary>
/// A whole page: the game's frame around its content, answered with the headers every page
/// carries: a Content-Security-Policy that lets only this response's own script run (by a nonce
/// made for it) and only this service's styles, fonts and pictures load, no sniffing of the
/// content type, no framing, and how long a reader or a proxy may keep it.
/// </summary>
public sealed class HtmlPage : IResult
{
    // Shows each time in the reader's own zone; without it the page shows UTC, which it names.
    private const string LocalTimes = """
        (function () {
          var format = new Intl.DateTimeFormat(undefined, { dateStyle: 'medium', timeStyle: 'short' });
          document.querySelectorAll('time[datetime]').forEach(function (t) {
            var when = new Date(t.getAttribute('datetime'));
            if (!isNaN(when)) t.textContent = format.format(when);
          });
          var zone = document.getElementById('zone');
          if (zone) zone.textContent = Intl.DateTimeFormat().resolvedOptions().timeZone || 'your time zone';
          // A switch is a link; Space turns it as Enter does.
          document.querySelectorAll('[role=switch]').forEach(function (s) {
            s.addEventListener('keydown', function (e) { if (e.key === ' ') { e.preventDefault(); s.click(); } });
          });
        })();
        """;

    private readonly string body;
    private readonly string nonce;
    private readonly int status;
    private readonly TimeSpan maxAge;

    /// <summary>
    /// Private, so that Render, which puts the nonce into the body, is also what pairs the two
    /// here.
    /// </summary>
    private HtmlPage(string body, string nonce, int status, TimeSpan maxAge)
    {
        this.body = body;
        this.nonce = nonce;
        this.status = status;
        this.maxAge = maxAge;
    }

    /// <summary>
    /// The content in main goes in unencoded, so its caller must have encoded any outside text in
    /// it already. A null searched leaves the search box empty, and maxAge counts only when status
    /// is 200.
    /// </summary>
    public static HtmlPage Render(string title, Markup main, TimeSpan maxAge, string? searched = null, int status = StatusCodes.Status200OK)
    {
        // 16 random bytes become 32 lowercase hex digits, which need no escaping in either the
        // attribute or the header.
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var page = new Html();
        // The handler appends each piece straight to the page, so the value Add returns can be
        // ignored. LocalTimes is wrapped in Markup because encoding would turn its quotes into
        // entities, which browsers do not decode inside a script element.
        page.Add($"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Plankfall</title>
            <link rel="stylesheet" href="{WebAssets.StyleUrl}">
            <link rel="icon" href="/web/icon.svg" type="image/svg+xml">
            </head>
            <body>
            <a class="skip" href="#main">Skip to the content</a>
            <header class="top">
            <a class="brand" href="/"><img src="/web/icon.svg" alt="" width="32" height="32"><span>Plank<i>fall</i></span></a>
            <form class="search" action="/players" method="get" role="search">
            <label for="find">Find a player</label>
            <input id="find" name="name" type="search" maxlength="{PlayerNameRule.MaxLength}" autocomplete="off" placeholder="Name or its start" value="{searched ?? ""}">
            <button type="submit">Find</button>
            </form>
            </header>
            <main id="main" tabindex="-1">
            {main}
            </main>
            <footer>Times are shown in <span id="zone">UTC</span>. Day boards turn at midnight UTC, weeks on Monday.</footer>
            <script nonce="{nonce}">{new Markup(LocalTimes)}</script>
            </body>
            </html>
            """);
        return new HtmlPage(page.ToString(), nonce, status, maxAge);
    }

    public async Task ExecuteAsync(HttpContext http)
    {
        var response = http.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        var headers = response.Headers;
        // With default-src 'none', any kind of resource not listed here is blocked, so a page that
        // needs a new kind must have it added. Inline scripts in the content need this nonce too.
        headers.ContentSecurityPolicy =
            $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        WebAssets.CommonHeaders(response);
        // The cast drops part seconds, so 90.5 seconds gives max-age=90. Any status but 200 is not
        // stored, whatever maxAge says, so an error does not outlast its cause in a cache.
        headers.CacheControl = status == StatusCodes.Status200OK ? $"public, max-age={(int)maxAge.TotalSeconds}" : "no-store";
        if (status == StatusCodes.Status503ServiceUnavailable) headers.RetryAfter = "5";
        // Content-Length counts bytes, not characters: the "·" in the title alone takes two in
        // UTF-8, so the text is encoded before it is measured.
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        response.ContentLength = bytes.Length;
        // Comes last because headers can no longer change once the body has started; the write is
        // cancelled if the client goes away.
        await response.Body.WriteAsync(bytes, http.RequestAborted);
    }
}
