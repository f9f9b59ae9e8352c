/*
 * Checks the notice about received but uncounted session entries, from an empty game to one with
 * three waiting. The abstract class holds the test, and the two sealed classes run it on SQLite
 * and on PostgreSQL through their collections' harnesses.
 */
using System.Globalization;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Dashboard;

/// <summary>Every dashboard page says how many received session entries its figures do not hold yet, and only then.</summary>
public abstract class DashboardFoldLineTests(TrackerHarness harness)
{
    private const string Line = "session entries received are not in these figures yet";

    [SkippableFact]
    public async Task Entries_waiting_for_the_store_are_counted_on_the_page_and_no_line_shows_while_none_wait()
    {
        // Holding the fold keeps the posted entries waiting, so the count can't drop to zero
        // before the page is read.
        await using var held = await harness.StartServerAsync(configure: o => o.Storage.HoldSessionFold = true);
        var game = await held.NewGameAsync();
        Assert.DoesNotContain(Line, await PageAsync(held, game), StringComparison.Ordinal);

        var player = (await game.NewPlayerAsync()).ToString(CultureInfo.InvariantCulture);
        // Builds three entries whose keys join the player's id to 1700000001, 1700000002 and
        // 1700000003. The keys differ, so none can pass for a repeat of another.
        var entries = "{\"impressionDataList\":[" + string.Join(',', Enumerable.Range(1, 3).Select(k =>
            "{\"k\":\"" + player + "_" + (1_700_000_000 + k) + "\",\"d\":30,\"i\":\"{}\"}")) + "]}";
        var answer = await game.PostAsync("updateSessionData", ("playerId", player), ("sessionData", entries));
        Assert.Equal(200, answer.Status);

        Assert.Contains("3 " + Line, await PageAsync(held, game), StringComparison.Ordinal);
    }

    private static Task<string> PageAsync(TestServer server, TestGame game) => server.DashboardPageAsync($"dashboard/sessions?game={game.Id}");
}

[Collection("sqlite")]
public sealed class SqliteDashboardFoldLineTests(SqliteHarness harness) : DashboardFoldLineTests(harness);

[Collection("postgres")]
public sealed class PostgresDashboardFoldLineTests(PostgresHarness harness) : DashboardFoldLineTests(harness);
