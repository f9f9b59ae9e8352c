/*
 * Tests the dashboard's doors over plain HTTP: the pages and read routes, the token form and the
 * one-time sign-in link. Each test builds a client that neither follows redirects nor keeps
 * cookies, so it sees the raw status, Location and Set-Cookie of each answer and sends a session
 * cookie only when it adds the header itself. Most tests use the harness's shared server. Those
 * that use up failed attempts or move the clock start their own.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Dashboard;

/// <summary>Who gets into the dashboard: nothing without a session, a strict session cookie, limited failed sign-ins.</summary>
[Collection("sqlite")]
public sealed class DashboardAccessTests(SqliteHarness harness)
{
    /// <summary>
    /// The refusal depends on who asks. Pages meant for a person redirect to the sign-in form,
    /// while routes that return data answer 401, which a script can tell from a real result. The
    /// CSV overview sits under dashboard/games and so counts as data.
    /// </summary>
    [SkippableTheory]
    [InlineData("dashboard/overview", HttpStatusCode.Redirect)]
    [InlineData("dashboard/retention", HttpStatusCode.Redirect)]
    [InlineData("dashboard/levels", HttpStatusCode.Redirect)]
    [InlineData("dashboard/sessions", HttpStatusCode.Redirect)]
    [InlineData("dashboard/ab-groups", HttpStatusCode.Redirect)]
    [InlineData("dashboard/revenue", HttpStatusCode.Redirect)]
    [InlineData("dashboard/devices", HttpStatusCode.Redirect)]
    [InlineData("dashboard/games/{game}/overview?format=csv", HttpStatusCode.Unauthorized)]
    [InlineData("dashboard/games/{game}/revenue/recent", HttpStatusCode.Unauthorized)]
    [InlineData("admin/games", HttpStatusCode.Unauthorized)]
    [InlineData("admin/games/{game}/devices", HttpStatusCode.Unauthorized)]
    public async Task Every_dashboard_and_read_route_refuses_without_a_session_or_token(string path, HttpStatusCode refusal)
    {
        var game = await harness.Server.NewGameAsync();
        using var client = Client(harness.Server);
        // Only paths that hold {game} change here. The id is of a game that exists, so the refusal
        // can't come from an unknown game.
        using var request = new HttpRequestMessage(HttpMethod.Get, path.Replace("{game}", game.Id.ToString()));
        // A made-up session id is no session.
        request.Headers.Add("Cookie", "rb_dashboard=made-up-session-id");

        using var answer = await client.SendAsync(request);

        Assert.Equal(refusal, answer.StatusCode);
        // A 401 carries no target to check, so Location is compared only for the page routes.
        if (refusal == HttpStatusCode.Redirect)
        {
            Assert.Equal("/dashboard/signin", answer.Headers.Location?.ToString());
        }
    }

    [SkippableFact]
    public async Task A_sign_in_sets_an_http_only_strict_cookie_that_holds_no_token()
    {
        using var client = Client(harness.Server);

        using var answer = await SignInAsync(client, TrackerHarness.AdminToken);

        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Single also fails when a second cookie is set, so the checks below cover the whole of
        // what the sign-in stores in the browser.
        var cookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith("rb_dashboard=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/dashboard", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(TrackerHarness.AdminToken, cookie);
        Assert.Contains("default-src 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
    }

    [SkippableFact]
    public async Task After_five_wrong_tokens_even_the_right_one_is_refused_for_a_while()
    {
        // A server of its own takes the five failures, so the refusals they cause can't reach
        // tests that sign in on the shared one.
        var server = await harness.StartServerAsync();
        using var client = Client(server);
        var statuses = new List<HttpStatusCode>();

        for (var i = 0; i < 5; i++)
        {
            using var wrong = await SignInAsync(client, "wrong-token-" + i);
            statuses.Add(wrong.StatusCode);
        }
        // The sixth attempt carries the valid token, so a 429 can only come from the count of
        // earlier failures, not from the token.
        using var right = await SignInAsync(client, TrackerHarness.AdminToken);

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.False(right.Headers.Contains("Set-Cookie"));
    }

    [SkippableFact]
    public async Task A_one_time_link_signs_in_once_and_is_then_refused()
    {
        using var client = Client(harness.Server);
        var link = await harness.Server.Handle.CreateSignInLinkAsync();

        using var first = await client.GetAsync(link);
        // The same address is sent a second time before anything is asserted. As the client keeps
        // no cookies, this request carries no session and is judged by its code alone.
        using var again = await client.GetAsync(link);

        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        Assert.Equal("/dashboard/overview", first.Headers.Location?.ToString());
        var cookie = Assert.Single(first.Headers.GetValues("Set-Cookie"));
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // The query has the form ?code=abc, so splitting at the equals sign and taking the second
        // part gives abc, the code itself. The cookie must not repeat it.
        Assert.DoesNotContain(link.Query.Split('=')[1], cookie);
        Assert.DoesNotContain(TrackerHarness.AdminToken, link.ToString());

        // The cookie it set is a working session.
        using var page = new HttpRequestMessage(HttpMethod.Get, "dashboard/overview");
        // Set-Cookie reads name=value; path=...; and so on. A Cookie header takes only the pair
        // before the first semicolon.
        page.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var overview = await client.SendAsync(page);
        Assert.Equal(HttpStatusCode.OK, overview.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        Assert.False(again.Headers.Contains("Set-Cookie"));
        Assert.Contains("used or has expired", await again.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases sit on both sides of the limit: after 9 minutes the link still works, and at
    /// exactly 10 it is already refused, so the end of the period is exclusive.
    /// </summary>
    [SkippableTheory]
    [InlineData(9, HttpStatusCode.Redirect)]
    [InlineData(10, HttpStatusCode.Unauthorized)]
    [InlineData(60, HttpStatusCode.Unauthorized)]
    public async Task A_one_time_link_expires_after_ten_minutes(int minutesLater, HttpStatusCode expected)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 6, 1, 8, 0, 0, TimeSpan.Zero));
        var server = await harness.StartServerAsync(time);
        using var client = Client(server);
        var link = await server.Handle.CreateSignInLinkAsync();

        // The fake clock stands still until it is advanced, so the link's age is exactly
        // minutesLater when it is opened.
        time.Advance(TimeSpan.FromMinutes(minutesLater));
        using var answer = await client.GetAsync(link);

        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal(expected == HttpStatusCode.Redirect, answer.Headers.Contains("Set-Cookie"));
    }

    [SkippableFact]
    public async Task A_made_up_code_is_refused()
    {
        using var client = Client(harness.Server);

        // The code sent is the valid admin token, which shows that a token is not accepted in the
        // place of a code.
        using var answer = await client.GetAsync("dashboard/signin?code=" + TrackerHarness.AdminToken);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.False(answer.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// With automatic redirects the tests would see the status of the sign-in page instead of the
    /// redirect. With a cookie container a cookie from one answer would go out with the next
    /// request and hide a missing session.
    /// </summary>
    private static HttpClient Client(TestServer server) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = server.Handle.ServerAddress,
        };

    private static Task<HttpResponseMessage> SignInAsync(HttpClient client, string token) =>
        client.PostAsync("dashboard/signin", new FormUrlEncodedContent([new("token", token)]));
}
