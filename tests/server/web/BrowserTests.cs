/*
 * Walks a seeded service's pages in a headless browser as one long test, whose steps lean on each
 * other because each click starts from the page the last one left. A desktop page takes the main
 * path, then a phone-sized page and one without script repeat parts of it, and a blank page tries
 * the contrast check itself. OpenAsync gives each of the first three its own context and hooks its
 * dialogs, console errors and uncaught exceptions to one shared list. That list fills while the
 * pages work, so it is asserted empty only at the end.
 */
using System.Globalization;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Plankfall.Server.Tests.Web;

/// <summary>
/// The pages in a real browser: Debian's chromium, headless, driven through Playwright with the
/// chromium on the PATH (Playwright's own browser downloads are never used). Screenshots of each
/// page at a phone's and a desktop's size go under the test output's screenshots/ folder.
/// </summary>
public sealed class BrowserTests(ITestOutputHelper output)
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Takes the first PATH directory holding a file of that exact name, or null when PATH is unset
    /// or none has one. Empty PATH entries are dropped, since combining one would look for the file
    /// in the current directory.
    /// </summary>
    private static string? Chromium() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "chromium"))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Skip.If works by throwing, which a plain Fact would report as a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_reader_pages_switches_opens_a_player_and_searches_and_no_hostile_name_runs()
    {
        string? chromium = Chromium();
        Skip.If(chromium is null, "no chromium on the PATH: the browser tests need Debian's chromium (apt-get install chromium; .ci/run installs it)");
        // A browser needs a real port: without listen the Address stays null and OpenAsync cannot
        // build its base URL. The usings unwind in reverse, so the browser closes before the
        // service it talks to.
        using var boards = await SeededBoards.StartAsync(Backends.Sqlite, listen: true);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true });
        Directory.CreateDirectory(Shots);
        var problems = new List<string>();

        var desktop = await OpenAsync(browser, boards, 1280, 800, problems, timeZone: "Asia/Tokyo");
        await desktop.GotoAsync("/");
        // A locator is a query run afresh at each use, so this one variable counts the rows of
        // whichever page is open later on.
        var rows = desktop.Locator("table.board tbody tr");
        Assert.Equal(SeededBoards.VerifiedNames.Length, await rows.CountAsync());
        Assert.Equal(SeededBoards.VerifiedNames.Length, await desktop.Locator("tbody .verified").CountAsync());
        // The script shows each time in the reader's zone: Tokyo is nine hours ahead of UTC.
        var time = desktop.Locator("tbody time").First;
        // AdjustToUniversal keeps the parsed time in UTC instead of the test machine's own zone.
        // Nine can then be added as a constant, as Tokyo has no summer time: noon UTC must read
        // 21:00.
        var at = DateTime.Parse(await time.GetAttributeAsync("datetime") ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        Assert.Equal(at.AddHours(9).ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture), await time.InnerTextAsync());
        Assert.Equal("Asia/Tokyo", await desktop.Locator("#zone").InnerTextAsync());
        await AssertReadableAsync(desktop);
        await ShotAsync(desktop, "board-verified-1280");

        await desktop.GetByRole(AriaRole.Switch, new() { Name = "Show unverified runs" }).ClickAsync();
        Assert.Contains("unverified=1", desktop.Url);
        // With unverified runs shown, the board holds 3 × 40 plain players, 2 with HTML names and
        // 4 verified, 126 in all. That makes pages starting at ranks 1, 51 and 101, the last with
        // 26 rows and no link onward.
        Assert.Equal(50, await rows.CountAsync());
        Assert.Equal("true", await desktop.GetByRole(AriaRole.Switch).GetAttributeAsync("aria-checked"));
        // Names made of HTML are shown as the text they are, and nothing in them ran or was built.
        var names = await desktop.Locator("td.who a").AllInnerTextsAsync();
        // Both names are seeded with scores far above the plain players' highest, 120 × 100 =
        // 12,000, so they stand on this first page. Inner text is what is rendered: a name built
        // as an element would be missing from the list.
        Assert.Contains(SeededBoards.ScriptName, names);
        Assert.Contains(SeededBoards.ImageName, names);
        await AssertNothingRanAsync(desktop);
        await AssertReadableAsync(desktop);
        await ShotAsync(desktop, "board-all-1280");

        await desktop.GetByRole(AriaRole.Link, new() { Name = "Next 50 →" }).ClickAsync();
        Assert.Equal("51", await FirstRankAsync(desktop));
        await desktop.GetByRole(AriaRole.Link, new() { Name = "Next 50 →" }).ClickAsync();
        Assert.Equal("101", await FirstRankAsync(desktop));
        Assert.Equal(0, await desktop.GetByRole(AriaRole.Link, new() { Name = "Next 50 →" }).CountAsync());
        await desktop.GetByRole(AriaRole.Link, new() { Name = "← Previous 50" }).ClickAsync();
        Assert.Equal("51", await FirstRankAsync(desktop));
        // The page left by the Previous link began at 101, so going back must land there and not
        // on 1.
        await desktop.GoBackAsync();
        Assert.Equal("101", await FirstRankAsync(desktop));

        await desktop.GetByRole(AriaRole.Link, new() { Name = "Today" }).ClickAsync();
        Assert.Equal("page", await desktop.GetByRole(AriaRole.Link, new() { Name = "Today" }).GetAttributeAsync("aria-current"));
        Assert.Equal("1", await FirstRankAsync(desktop));
        // 40 + 2 + 4 = 46 rows fit on one page, so the row count is the whole day's. It also shows
        // that the switch's choice outlived the change of period.
        Assert.Equal(SeededBoards.Today + 2 + SeededBoards.VerifiedNames.Length, await rows.CountAsync());
        await desktop.GetByRole(AriaRole.Link, new() { Name = "Greatest Distance", Exact = true }).ClickAsync();
        Assert.Contains("period=day", desktop.Url);
        Assert.Equal("Greatest Distance", await desktop.Locator("h1").InnerTextAsync());

        // Role names match as case-insensitive substrings unless Exact is set, so a longer name
        // containing these letters would match too.
        await desktop.GetByRole(AriaRole.Link, new() { Name = "Ana", Exact = true }).ClickAsync();
        Assert.Equal("Ana", await desktop.Locator("h1").InnerTextAsync());
        Assert.Equal(6, await desktop.Locator("table.board tbody tr").CountAsync());
        var picture = desktop.Locator(".runs img").First;
        await picture.ScrollIntoViewIfNeededAsync();
        // EvaluateAsync awaits the promise: decode() rejects for a broken image, which fails the
        // test here, and the width check rules out an empty one.
        Assert.True(await picture.EvaluateAsync<bool>("img => img.decode().then(() => img.naturalWidth > 0)"));
        string download = await desktop.Locator(".runs a[download]").First.GetAttributeAsync("href") ?? "";
        // The page's request client resolves a relative href against the context's BaseURL, so the
        // link is followed just as the page wrote it.
        var replay = await desktop.APIRequest.GetAsync(download);
        Assert.Equal(200, replay.Status);
        Assert.True(Plankfall.Game.ReplayVerifier.Verify(await replay.BodyAsync()).Verified);
        await AssertReadableAsync(desktop);
        await ShotAsync(desktop, "player-1280");

        await desktop.Locator("#find").FillAsync("aN");
        await desktop.Locator("#find").PressAsync("Enter");
        Assert.Equal(["Ana", "Anton"], await desktop.Locator("ul.found a").AllInnerTextsAsync());
        await desktop.GetByRole(AriaRole.Link, new() { Name = "Anton" }).ClickAsync();
        Assert.Equal("Anton", await desktop.Locator("h1").InnerTextAsync());
        await desktop.Locator("#find").FillAsync("<scr");
        await desktop.Locator("#find").PressAsync("Enter");
        // The angle bracket has to survive the trip through the query for this to find one name
        // alone.
        Assert.Equal([SeededBoards.ScriptName], await desktop.Locator("ul.found a").AllInnerTextsAsync());
        await desktop.Locator("ul.found a").ClickAsync();
        Assert.Equal(SeededBoards.ScriptName, await desktop.Locator("h1").InnerTextAsync());
        await AssertNothingRanAsync(desktop);

        // The keyboard alone: the skip link first, then through the page to a period tab.
        await desktop.GotoAsync("/");
        await desktop.Keyboard.PressAsync("Tab");
        Assert.Equal("Skip to the content", await desktop.EvaluateAsync<string>("() => document.activeElement.textContent"));
        // At most 12 further Tabs, so a tab that cannot be reached ends the loop; Enter then lands
        // elsewhere and the expectation below fails.
        for (int i = 0; i < 12 && await desktop.EvaluateAsync<string>("() => document.activeElement.textContent") != "This week"; i++)
            await desktop.Keyboard.PressAsync("Tab");
        await desktop.Keyboard.PressAsync("Enter");
        // Expect retries until it holds or times out, which covers the page load that Enter sets
        // off; a plain Assert looks once.
        await Assertions.Expect(desktop.Locator("[aria-current=page]", new() { HasText = "This week" })).ToBeVisibleAsync();
        await desktop.GetByRole(AriaRole.Switch).FocusAsync();
        await desktop.Keyboard.PressAsync(" ");
        await Assertions.Expect(desktop.GetByRole(AriaRole.Switch)).ToHaveAttributeAsync("aria-checked", "true");

        var phone = await OpenAsync(browser, boards, 360, 740, problems);
        foreach (var (url, name) in new[] { ("/?unverified=1", "board-all-360"), ($"/players/{boards.PlayerIds["Ana"]}", "player-360"), ("/players?name=a", "search-360") })
        {
            await phone.GotoAsync(url);
            await AssertReadableAsync(phone);
            await ShotAsync(phone, name);
        }
        await phone.GotoAsync($"/players/{boards.PlayerIds["Ana"]}");
        await phone.Locator(".runs li").First.ScrollIntoViewIfNeededAsync();
        // Only the window is wanted, scrolled to the first run; the loop above has already saved
        // this page in full.
        await ShotAsync(phone, "player-run-360", fullPage: false);

        // Without script every time stays in UTC and says so.
        var noScript = await OpenAsync(browser, boards, 1280, 800, problems, script: false);
        await noScript.GotoAsync("/");
        Assert.EndsWith(" UTC", await noScript.Locator("tbody time").First.InnerTextAsync());
        Assert.Equal("UTC", await noScript.Locator("#zone").InnerTextAsync());

        // The contrast check itself sees dim text.
        var blank = await browser.NewPageAsync();
        await blank.SetContentAsync("<p style=\"color:#777;background:#888\">dim</p><p>plain</p>");
        // #777 has a luminance of about 0.185 and #888 about 0.246, so the ratio is 0.296 / 0.235
        // = 1.26. The plain paragraph is black with no background of its own, counts as standing
        // on white, and is not listed.
        Assert.Equal(["P \"dim\" 1.26"], await blank.EvaluateAsync<string[]>(LowContrast));

        Assert.Empty(problems);
        output.WriteLine($"screenshots in {Shots}");
    }

    private static async Task<IPage> OpenAsync(IBrowser browser, SeededBoards boards, int width, int height, List<string> problems,
        string timeZone = "UTC", bool script = true)
    {
        // Zone, locale, viewport and script are settings of a context, not of a page, so each call
        // makes a new one; cookies and storage are not shared between them either.
        var context = await browser.NewContextAsync(new()
        {
            BaseURL = boards.Address!.ToString(),
            ViewportSize = new() { Width = width, Height = height },
            TimezoneId = timeZone,
            Locale = "en-GB",
            JavaScriptEnabled = script,
        });
        var page = await context.NewPageAsync();
        // A dialog would be a name's script running; a console error, a blocked style, font or script of the page's own.
        page.Dialog += (_, dialog) =>
        {
            problems.Add("dialog: " + dialog.Message);
            // Once a handler is attached, Playwright leaves the dialog to it, and the page would
            // hang until the dialog is answered.
            _ = dialog.DismissAsync();
        };
        page.Console += (_, message) =>
        {
            if (message.Type == "error") problems.Add($"console on {page.Url}: {message.Text}");
        };
        // Exceptions the page's script does not catch arrive here and not through the console
        // event.
        page.PageError += (_, error) => problems.Add($"error on {page.Url}: {error}");
        return page;
    }

    // Every piece of text against the background it stands on, by the contrast ratio of WCAG 2.
    private const string LowContrast = """
        () => {
          const parts = c => c.match(/rgba?\(([^)]+)\)/)[1].split(/[ ,\/]+/).filter(Boolean).map(Number);
          const luminance = c => {
            const [r, g, b] = parts(c).slice(0, 3).map(v => { v /= 255; return v <= 0.03928 ? v / 12.92 : Math.pow((v + 0.055) / 1.055, 2.4); });
            return 0.2126 * r + 0.7152 * g + 0.0722 * b;
          };
          const background = el => {
            for (let e = el; e; e = e.parentElement) {
              const c = getComputedStyle(e).backgroundColor, p = parts(c);
              if (p.length < 4 || p[3] > 0) return c;
            }
            return 'rgb(255, 255, 255)';
          };
          const low = [];
          for (const el of document.querySelectorAll('body *')) {
            if (![...el.childNodes].some(n => n.nodeType === 3 && n.textContent.trim()) || el.getClientRects().length === 0) continue;
            const fg = luminance(getComputedStyle(el).color), bg = luminance(background(el));
            const ratio = (Math.max(fg, bg) + 0.05) / (Math.min(fg, bg) + 0.05);
            if (ratio < 4.5) low.push(`${el.tagName} "${el.textContent.trim().slice(0, 30)}" ${ratio.toFixed(2)}`);
          }
          return low;
        }
        """;

    private static async Task AssertReadableAsync(IPage page)
    {
        // The script returns one string for each visible element with text directly in it whose
        // ratio is under 4.5, so a failure names the culprits. The background is that of the
        // nearest ancestor that is not fully transparent, or white.
        Assert.Empty(await page.EvaluateAsync<string[]>(LowContrast));
        // Content wider than the window would make the page scroll sideways: a 400-pixel table in
        // the 360-pixel window gives a scrollWidth of at least 400.
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"), $"{page.Url} is wider than its window");
    }

    private static async Task AssertNothingRanAsync(IPage page)
    {
        // The seeded names would set these two globals if they ran: the script name sets y, the
        // image name's onerror sets x.
        Assert.True(await page.EvaluateAsync<bool>("() => typeof window.x === 'undefined' && typeof window.y === 'undefined'"));
        // One script element is the page's own; a name built as HTML would add a second.
        Assert.Equal(1, await page.Locator("script").CountAsync());
        // Pictures of runs are left out because a player's page has them by right; an image from a
        // name would stand elsewhere in main.
        Assert.Equal(0, await page.Locator("main img:not(.runs img)").CountAsync());
    }

    /// <summary>
    /// The first row's rank tells which page of the board is open: "1", "51" or "101". First is
    /// needed because reading the text of a locator that matches many rows throws.
    /// </summary>
    private static Task<string> FirstRankAsync(IPage page) => page.Locator("table.board tbody td.rank").First.InnerTextAsync();

    /// <summary>What the window shows, and the whole page beside it for a person to read through.</summary>
    private static async Task ShotAsync(IPage page, string name, bool fullPage = true)
    {
        // Files are named by the caller alone, so a name used twice overwrites the earlier
        // picture.
        await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, name + ".png") });
        if (fullPage) await page.ScreenshotAsync(new() { Path = Path.Combine(Shots, name + "-full.png"), FullPage = true });
    }
}
