/*
 * Fetches the OpenAPI document from the shared server and walks it as plain JSON, so a route,
 * response or schema that is absent fails the test through GetProperty's exception even where no
 * assertion names it. All tests but the first get the document through DocumentAsync, which checks
 * the 200 before handing over the root element. No test registers a game or depends on another,
 * because they read only the document and never call the routes it describes.
 */
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>
/// The OpenAPI document names the read API's routes and their range parameters, and not the dashboard's pages; it
/// carries what a client generator needs: the bearer scheme, dates typed as dates, the client routes' forms, and the
/// envelope of the error answers.
/// </summary>
[Collection("sqlite")]
public sealed class ReadApiDocumentTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task The_openapi_document_lists_the_figures_with_their_range_format_segment_and_answer()
    {
        // The client carries no Authorization header, so the 200 below also shows that the
        // document is served without the admin token.
        using var client = new HttpClient { BaseAddress = harness.Server.Handle.ServerAddress };

        var answer = await Answer.ReadAsync(await client.GetAsync("openapi/v1.json"));

        Assert.Equal(200, answer.Status);
        var paths = answer.Json.GetProperty("paths");
        Assert.True(paths.TryGetProperty("/admin/games", out _));
        foreach (var figure in new[] { "overview", "retention", "session-lengths", "session-days", "ab-groups", "revenue",
            "revenue/recent", "ads", "ads/breakdown", "money", "money/days", "money/ltv", "money/first-payments", "devices",
            "device-performance" })
        {
            var get = paths.GetProperty("/admin/games/{gameId}/" + figure).GetProperty("get");
            var parameters = get.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
            // The whole list is compared in order, so a parameter added, dropped or moved on any
            // one figure fails here.
            Assert.Equal(["gameId", "from", "to", "format", "platform", "clientVersion", "lang", "deviceModel"], parameters);
            var content = get.GetProperty("responses").GetProperty("200").GetProperty("content");
            // The figure's name is the failure message, as otherwise nothing would tell which turn
            // of the loop failed.
            Assert.True(content.GetProperty("application/json").TryGetProperty("schema", out _), figure);
            Assert.True(content.TryGetProperty("text/csv", out _), figure);
        }
        // Levels stays out of the loop because its extra "steps" parameter would break the exact
        // comparison there.
        var levels = paths.GetProperty("/admin/games/{gameId}/levels").GetProperty("get").GetProperty("parameters")
            .EnumerateArray().Select(p => p.GetProperty("name").GetString());
        Assert.Contains("steps", levels);
        Assert.DoesNotContain(paths.EnumerateObject(), p => p.Name.StartsWith("/dashboard", StringComparison.Ordinal));
    }

    /// <summary>
    /// The method is in lower case because it is used as a JSON key, and such lookups are
    /// case-sensitive. The statuses are a minimum: a documented status missing from a row goes
    /// unnoticed, while a listed one missing from the document fails.
    /// </summary>
    public static TheoryData<string, string, string[]> Routes => new()
    {
        // path, method, error statuses besides 200
        { "/admin/games", "get", ["401", "429", "503"] },
        { "/admin/games/{gameId}/overview", "get", ["400", "401", "404", "429", "503"] },
        { "/admin/games/{gameId}/payments", "get", ["400", "401", "404", "429", "503"] },
        { "/api/initialize", "post", ["400", "401", "413", "429", "503"] },
        { "/api/updatePlayerProgress", "post", ["400", "401", "413", "429", "503"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Routes))]
    public async Task Every_error_answer_is_the_envelope(string path, string method, string[] statuses)
    {
        var paths = (await DocumentAsync()).GetProperty("paths");

        var responses = paths.GetProperty(path).GetProperty(method).GetProperty("responses");

        foreach (var status in statuses)
        {
            var schema = responses.GetProperty(status).GetProperty("content").GetProperty("application/json").GetProperty("schema");
            // The reference itself is compared, so an inline schema with the same fields as the
            // envelope would fail too.
            Assert.Equal("#/components/schemas/Envelope", schema.GetProperty("$ref").GetString());
        }

        // Which schema the 200 answer uses is left open; it only has to be a named one.
        Assert.True(responses.GetProperty("200").GetProperty("content").GetProperty("application/json").GetProperty("schema").TryGetProperty("$ref", out _),
            path + " has no schema for its 200 answer");
    }

    [SkippableFact]
    public async Task The_read_api_takes_a_bearer_token_and_dates_as_dates()
    {
        var document = await DocumentAsync();

        var scheme = document.GetProperty("components").GetProperty("securitySchemes").GetProperty("Bearer");
        Assert.Equal(("http", "bearer"), (scheme.GetProperty("type").GetString(), scheme.GetProperty("scheme").GetString()));
        var paths = document.GetProperty("paths");
        foreach (var path in paths.EnumerateObject().Where(p => p.Name.StartsWith("/admin/", StringComparison.Ordinal)))
        {
            // Each path under /admin/ must have a GET, or this lookup throws; an admin route with
            // other methods only would need a change here.
            var get = path.Value.GetProperty("get");
            Assert.True(get.GetProperty("security")[0].TryGetProperty("Bearer", out _), path.Name + " does not name the bearer scheme");
        }

        var overview = paths.GetProperty("/admin/games/{gameId}/overview").GetProperty("get");
        var from = overview.GetProperty("parameters").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "from");
        Assert.Equal("date", from.GetProperty("schema").GetProperty("format").GetString());
        Assert.True(overview.GetProperty("responses").GetProperty("200").GetProperty("content").TryGetProperty("text/csv", out _));
        // Client routes identify themselves by the gameId and secretKey form fields instead, which
        // the form test below requires.
        Assert.False(paths.GetProperty("/api/initialize").GetProperty("post").TryGetProperty("security", out _));
    }

    [SkippableTheory]
    [InlineData("/api/updatePlayerProgress", "playerId,progress", "progressBatchId")]
    [InlineData("/api/payment", "playerId,isSubscription,receipt,userInitiated", "price,currency")]
    [InlineData("/api/initialize", "platform,deviceId,clientVersion", "advertiserId")]
    public async Task A_client_route_describes_its_form(string path, string required, string optional)
    {
        var paths = (await DocumentAsync()).GetProperty("paths");

        var schema = paths.GetProperty(path).GetProperty("post").GetProperty("requestBody").GetProperty("content")
            .GetProperty("application/x-www-form-urlencoded").GetProperty("schema");

        var needed = schema.GetProperty("required").EnumerateArray().Select(r => r.GetString()).ToList();
        var properties = schema.GetProperty("properties");
        // The three names sent with each client request are added here, so the rows list only what
        // is particular to their route.
        foreach (var name in new[] { "clientApiVersion", "gameId", "secretKey" }.Concat(required.Split(',')))
        {
            Assert.Contains(name, needed);
        }

        foreach (var name in optional.Split(','))
        {
            // Both checks are needed: a field marked as required is also described, so the first
            // alone would let it pass as optional.
            Assert.True(properties.TryGetProperty(name, out _), name + " is not described");
            Assert.DoesNotContain(name, needed);
        }
    }

    /// <summary>
    /// Checking the status here makes a failed fetch show up as such and not as a missing property
    /// in the caller.
    /// </summary>
    private async Task<System.Text.Json.JsonElement> DocumentAsync()
    {
        using var client = new HttpClient { BaseAddress = harness.Server.Handle.ServerAddress };
        var answer = await Answer.ReadAsync(await client.GetAsync("openapi/v1.json"));
        Assert.Equal(200, answer.Status);
        return answer.Json;
    }
}
