/*
 * Sends read API requests with an unparsable or out-of-range query value to a freshly registered
 * game and checks that each refusal names the parameter without echoing the value.
 */
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>A query value the read API cannot bind answers 400 with the envelope that names the parameter, not its value.</summary>
[Collection("sqlite")]
public sealed class ReadApiBadQueryTests(SqliteHarness harness)
{
    /// <summary>
    /// 5000 is a valid integer, so that row covers a refusal by range rather than by format.
    /// </summary>
    [SkippableTheory]
    [InlineData("payments?recent=abc", "recent")]
    [InlineData("payments?recent=99999999999", "recent")]
    [InlineData("players?limit=abc", "limit")]
    [InlineData("players?offset=1.5", "offset")]
    [InlineData("players?limit=5000", "limit")]
    [InlineData("overview?from=abc", "from")]
    public async Task An_unusable_query_value_answers_the_envelope(string path, string parameter)
    {
        var game = await harness.Server.NewGameAsync();

        var answer = await harness.Server.AdminGetAsync($"admin/games/{game.Id}/{path}");

        Assert.Equal((400, 3), (answer.Status, answer.Code));
        var reason = answer.Json.GetProperty("error").GetString()!;
        Assert.Contains(parameter, reason, StringComparison.Ordinal);
        // Each path holds a single '=', so this is the whole value.
        var value = path.Split('=')[1];
        Assert.DoesNotContain(value, reason, StringComparison.Ordinal);
    }
}
