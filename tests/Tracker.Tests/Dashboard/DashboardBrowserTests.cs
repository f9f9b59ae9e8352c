/*
 * Drives the dashboard with Playwright against a server that the browser harness has filled with
 * demo data. Each test opens its own browser context, so cookies and sessions don't pass from one
 * to another, and most begin with SignInAsync, which types the admin token into the form. What the
 * page shows is then compared with the JSON of the admin read API, with the page's own state
 * before a change, or with fixed texts. Listeners for dialogs and requests must be attached before
 * the navigation they watch, or early events are lost. Several tests also save full-page
 * screenshots in the harness's folder.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Playwright;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Dashboard;

/// <summary>The dashboard in a real browser: sign-in, every page's chart against the read API, the range, the CSV,
/// sign-out, and a device model that tries to run a script.</summary>
[Collection("browser")]
public sealed class DashboardBrowserTests(BrowserHarness harness)
{
    // The bar colour of a chart's first series; each bar is one rectangle of it.
    private const string FirstSeries = "rect[fill=\"#2563EB\"]";


    /// <summary>Each page, the figure its first chart draws, and the field of the figure's rows that the bars show.</summary>
    public static TheoryData<string, string, string> Pages => new()
    {
        { "overview", "overview", "activePlayers" },
        { "retention", "retention", "day1" },
        { "levels", "levels", "players" },
        { "sessions", "session-days", "sessions" },
        { "ab-groups", "ab-groups", "day1Retention" },
        { "revenue", "revenue", "amount" },
        { "money", "money/days", "arpdau" },
        { "ads", "ads", "impressions" },
        { "devices", "devices", "players" },
    };

    /// <summary>
    /// The browser follows the redirect by itself, so refusal of the page shows in the final
    /// address, while the refused form and the data route show as status 401.
    /// </summary>
    [SkippableFact]
    public async Task Pages_and_data_need_a_session_and_a_wrong_token_is_refused_without_a_cookie()
    {
        await using var context = await harness.NewContextAsync();
        var page = await context.NewPageAsync();

        await page.GotoAsync($"/dashboard/overview?game={harness.Game.Id}");
        Assert.EndsWith("/dashboard/signin", page.Url);
        await page.FillAsync("input[name=token]", TrackerHarness.AdminToken + "-wrong");
        // The wait is set up before the click, so a fast answer can't slip past it. The method is
        // checked as well because a GET of the form has the same address as the POST.
        var refused = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"),
            r => r.Url.EndsWith("/dashboard/signin", StringComparison.Ordinal) && r.Request.Method == "POST");
        // APIRequest shares its cookies with the browser context, so this call would succeed if
        // the wrong token had left a working session behind.
        var data = await context.APIRequest.GetAsync($"/dashboard/games/{harness.Game.Id}/overview");

        Assert.Equal(401, refused.Status);
        Assert.Contains("not a dashboard token", await page.InnerTextAsync("main"));
        Assert.Empty(await context.CookiesAsync());
        Assert.Equal(401, data.Status);
        Assert.DoesNotContain(TrackerHarness.AdminToken, page.Url);
    }

    [SkippableTheory]
    [MemberData(nameof(Pages))]
    public async Task Each_page_draws_a_bar_for_each_row_of_its_figure_and_keeps_a_screenshot(string path, string figure,
        string field)
    {
        await using var context = await harness.NewContextAsync();
        var page = await SignInAsync(context);
        // Attached before the page is opened, so a dialog raised while it loads is recorded too.
        var dialogs = DialogsOpened(page);

        await page.GotoAsync($"/dashboard/{path}?game={harness.Game.Id}");
        // Neither the page nor this request names a range, so the counts match only while both
        // fall back to the same one.
        var json = await harness.Server.AdminGetAsync($"admin/games/{harness.Game.Id}/{figure}");
        // Rows keeps only what the first chart draws. For revenue that is the currency with most
        // payments, for devices the deviceModel rows, and for figures without a special case the
        // whole array.
        var rows = Rows(figure, json.Json.GetProperty("data")).ToList();
        // A page may hold several charts and a chart several series, so the count is limited to
        // the first chart and to the fill colour of its first series.
        var bars = await page.Locator("figure.chart").First.Locator(FirstSeries).CountAsync();
        await page.ScreenshotAsync(new PageScreenshotOptions
        {
            Path = Path.Combine(BrowserHarness.ScreenshotFolder, path + ".png"),
            FullPage = true,
        });

        // Without this check an empty figure would pass, as zero rows match zero bars.
        Assert.True(rows.Count > 0, figure + " has no rows in the demo data");
        // A bar of height zero draws nothing, so those rows have no rectangle.
        Assert.Equal(rows.Count(r => r.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number
            && v.GetDouble() > 0), bars);
        Assert.NotNull(await page.QuerySelectorAsync("figure.chart svg text"));
        // GetAttribute returns the link as it is written in the page, without the host, so it can
        // be compared with a relative path.
        var csvLink = await page.Locator("figure.chart figcaption a").First.GetAttributeAsync("href");
        Assert.StartsWith($"/dashboard/games/{harness.Game.Id}/{figure}?", csvLink);
        Assert.Empty(dialogs);
    }

    [SkippableFact]
    public async Task Changing_the_range_changes_the_figures_and_the_csv_link_gives_the_json_rows()
    {
        await using var context = await harness.NewContextAsync();
        var urls = new List<string>();
        // Listening starts before the sign-in, so the list also holds the addresses of the form
        // and its POST, where a token sent in the query would show.
        context.Request += (_, request) => urls.Add(request.Url);
        var page = await SignInAsync(context);
        await page.GotoAsync($"/dashboard/overview?game={harness.Game.Id}");
        var before = await page.InnerTextAsync(".cards");

        // The form's last day is inclusive, while the read API's to is exclusive. From 10 to 11
        // March therefore becomes from=2025-03-10&to=2025-03-12, which is two days and two bars.
        await page.FillAsync("input[name=from]", "2025-03-10");
        await page.FillAsync("input[name=last]", "2025-03-11");
        await page.ClickAsync("form.filters button");
        var after = await page.InnerTextAsync(".cards");
        var bars = await page.Locator("figure.chart").First.Locator(FirstSeries).CountAsync();
        var href = await page.Locator("figure.chart figcaption a").First.GetAttributeAsync("href");
        // The link is fetched with the context's cookies, so the CSV is read through the same
        // session as the page.
        var csv = await (await context.APIRequest.GetAsync(href!)).TextAsync();
        var json = await harness.Server.AdminGetAsync($"admin/games/{harness.Game.Id}/overview?from=2025-03-10&to=2025-03-12");

        Assert.NotEqual(before, after);
        Assert.NotEmpty(urls);
        Assert.DoesNotContain(urls, u => u.Contains(TrackerHarness.AdminToken, StringComparison.Ordinal));
        Assert.Equal(2, bars);
        Assert.Contains("from=2025-03-10&to=2025-03-12", href);
        // Removing empty entries drops the piece after a final line break, which would otherwise
        // count as one more row.
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var days = json.Json.GetProperty("data").GetProperty("days").EnumerateArray().ToList();
        // The extra line is the header, which is why the loop reads lines[i + 1] for day i.
        Assert.Equal(days.Count + 1, lines.Length);
        for (var i = 0; i < days.Count; i++)
        {
            // A plain split at commas is enough for the cells compared here: a date and two whole
            // numbers written without separators. The positions 0, 2 and 5 are fixed, so a new CSV
            // column placed before one of them breaks this test.
            var cells = lines[i + 1].Split(',');
            Assert.Equal(days[i].GetProperty("day").GetString(), cells[0]);
            Assert.Equal(days[i].GetProperty("activePlayers").GetInt64().ToString(), cells[2]);
            Assert.Equal(days[i].GetProperty("sessionSeconds").GetInt64().ToString(), cells[5]);
        }
        // N0 writes group separators, such as 1,824 under an English or invariant culture, and
        // follows the culture of the test process, which must match the page's.
        Assert.Contains(json.Json.GetProperty("data").GetProperty("activePlayers").GetInt64().ToString("N0"), after);
    }

    [SkippableFact]
    public async Task The_session_cookie_is_http_only_and_strict_and_signing_out_ends_the_session_on_the_server()
    {
        await using var context = await harness.NewContextAsync();
        var page = await SignInAsync(context);
        // Read before signing out, because the browser drops the cookie then and its value is
        // needed for the replay below.
        var cookie = Assert.Single(await context.CookiesAsync());
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.DoesNotContain(TrackerHarness.AdminToken, cookie.Value);

        await page.ClickAsync("form.signout button");
        Assert.EndsWith("/dashboard/signin", page.Url);
        // An empty cookie jar only shows that the browser forgot the session. The replay that
        // follows shows that the server did too.
        Assert.Empty(await context.CookiesAsync());
        // The old cookie, sent again by hand, no longer opens anything.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = harness.Server.Handle.ServerAddress,
        };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"dashboard/games/{harness.Game.Id}/overview");
        // The handler has cookies turned off, so this header goes out exactly as written.
        request.Headers.Add("Cookie", cookie.Name + "=" + cookie.Value);
        using var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    /// <summary>
    /// Taken from the dashboard's own page list, so a page added there gets the phone-width test
    /// without a change here.
    /// </summary>
    public static TheoryData<string> PagePaths => [.. Roadblock.Tracker.Features.Dashboard.DashboardView.Pages.Select(p => p.Path)];

    // Settings and Experiments show what a game answers, not figures of its players: a segment changes nothing there.
    public static TheoryData<string> FigurePagePaths =>
        [.. Roadblock.Tracker.Features.Dashboard.DashboardView.Pages.Select(p => p.Path).Where(p => p is not ("settings" or "experiments"))];

    [SkippableTheory]
    [MemberData(nameof(PagePaths))]
    public async Task At_phone_width_a_page_fits_the_screen_and_only_its_tables_scroll(string path)
    {
        await using var context = await harness.NewContextAsync();
        var page = await SignInAsync(context);
        // Set before the navigation, so the page is laid out at phone width from the start.
        await page.SetViewportSizeAsync(390, 844);

        await page.GotoAsync($"/dashboard/{path}?game={harness.Game.Id}");
        // The result is positive when the document is wider than the window: 410 against 390 gives
        // 20. A table that scrolls inside its own box doesn't widen the document and so doesn't
        // count.
        var overflow = await page.EvaluateAsync<int>("document.documentElement.scrollWidth - window.innerWidth");
        await page.ScreenshotAsync(new PageScreenshotOptions
        {
            Path = Path.Combine(BrowserHarness.ScreenshotFolder, path + "-phone.png"),
            FullPage = true,
        });

        Assert.True(overflow <= 0, $"{path} is {overflow}px wider than the screen");
    }

    [SkippableTheory]
    [MemberData(nameof(FigurePagePaths))]
    public async Task A_segment_chosen_in_the_filter_bar_changes_the_figures_and_survives_a_reload(string path)
    {
        await using var context = await harness.NewContextAsync();
        var page = await SignInAsync(context);
        await page.GotoAsync($"/dashboard/{path}?game={harness.Game.Id}");
        // The text without a segment is kept so that the filtered text can be shown to differ. The
        // demo data must therefore hold players outside iOS 1.4 for each figure page.
        var every = await page.InnerTextAsync("main");

        await page.SelectOptionAsync("select[name=platform]", "iOS");
        await page.FillAsync("input[name=clientVersion]", "1.4");
        await page.ClickAsync("form.filters button");
        var filtered = await page.InnerTextAsync("main");
        // Reads the attribute instead of the href property, which the browser would turn into a
        // full address.
        var links = await page.Locator("nav a").EvaluateAllAsync<string[]>("links => links.map(a => a.getAttribute('href'))");
        // A reload requests the current address again, so the segment survives only because the
        // form put it in the query string.
        await page.ReloadAsync();

        Assert.Contains("platform=iOS", page.Url);
        Assert.Contains("clientVersion=1.4", page.Url);
        Assert.NotEqual(every, filtered);
        Assert.Equal(filtered, await page.InnerTextAsync("main"));
        Assert.Equal("iOS", await page.InputValueAsync("select[name=platform]"));
        Assert.Equal("1.4", await page.InputValueAsync("input[name=clientVersion]"));
        // Every other page keeps the segment too.
        Assert.All(links, l => Assert.Contains("&platform=iOS&clientVersion=1.4", l));
    }

    [SkippableFact]
    public async Task The_ab_page_says_a_difference_of_three_points_on_eighteen_hundred_players_is_not_significant()
    {
        await using var context = await harness.NewContextAsync();
        var page = await SignInAsync(context);

        await page.GotoAsync($"/dashboard/ab-groups?game={harness.AbGame.Id}");
        await page.ScreenshotAsync(new PageScreenshotOptions
        {
            Path = Path.Combine(BrowserHarness.ScreenshotFolder, "ab-groups-significance.png"),
            FullPage = true,
        });
        // Nth counts from zero, so this is the second row that mentions Day 1 retention, the one
        // for the group with 795 of 1,824 players back, or 43.6%.
        var row = page.Locator("table.ab tr", new PageLocatorOptions { HasTextString = "Day 1 retention" }).Nth(1);

        Assert.Contains("795 / 1,824", await row.InnerTextAsync());
        Assert.Contains("43.6%", await row.InnerTextAsync());
        Assert.Contains("not significant (p = 0.052)", await row.InnerTextAsync());
    }

    [SkippableFact]
    public async Task A_device_model_with_a_script_tag_shows_as_text_and_opens_no_dialog()
    {
        await using var context = await harness.NewContextAsync();
        var page = await SignInAsync(context);
        var dialogs = DialogsOpened(page);

        await page.GotoAsync($"/dashboard/devices?game={harness.Game.Id}");
        // The filter matches visible text, so a cell is found only if the tag was escaped. Markup
        // that the browser had parsed as a script would leave no such text.
        var cells = await page.Locator("td", new PageLocatorOptions { HasTextString = BrowserHarness.ScriptModel }).CountAsync();
        // The chart's labels are SVG text, apart from the table's cells, so the escaping is
        // checked in both places.
        var chartLabels = await page.Locator("figure.chart svg text", new PageLocatorOptions { HasTextString = BrowserHarness.ScriptModel }).CountAsync();

        Assert.True(cells >= 1);
        Assert.True(chartLabels >= 1);
        Assert.Equal(0, await page.Locator("main script").CountAsync());
        Assert.Empty(dialogs);
    }

    // Any alert, confirm or prompt the page opens is dismissed and kept here.
    private static List<string> DialogsOpened(IPage page)
    {
        // The caller gets this same list, which goes on filling as the page runs, so it should be
        // asserted on only after the page has been used.
        var dialogs = new List<string>();
        page.Dialog += (_, dialog) =>
        {
            dialogs.Add(dialog.Message);
            // Once a listener is attached, Playwright leaves the answer to it, and the page stays
            // blocked until the dialog is closed. The handler can't await, so the task is dropped.
            _ = dialog.DismissAsync();
        };
        return dialogs;
    }

    private async Task<IPage> SignInAsync(IBrowserContext context)
    {
        var page = await context.NewPageAsync();
        await page.GotoAsync("/dashboard/signin");
        await page.FillAsync("input[name=token]", TrackerHarness.AdminToken);
        await page.ClickAsync("button[type=submit]");
        // Stops the test here if the sign-in failed, instead of at a later check that would be
        // harder to read.
        Assert.Contains("/dashboard/overview", page.Url);
        return page;
    }

    // Revenue and money draw a chart per currency: the first is of the currency with most payments, and of the first
    // currency by name.
    private static IEnumerable<JsonElement> Rows(string figure, JsonElement data) => figure switch
    {
        "overview" or "session-days" or "ads" => data.GetProperty("days").EnumerateArray(),
        "ab-groups" => data.GetProperty("groups").EnumerateArray(),
        "revenue" => data.EnumerateArray().GroupBy(r => r.GetProperty("currency").GetString())
            .OrderByDescending(g => g.Sum(r => r.GetProperty("payments").GetInt64())).First(),
        "money/days" => data.EnumerateArray().GroupBy(r => r.GetProperty("currency").GetString())
            .OrderBy(g => g.Key, StringComparer.Ordinal).First(),
        "devices" => data.EnumerateArray().Where(r => r.GetProperty("dimension").GetString() == "deviceModel"),
        _ => data.EnumerateArray(),
    };
}
