using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>The OpenAPI document names the read API's routes and their range parameters, and not the dashboard's pages.</summary>
[Collection("sqlite")]
public sealed class ReadApiDocumentTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task The_openapi_document_lists_the_figures_with_from_to_and_format()
    {
        using var client = new HttpClient { BaseAddress = harness.Server.Handle.ServerAddress };

        var answer = await Answer.ReadAsync(await client.GetAsync("openapi/v1.json"));

        Assert.Equal(200, answer.Status);
        var paths = answer.Json.GetProperty("paths");
        Assert.True(paths.TryGetProperty("/admin/games", out _));
        foreach (var figure in new[] { "overview", "retention", "levels", "session-lengths", "ab-groups", "revenue", "devices" })
        {
            var parameters = paths.GetProperty("/admin/games/{gameId}/" + figure).GetProperty("get").GetProperty("parameters")
                .EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
            Assert.Equal(["gameId", "from", "to", "format"], parameters);
        }
        Assert.DoesNotContain(paths.EnumerateObject(), p => p.Name.StartsWith("/dashboard", StringComparison.Ordinal));
    }
}
