/*
 * Maps the dashboard's routes under "/dashboard" in two nested groups: the outer one adds security
 * headers and the origin check, the inner one also demands a live session. A sign-in, by posted
 * token or one-time code, creates a session row and sets its cookie; DashboardSessionFilter looks
 * that cookie up on later page requests. Page routes all run through PageAsync, which has ReadView
 * turn the query string into a game, day range and segment, loads the figures and renders a Razor
 * component on the server. Bad query input does not fail the request: it becomes an error text in
 * the view, and no figures are loaded.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Features.Access;
using Roadblock.Tracker.Features.Dashboard.LiveOps;
using Roadblock.Tracker.Features.Dashboard.Pages;
using Roadblock.Tracker.Features.ReadApi;
using Roadblock.Tracker.Features.ReadApi.Figures;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>The dashboard: server-rendered pages of a game's figures behind a sign-in with the admin token.</summary>
internal static class DashboardEndpoints
{
    // No script runs on these pages: charts are inline SVG, the rest is HTML and one stylesheet.
    private const string ContentPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>Maps "/dashboard", its sign-in and sign-out, its pages, its stylesheet and its CSV links.</summary>
    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder app)
    {
        var dashboard = app.MapGroup("/dashboard").AddEndpointFilter(async (context, next) =>
        {
            // Set before the next filter runs, since headers are fixed once a response has
            // started. This filter was added first and so is outermost: refusals by the origin
            // check and redirects by the session filter carry the headers too.
            var headers = context.HttpContext.Response.Headers;
            headers.ContentSecurityPolicy = ContentPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            return await next(context);
        }).AddEndpointFilter<SameOriginFilter>().ExcludeFromDescription();
        dashboard.MapGet("/", () => TypedResults.Redirect("/dashboard/overview"));
        dashboard.MapGet("/dashboard.css", Stylesheet);
        dashboard.MapGet("/signin", SignInFormAsync);
        // Every post here changes state (who is signed in, for a start): the group's origin check lets only the
        // dashboard's own pages send one.
        dashboard.MapPost("/signin", SignInAsync).DisableAntiforgery();
        // Stays outside the session group, so signing out still clears the cookie after the
        // session has expired.
        dashboard.MapPost("/signout", SignOutAsync).DisableAntiforgery();

        // The empty prefix adds no path, only the session filter on top of the outer group's
        // filters. Sign-in and the stylesheet must stay out of this group: the filter redirects to
        // "/dashboard/signin", which would otherwise redirect to itself.
        var pages = dashboard.MapGroup("").AddEndpointFilter<DashboardSessionFilter>();
        // The query object is injected per request and the lambda adapts it to PageAsync's loader.
        // The page receives its data as an untyped parameter, so the compiler does not check that
        // the two type arguments belong together.
        pages.MapGet("/overview", (HttpContext h, OverviewQuery q) =>
            PageAsync<OverviewPage, Overview>(h, "overview", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        pages.MapGet("/retention", (HttpContext h, RetentionQuery q) =>
            PageAsync<RetentionPage, List<RetentionCohort>>(h, "retention", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        pages.MapGet("/levels", (HttpContext h, LevelsQuery q) =>
            PageAsync<LevelsPage, List<LevelFigure>>(h, "levels", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        pages.MapGet("/sessions", (HttpContext h, SessionsQuery q) =>
            PageAsync<SessionsPage, SessionFigures>(h, "sessions", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        pages.MapGet("/ab-groups", (HttpContext h, AbGroupsQuery q) =>
            PageAsync<AbGroupsPage, AbGroups>(h, "ab-groups", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        // Two queries feed this page; they run one after the other and are joined in one record,
        // as a page takes a single data value.
        pages.MapGet("/revenue", (HttpContext h, RevenueQuery q) =>
            PageAsync<RevenuePage, RevenueData>(h, "revenue", async (g, r, s, c) =>
                new RevenueData(await q.DailyAsync(g, r, s, c), await q.RecentAsync(g, r, s, FiguresApi.RecentReceipts, c))));
        pages.MapGet("/ads", (HttpContext h, AdsQuery q) =>
            PageAsync<AdsPage, AdFigures>(h, "ads", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        pages.MapGet("/money", (HttpContext h, MoneyQuery q) =>
            PageAsync<MoneyPage, MoneyFigures>(h, "money", (g, r, s, c) => q.RunAsync(g, r, s, c)));
        pages.MapGet("/devices", (HttpContext h, DevicesQuery q) =>
            PageAsync<DevicesPage, DevicesData>(h, "devices", async (g, r, s, c) =>
                new DevicesData(await q.SharesAsync(g, r, s, c), await q.PerformanceAsync(g, r, s, c))));

        pages.MapLiveOps();

        // The same figures as the read API, for the pages' CSV links: the session stands in for the token.
        pages.MapGroup("/games/{gameId:int}").AddEndpointFilter<KnownGameFilter>().MapFigures();
        return app;
    }

    private static IResult Stylesheet()
    {
        // The name must match the embedded resource's name exactly: a mismatch yields null here
        // and shows only when the stylesheet is requested, as an exception from the reader.
        using var stream = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream("dashboard.css")!;
        using var reader = new StreamReader(stream);
        return TypedResults.Text(reader.ReadToEnd(), "text/css; charset=utf-8");
    }

    /// <summary>The sign-in form; with a one-time code from the command line's link, the sign-in itself.</summary>
    private static async Task<IResult> SignInFormAsync(HttpContext http, DashboardTokens tokens, SignInCodes codes,
        DashboardSessions sessions)
    {
        if (!http.Request.Query.TryGetValue("code", out var code))
        {
            return new RazorComponentResult<SignInPage>(new { TokenConfigured = tokens.AnySet });
        }

        // Redeemed before any session is created, so a refused code leaves no session row and no
        // cookie. An empty "code" parameter counts as present and is tried here too.
        if (!await codes.RedeemAsync(code.ToString(), http.RequestAborted))
        {
            return new RazorComponentResult<SignInPage>(new
            {
                TokenConfigured = tokens.AnySet,
                Error = "That sign-in link has been used or has expired: sign in with the admin token, or start the dashboard again for a new link.",
            }) { StatusCode = StatusCodes.Status401Unauthorized };
        }

        // The link is printed only on the operator's own console, where the admin token lives: it signs in as the admin.
        http.Response.Cookies.Append(DashboardSessions.CookieName,
            await sessions.CreateAsync(DashboardRole.Admin, http.RequestAborted), CookieOptions(http));
        return TypedResults.Redirect("/dashboard/overview");
    }

    /// <summary>
    /// Finds the role the posted token stands for, has the attempt judged, and creates a session
    /// only when it is accepted. Failures show the form again: 429 when the address is locked, 401
    /// otherwise.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext http, DashboardTokens tokens, AdminTokenCheck check,
        DashboardSessions sessions)
    {
        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : null;
        var candidate = form?["token"].ToString() ?? "";
        // Every kind of token is judged by the one limiter: a guess at the viewer token counts as a guess.
        var role = candidate.Length == 0 ? null : tokens.RoleOf(candidate);
        // An empty field is refused without asking the limiter, so it uses up no attempt. Anything
        // else is judged even when its role is known, because a locked address is refused with a
        // right token as well.
        var verdict = candidate.Length == 0
            ? new TokenVerdict(TokenOutcome.Wrong)
            : await check.JudgeAsync(http, role is not null);
        if (verdict.Outcome != TokenOutcome.Accepted || role is not { } signedIn)
        {
            var locked = verdict.Outcome == TokenOutcome.Locked;
            AdminTokenCheck.TellRetryAfter(http, verdict);
            return new RazorComponentResult<SignInPage>(new
            {
                TokenConfigured = tokens.AnySet,
                Error = locked
                    ? "Too many failed sign-ins. Try again in " + Minutes(verdict.RetryAfterSeconds) + "."
                    : "That is not a dashboard token.",
            }) { StatusCode = locked ? StatusCodes.Status429TooManyRequests : StatusCodes.Status401Unauthorized };
        }

        http.Response.Cookies.Append(DashboardSessions.CookieName, await sessions.CreateAsync(signedIn, http.RequestAborted),
            CookieOptions(http));
        // A plain 302 makes the browser fetch the overview with GET. Preserving the method would
        // post the form, token included, to the overview.
        return TypedResults.Redirect("/dashboard/overview", preserveMethod: false);
    }

    private static string Minutes(int seconds)
    {
        // Rounds up, so nobody is told to come back too early: 60 seconds give 1 minute, 61 give
        // (61 + 59) / 60 = 2.
        var minutes = (seconds + 59) / 60;
        return minutes == 1 ? "1 minute" : minutes + " minutes";
    }

    private static async Task<RedirectHttpResult> SignOutAsync(HttpContext http, DashboardSessions sessions)
    {
        // Deleting the row is what ends the session, for copies of the cookie as well. It comes
        // first: if it throws, the browser keeps its cookie and can sign out again. A missing
        // cookie is ignored.
        await sessions.DeleteAsync(http.Request.Cookies[DashboardSessions.CookieName], http.RequestAborted);
        http.Response.Cookies.Delete(DashboardSessions.CookieName, CookieOptions(http));
        return TypedResults.Redirect("/dashboard/signin");
    }

    /// <summary>
    /// Shared by setting and deleting, because a browser drops a cookie only when the path matches
    /// the one it was set with. No expiry is given, so the browser keeps it for its own session,
    /// while the idle limit is enforced by the database row.
    /// </summary>
    private static CookieOptions CookieOptions(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/dashboard",
        IsEssential = true,
    };

    private static async Task<IResult> PageAsync<TPage, TData>(HttpContext http, string page,
        Func<int, DayRange, Segment, CancellationToken, Task<TData>> load)
        where TPage : Microsoft.AspNetCore.Components.IComponent
    {
        var view = ReadView(http, page) with
        {
            SessionsWaiting = await http.RequestServices.GetRequiredService<Storage.SqlDialect>()
                .SessionsWaitingAsync(http.RequestAborted),
        };
        // Figures are loaded only for a known game and a query without errors; otherwise the page
        // gets null data and has to render without it.
        object? data = view.GameId is { } game && view.Error is null
            ? await load(game, view.Range, view.Segment, http.RequestAborted)
            : null;
        // The keys must equal the component's parameter names, or rendering throws.
        return new RazorComponentResult<TPage>(new Dictionary<string, object?> { ["View"] = view, ["Data"] = data });
    }

    // The dashboard's range is the first and the last day shown ("last" is inclusive, unlike the API's "to").
    internal static DashboardView ReadView(HttpContext http, string page)
    {
        var query = http.Request.Query;
        var games = http.RequestServices.GetRequiredService<GameRegistry>().All().Select(g => g.GameId).ToList();
        var today = DayRange.DayOf(http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow());
        string? error = null;
        // Without a "game" parameter the registry's first game is shown; with no games at all it
        // stays null, which is not an error.
        int? game = games.Count == 0 ? null : games[0];
        if (query.ContainsKey("game"))
        {
            if (int.TryParse(query["game"], out var chosen) && games.Contains(chosen))
            {
                game = chosen;
            }
            else
            {
                error = "There is no such game.";
            }
        }

        // The form's own fields are named in its errors: From and To, both days shown.
        var fromText = query["from"].ToString();
        var lastText = query["last"].ToString();
        // Null means either left out or unreadable; the checks below tell the two apart by the
        // text's length. They assign with ??=, so the first error found, such as an unknown game,
        // is the one shown.
        var fromDay = fromText.Length > 0 ? DayRange.ParseDate(fromText) : null;
        var lastDay = lastText.Length > 0 ? DayRange.ParseDate(lastText) : null;
        if (fromText.Length > 0 && fromDay is null)
        {
            error ??= "From must be a date (yyyy-MM-dd).";
        }
        else if (lastText.Length > 0 && lastDay is null)
        {
            error ??= "To must be a date (yyyy-MM-dd).";
        }
        else if (lastDay >= DayRange.MaxDay)
        {
            // One day is added to the last day below to get the exclusive end, so the last day
            // allowed is MaxDay - 1. This comparison and the next are false when a day is missing,
            // so a range with one end open passes.
            error ??= "To must be before " + DayRange.Iso(DayRange.MaxDay) + ".";
        }
        else if (fromDay > lastDay)
        {
            error ??= "From must be on or before To.";
        }

        // A last day of 2024-03-07 is passed on as 2024-03-08, the first day no longer included.
        // After any error the parse is skipped and the default range is used.
        var range = error is null ? DayRange.Parse(fromText, lastDay is { } last ? DayRange.Iso(last + 1) : null, today, out _) : null;
        if (range is null)
        {
            // Reached without an error only when Parse refused the days, so the reason is worked
            // out here. Both ends are shown, so days 10 apart span 11: a difference equal to
            // MaxDays is already one day too many.
            error ??= fromDay is { } first && lastDay is { } final && final - first >= DayRange.MaxDays
                ? "From and To may span at most " + DayRange.MaxDays + " days."
                : "From and To must lie between " + DayRange.Iso(DayRange.MinDay) + " and " + DayRange.Iso(DayRange.MaxDay - 1) + ".";
            // The view needs a range even beside an error; the non-null assertion below relies on
            // this default.
            range = DayRange.Parse(null, null, today, out _);
        }

        // Parsed even after an earlier error, so a valid segment stays selected; an invalid one
        // falls back to all players' segment, Segment.All.
        var segment = Segment.Parse(query, out var segmentError);
        error ??= segmentError;

        // A refused request keeps the range that was typed, so it can be mended rather than typed again.
        return new DashboardView(page, games, game, range!.Value, error)
        {
            Segment = segment ?? Segment.All,
            TypedFrom = error is null ? null : fromText,
            TypedLast = error is null ? null : lastText,
        };
    }
}
