using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>The OpenAPI document names the read API's routes and their range parameters, and not the dashboard's pages.</summary>
[Collection("sqlite")]
public sealed class ReadApiDocumentTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task The_openapi_document_lists_the_figures_with_their_range_format_segment_and_answer()
    {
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
            Assert.Equal(["gameId", "from", "to", "format", "platform", "clientVersion", "lang", "deviceModel"], parameters);
            var content = get.GetProperty("responses").GetProperty("200").GetProperty("content");
            Assert.True(content.GetProperty("application/json").TryGetProperty("schema", out _), figure);
            Assert.True(content.TryGetProperty("text/csv", out _), figure);
        }
        var levels = paths.GetProperty("/admin/games/{gameId}/levels").GetProperty("get").GetProperty("parameters")
            .EnumerateArray().Select(p => p.GetProperty("name").GetString());
        Assert.Contains("steps", levels);
        Assert.DoesNotContain(paths.EnumerateObject(), p => p.Name.StartsWith("/dashboard", StringComparison.Ordinal));
    }
}
