/*
 * Drives a real server over HTTP, and once over a bare socket, with input from a hostile or
 * guessing client, and checks both the answer and what is left behind. PlainClient makes a client
 * without cookies or redirects, SignedInClientAsync adds a session to it, and TryTokenAsync makes
 * one attempt with a token by either way in. Tests that lock an address, drop a table or change
 * options start their own server; the others share the harness's. The two sealed classes at the
 * end run everything on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dapper;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.ReadApi.FigureFixture;

namespace Roadblock.Tracker.Tests;

/// <summary>What one hostile client or guesser can do against a real server: break a figure with its prices, guess
/// the admin token, reach past the dates the figures hold, post a form from another site, smuggle a request.</summary>
public abstract class HostileClientTests(TrackerHarness harness)
{
    /// <summary>
    /// At 35 characters it is over the minimum length, so it is refused for being wrong and not for
    /// being short. Tests append a number to make each guess different.
    /// </summary>
    private const string Wrong = "not-the-admin-token-but-long-enough";

    /// <summary>
    /// The bound itself is allowed and one millionth more is not. 9000000000000 would still fit in
    /// 64 bits as micros (9 × 10^18), so that case is refused by the bound and not by an overflow.
    /// </summary>
    [SkippableTheory]
    [InlineData("4.99", 200, 0)]
    [InlineData("1000000000", 200, 0)]
    [InlineData("1000000000.000000", 200, 0)]
    [InlineData("1000000000.000001", 400, ServerReturnCodes.Malformed)]
    [InlineData("9000000000000.000000", 400, ServerReturnCodes.Malformed)]
    [InlineData("99999999999999999999.999999", 400, ServerReturnCodes.Malformed)]
    public async Task A_price_beyond_the_bound_is_refused_as_malformed_and_stores_nothing(string price, int status,
        int code)
    {
        var game = await harness.Server.NewGameAsync();
        var player = await game.NewPlayerAsync();

        var answer = await game.PostAsync("payment", ("playerId", player.ToString()), ("isSubscription", "0"),
            ("receipt", "receipt-" + price), ("price", price), ("currency", "USD"), ("userInitiated", "1"));

        Assert.Equal((status, code), (answer.Status, answer.Code));
        // The game is new, so its payments table count is exactly what this one post stored.
        Assert.Equal(status == 200 ? 1 : 0, (await game.CountRowsAsync())["payments"]);
    }

    [SkippableFact]
    public async Task Amounts_past_what_64_bits_hold_are_summed_exactly_on_every_figure_route_and_page()
    {
        // Rows as an older server stored them, before prices were bounded: together far past the 64-bit limit.
        var f = await StartAsync(harness);
        f.At(0, TimeSpan.FromHours(12));
        var player = await f.InitializeAsync("big-payer");
        await f.PayAsync(player, "receipt-ok", "1.50", "USD");
        // Written by SQL, because the payment endpoint refuses a price this high.
        await using (var db = await f.Game.Server.OpenDatabaseAsync())
        {
            // One row's 9 × 10^18 micros fit in a 64-bit integer, whose limit is about 9.22 ×
            // 10^18; two rows together already do not.
            for (var i = 0; i < 3; i++)
            {
                await db.ExecuteAsync("""
                    INSERT INTO payments (game_id, player_id, receipt_hash, receipt, is_subscription, price, price_micros,
                        currency, user_initiated, received_at)
                    VALUES (@Game, @Player, @Hash, 'old-receipt', 0, '9000000000000.000000', 9000000000000000000, 'USD', 1, @At)
                    """, new { Game = f.Game.Id, Player = player, Hash = "old-" + i, At = f.Clock.GetUtcNow().ToUnixTimeMilliseconds() });
            }
        }

        var revenue = await f.FigureAsync("revenue", $"?from={Date(0)}&to={Date(1)}");
        // The figures that sum money as floating point: near the exact amount, and answered at all.
        var money = await f.FigureAsync("money", $"?from={Date(0)}&to={Date(1)}");
        foreach (var figure in new[] { "money/days", "money/ltv", "ab-groups" })
        {
            await f.FigureAsync(figure, $"?from={Date(0)}&to={Date(1)}");
        }

        var payments = await f.FigureAsync("payments");
        var csv = await GetTextAsync(f.Game.Server.Admin, $"admin/games/{f.Game.Id}/revenue?format=csv&from={Date(0)}&to={Date(1)}");
        using var dashboard = await SignedInClientAsync(f.Game.Server);
        // The page takes last, the final day included, where the figure routes take to, the day
        // after it. Both queries cover day 0 alone.
        var page = await GetTextAsync(dashboard, $"dashboard/revenue?game={f.Game.Id}&from={Date(0)}&last={Date(0)}");

        var day = Assert.Single(revenue.Json.GetProperty("data").EnumerateArray());
        // Three times 9,000,000,000,000 plus the 1.50 paid through the endpoint. Decimal keeps the
        // half that a rounded sum could lose.
        Assert.Equal(27_000_000_000_001.5m, day.GetProperty("amount").GetDecimal());
        var usd = Assert.Single(payments.Json.GetProperty("data").GetProperty("byCurrency").EnumerateArray());
        // The same sum in micros is past the 64-bit range, so it is read as a decimal; GetInt64
        // would throw.
        Assert.Equal(27_000_000_000_001_500_000m, usd.GetProperty("totalMicros").GetDecimal());
        Assert.Contains("27000000000001.5", csv);
        Assert.Contains("Revenue", page);
        var moneyUsd = money.Json.GetProperty("data").GetProperty("currencies").EnumerateArray()
            .Single(c => c.GetProperty("currency").GetString() == "USD");
        // Floating point gets a relative tolerance of 10^-12, which is about 27 USD on this
        // amount.
        Assert.Equal(27_000_000_000_001.5, moneyUsd.GetProperty("revenue").GetDouble(), 27_000_000_000_001.5 * 1e-12);
    }

    [SkippableFact]
    public async Task A_failed_read_answers_could_not_read_and_a_failed_write_could_not_store()
    {
        // A server of its own, because the dropped table would break the other tests on the shared
        // one.
        var server = await harness.StartServerAsync();
        var game = await server.NewGameAsync();
        var player = await game.NewPlayerAsync();
        // The game, the player and the session are made while the database is whole, so the
        // failures below can only come from the missing table.
        using var dashboard = await SignedInClientAsync(server);
        await using (var db = await server.OpenDatabaseAsync())
        {
            await db.ExecuteAsync("DROP TABLE payments");
        }

        var reads = new List<(string, HttpStatusCode, string)>();
        // Covers JSON, CSV and an HTML page through both clients: a failed read has to give the
        // same JSON envelope whatever format was asked for.
        foreach (var (client, path) in new[]
        {
            (server.Admin, $"admin/games/{game.Id}/revenue"),
            (server.Admin, $"admin/games/{game.Id}/revenue?format=csv"),
            (server.Admin, $"admin/games/{game.Id}/payments"),
            (dashboard, $"dashboard/revenue?game={game.Id}"),
            (dashboard, $"dashboard/games/{game.Id}/revenue/recent?format=csv"),
        })
        {
            using var response = await client.GetAsync(path);
            reads.Add((path, response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        var write = await game.PostAsync("payment", ("playerId", player.ToString()), ("isSubscription", "0"),
            ("receipt", "r-1"), ("price", "1.00"), ("currency", "USD"), ("userInitiated", "1"));

        Assert.All(reads, r =>
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Item2);
            Assert.Contains("\"could not read\"", r.Item3);
            Assert.Contains("\"ServerReturnCode\":-1", r.Item3);
        });
        // Reads and writes share the status 503 but differ in text, so a client can tell a figure
        // it did not get from a payment that was not kept.
        Assert.Equal((503, ServerReturnCodes.NotStored), (write.Status, write.Code));
        Assert.Contains("could not store", write.Text);
    }

    /// <summary>
    /// The end date is exclusive, so 9999-12-31 is the last end there is, and as a start it leaves
    /// no day to follow. The lower edge is 1970-01-01, day 0 of Unix time; one day earlier is
    /// refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("?to=0001-01-01", 400)]
    [InlineData("?from=9999-12-31", 400)]
    [InlineData("?from=9999-12-31&to=9999-12-31", 400)]
    [InlineData("?to=10000-01-01", 400)]
    [InlineData("?from=0001-01-01&to=0001-01-31", 400)]
    [InlineData("?from=1969-12-31&to=1970-01-31", 400)]
    [InlineData("?from=1970-01-01&to=1970-01-31", 200)]
    [InlineData("?from=9999-12-01&to=9999-12-31", 200)]
    public async Task Dates_beyond_what_the_figures_hold_answer_400_with_the_envelope(string query, int status)
    {
        var game = await harness.Server.NewGameAsync();

        foreach (var figure in FuzzPassTests.Figures)
        {
            var answer = await game.Server.AdminGetAsync($"admin/games/{game.Id}/{figure}{query}");

            Assert.Equal(status, answer.Status);
            Assert.Equal(status == 200 ? 0 : ServerReturnCodes.Malformed, answer.Code);
        }
    }

    /// <summary>
    /// Here last is included, so the range ends one day later. For 9999-12-31 that day is past the
    /// calendar .NET can hold, which makes 9999-12-30 the latest usable value.
    /// </summary>
    [SkippableTheory]
    [InlineData("last=9999-12-31", "To must be before 9999-12-31.")]
    [InlineData("from=9999-12-31", "From and To must lie between 1970-01-01 and 9999-12-30.")]
    [InlineData("last=0001-01-01", "From and To must lie between 1970-01-01 and 9999-12-30.")]
    public async Task Dashboard_dates_beyond_what_the_figures_hold_show_the_reason(string query, string reason)
    {
        var game = await harness.Server.NewGameAsync();
        using var dashboard = await SignedInClientAsync(game.Server);

        foreach (var page in FuzzPassTests.Pages)
        {
            using var response = await dashboard.GetAsync($"dashboard/{page}?game={game.Id}&{query}");

            // Unlike the figure routes, the page itself still answers 200 and shows the reason to
            // the reader.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Decoded first, so the comparison does not depend on which characters the page
            // escapes.
            Assert.Contains(reason, WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync()));
        }
    }

    [SkippableTheory]
    [InlineData("signin")]
    [InlineData("bearer")]
    public async Task Of_200_wrong_tokens_at_once_from_one_address_at_most_5_are_judged_and_the_rest_locked(string way)
    {
        // The guesses below lock the address that all local clients share, so this must not happen
        // on the shared server.
        var server = await harness.StartServerAsync();
        using var client = PlainClient(server);

        // All 200 requests are started before any is awaited. A server that counted an attempt
        // only after judging it could let more than five through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => TryTokenAsync(client, way, Wrong + i)));
        // Sent after the lock is in place: even the right token is refused, because the address is
        // locked and not a token.
        var right = await TryTokenAsync(client, way, TrackerHarness.AdminToken);

        Assert.Equal(200, answers.Length);
        // Exact counts, 5 judged and 195 locked, also rule out a server that refuses everything
        // from the start.
        Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(195, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        // A missing Retry-After becomes 0 and fails; the wait has to be between 1 and 900 seconds.
        Assert.All(answers.Where(a => a.Status == HttpStatusCode.TooManyRequests),
            a => Assert.InRange(a.RetryAfter ?? 0, 1, 15 * 60));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.Status);
    }

    [SkippableFact]
    public async Task Sign_ins_and_bearer_tokens_share_one_count_across_instances_of_one_database()
    {
        var first = await harness.StartServerAsync();
        // Points the second server at the first one's storage, which is the only thing the two
        // have in common.
        var second = await harness.StartServerAsync(configure: o => o.Storage = first.Storage);
        using var one = PlainClient(first);
        using var other = PlainClient(second);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await TryTokenAsync(one, "signin", Wrong + i)).Status);
            statuses.Add((await TryTokenAsync(other, "bearer", Wrong + i)).Status);
        }

        // Attempts alternate between the servers, so the sixth is a bearer token on the second
        // one. Each server saw only three, and the lock can come only from a shared count.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await TryTokenAsync(one, "bearer", TrackerHarness.AdminToken)).Status);
    }

    [SkippableTheory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("127.0.0.0/8", HttpStatusCode.OK)]
    [InlineData("10.0.0.1", HttpStatusCode.TooManyRequests)]
    [InlineData(null, HttpStatusCode.TooManyRequests)]
    public async Task Only_a_trusted_proxy_names_the_client_whose_attempts_count(string? trusted, HttpStatusCode forOther)
    {
        var server = await harness.StartServerAsync(configure: o => o.TrustedProxies = trusted is null ? [] : [trusted]);
        using var client = PlainClient(server);

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized,
                (await TryTokenAsync(client, "bearer", Wrong + i, forwardedFor: "203.0.113.5")).Status);
        }
        var guesser = await TryTokenAsync(client, "bearer", TrackerHarness.AdminToken, forwardedFor: "203.0.113.5");
        // Another forwarded address gets in only when the header is believed. When it is ignored,
        // this request comes from the same locked local address as the guesses.
        var other = await TryTokenAsync(client, "bearer", TrackerHarness.AdminToken, forwardedFor: "203.0.113.6");

        Assert.Equal(HttpStatusCode.TooManyRequests, guesser.Status);
        Assert.Equal(forOther, other.Status);
    }

    /// <summary>
    /// The long tokens differ by one character: 31 are refused and 32 are enough.
    /// </summary>
    [SkippableTheory]
    [InlineData("admin", "x", false)]
    [InlineData("admin", "0123456789abcdef0123456789abcde", false)]
    [InlineData("admin", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("editor", "short-editor-token", false)]
    [InlineData("viewer", "0123456789abcdef0123456789abcde", false)]
    public async Task A_token_under_32_characters_stops_the_start_with_how_to_make_one(string kind, string token, bool starts)
    {
        // Not awaited yet, so that one branch can take the server and the other can expect the
        // exception.
        var start = harness.StartServerAsync(configure: o =>
        {
            switch (kind)
            {
                case "editor":
                    o.EditorToken = token;
                    break;
                case "viewer":
                    o.ViewerToken = token;
                    break;
                default:
                    o.AdminToken = token;
                    break;
            }
        });

        if (starts)
        {
            var server = await start;
            using var admin = PlainClient(server);
            // Using the token shows that the server took this one and did not merely start.
            admin.DefaultRequestHeaders.Authorization = new("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("admin/games")).StatusCode);
        }
        else
        {
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => start);
            Assert.Contains("the " + kind + " token has fewer than 32", refused.Message);
            Assert.Contains("openssl rand -hex 32", refused.Message);
            // The message must not give the token away. The advice is cut out first, because the
            // one-letter token "x" also occurs in its "-hex".
            Assert.DoesNotContain(token, refused.Message.Replace("openssl rand -hex 32", ""));
        }
    }

    /// <summary>
    /// Sec-Fetch-Site outweighs Origin where both are sent: same-site is refused despite the
    /// tracker's own origin, and same-origin is taken despite a null one. A request with neither
    /// header is let through.
    /// </summary>
    [SkippableTheory]
    [InlineData("signout", "https://attacker.example", null, HttpStatusCode.Forbidden)]
    [InlineData("signout", "null", null, HttpStatusCode.Forbidden)]
    [InlineData("signout", null, "cross-site", HttpStatusCode.Forbidden)]
    [InlineData("signout", "{own}", "same-site", HttpStatusCode.Forbidden)]
    [InlineData("signout", "{own}", null, HttpStatusCode.Redirect)]
    [InlineData("signout", "null", "same-origin", HttpStatusCode.Redirect)]
    [InlineData("signout", null, null, HttpStatusCode.Redirect)]
    [InlineData("signin", "https://attacker.example", null, HttpStatusCode.Forbidden)]
    [InlineData("signin", "{own}", "same-origin", HttpStatusCode.Redirect)]
    public async Task Sign_in_and_sign_out_are_taken_only_from_the_trackers_own_pages(string form, string? origin,
        string? fetchSite, HttpStatusCode status)
    {
        var server = harness.Server;
        using var signedIn = await SignedInClientAsync(server);
        using var request = new HttpRequestMessage(HttpMethod.Post, "dashboard/" + form)
        {
            Content = new FormUrlEncodedContent([new("token", TrackerHarness.AdminToken)]),
        };
        if (origin is not null)
        {
            // The {own} mark becomes the server's scheme, host and port, which are known only once
            // it runs.
            request.Headers.Add("Origin", origin.Replace("{own}", server.Handle.ServerAddress.GetLeftPart(UriPartial.Authority)));
        }

        if (fetchSite is not null)
        {
            request.Headers.Add("Sec-Fetch-Site", fetchSite);
        }

        using var answer = await signedIn.SendAsync(request);
        // The client goes on sending its old cookie whatever the answer said, so a redirect here
        // shows that the server ended the session and did not just ask the browser to forget it.
        using var after = await signedIn.GetAsync("dashboard/overview");

        Assert.Equal(status, answer.StatusCode);
        // A refused sign-out leaves the session as it was.
        var sessionEnded = form == "signout" && status == HttpStatusCode.Redirect;
        Assert.Equal(sessionEnded ? HttpStatusCode.Redirect : HttpStatusCode.OK, after.StatusCode);
    }

    [SkippableTheory]
    [InlineData("GET /healthz HTTP/1.1\r\nHost: h\r\nConnection: close\r\nContent-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n")]
    [InlineData("GET /healthz HTTP/1.1\r\nHost: h\r\nConnection: close\r\nTransfer-Encoding: chunked\r\nContent-Length: 0\r\n\r\n0\r\n\r\n")]
    public async Task A_request_with_both_content_length_and_transfer_encoding_is_refused(string raw)
    {
        var address = harness.Server.Handle.ServerAddress;
        // A bare socket, because the request has to reach the server byte for byte, with both
        // headers in it.
        using var socket = new TcpClient();
        await socket.ConnectAsync(address.Host, address.Port);
        var stream = socket.GetStream();

        await stream.WriteAsync(Encoding.ASCII.GetBytes(raw));
        // Reads until the server closes the connection, which the request asks for with
        // Connection: close; on a connection kept open this would wait.
        var reply = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();

        // Without the second header the same request is answered 200.
        Assert.StartsWith("HTTP/1.1 400", reply);
        Assert.Contains("both Content-Length and Transfer-Encoding", reply);
    }

    /// <summary>
    /// Redirects are left alone because tests check for them, and cookies are off so that a session
    /// is present only where a test adds it.
    /// </summary>
    private static HttpClient PlainClient(TestServer server) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.Handle.ServerAddress };

    /// <summary>A client signed in to the dashboard: it sends the session cookie with every request.</summary>
    internal static async Task<HttpClient> SignedInClientAsync(TestServer server)
    {
        var client = PlainClient(server);
        using var answer = await client.PostAsync("dashboard/signin",
            new FormUrlEncodedContent([new("token", TrackerHarness.AdminToken)]));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Only the name and value before the first semicolon are sent back; the rest are
        // attributes meant for the browser. Single also fails if more than one cookie is set.
        var cookie = answer.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        client.DefaultRequestHeaders.Add("Cookie", cookie);
        return client;
    }

    internal static async Task<string> GetTextAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();
        // Puts the path, status and body in the message, because the caller gets only the text and
        // could not tell what went wrong.
        Assert.True(response.StatusCode == HttpStatusCode.OK, path + ": " + (int)response.StatusCode + " " + text);
        return text;
    }

    /// <summary>
    /// One attempt with a token, through the sign-in form or as a bearer header on the games list.
    /// The result has the same shape for both, so a test can compare them directly.
    /// </summary>
    private static async Task<(HttpStatusCode Status, int? RetryAfter)> TryTokenAsync(HttpClient client, string way,
        string token, string? forwardedFor = null)
    {
        using var request = way == "signin"
            ? new HttpRequestMessage(HttpMethod.Post, "dashboard/signin")
            {
                Content = new FormUrlEncodedContent([new("token", token)]),
            }
            : new HttpRequestMessage(HttpMethod.Get, "admin/games");
        if (way != "signin")
        {
            request.Headers.Authorization = new("Bearer", token);
        }

        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        using var response = await client.SendAsync(request);
        // Null when the header is missing or holds a date instead of a number of seconds.
        var retry = response.Headers.RetryAfter?.Delta is { } delta ? (int?)delta.TotalSeconds : null;
        // A successful sign-in answers with a redirect and a successful bearer request with 200;
        // both are reported as OK.
        var status = response.StatusCode == HttpStatusCode.Redirect ? HttpStatusCode.OK : response.StatusCode;
        return (status, retry);
    }
}

[Collection("sqlite")]
public sealed class SqliteHostileClientTests(SqliteHarness harness) : HostileClientTests(harness);

[Collection("postgres")]
public sealed class PostgresHostileClientTests(PostgresHarness harness) : HostileClientTests(harness);
