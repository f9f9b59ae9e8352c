/*
 * Checks which configuration and which sign-in sessions a tracker still has after a restart. Each
 * test starts a server, changes something through the dashboard, stops it, starts a second one
 * with BesideAsync and then asks that one.
 */
using System.Net;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.LiveOps.LiveOpsServer;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Where the served configuration comes from across restarts: the database's published version, the registry
/// file for a game it does not hold or an entry changed since; and sign-in sessions kept in the database.</summary>
[Collection("sqlite")]
public sealed class ConfigSourceTests(SqliteHarness harness)
{
    [SkippableFact]
    public async Task A_dashboard_change_outlives_a_restart_and_a_changed_registry_entry_comes_in_as_a_new_version()
    {
        var first = await StartAsync(harness);
        // Built by hand rather than through NewGameAsync, because the same registration is changed
        // and added again after the restart.
        var registration = new GameRegistration
        {
            GameId = 880_000 + Random.Shared.Next(10_000), Secret = "secret-" + Guid.NewGuid().ToString("N"),
            HashIterations = 1000, RemoteSettings = new JsonObject { ["lives"] = 3 },
        };
        await first.Handle.AddGameAsync(registration);
        var game = new TestGame(first, registration.GameId, registration.Secret);
        using (var editor = await DashboardClient.SignInAsync(first.Handle.ServerAddress, EditorToken))
        {
            await editor.PublishRemoteAsync(game.Id, ("lives", "WholeNumber", "4"));
        }

        // Only the handle is stopped: disposing the TestServer would also delete its folder, and
        // with it the SQLite file and games.json.
        await first.Handle.StopAsync();

        var second = await BesideAsync(harness, first);
        var onSecond = new TestGame(second, game.Id, game.Secret);
        // The game was registered with 3 and the editor published 4, so 4 shows that the published
        // version wins over an unchanged registry entry.
        Assert.True(Same("""{"lives":4}""", (await InitializeAsync(onSecond, "d")).Settings));

        registration.RemoteSettings = new JsonObject { ["lives"] = 8 };
        await second.Handle.AddGameAsync(registration, replace: true);
        Assert.True(Same("""{"lives":8}""", (await InitializeAsync(onSecond, "d")).Settings));
        using var viewer = await DashboardClient.SignInAsync(second.Handle.ServerAddress, ViewerToken);
        var (_, history) = await viewer.GetAsync("dashboard/settings?game=" + game.Id);
        // Version 1 is the registration (3), version 2 the editor's change (4) and version 3 the
        // replaced entry (8), so the restart itself must not publish a version.
        Assert.Contains("Published version 3", history);
        Assert.Matches("<td>games.json</td>\\s*<td>the registry file&#x27;s entry changed</td>", history);
        Assert.Matches("<td>editor</td>\\s*<td>settings changed</td>", history);
        Assert.Matches("<td>games.json</td>\\s*<td>taken in from the registry file</td>", history);
    }

    [SkippableFact]
    public async Task A_signed_in_session_survives_a_restart_and_a_signed_out_one_does_not()
    {
        var first = await StartAsync(harness);
        var game = await first.NewGameAsync();
        using var kept = await DashboardClient.SignInAsync(first.Handle.ServerAddress, EditorToken);
        // Both sessions use the same token, so signing this one out must end it alone and not the
        // other.
        using var ended = await DashboardClient.SignInAsync(first.Handle.ServerAddress, EditorToken);
        await ended.PostRawAsync("dashboard/signout", []);
        await first.Handle.StopAsync();

        var second = await BesideAsync(harness, first);

        var (status, html) = await kept.On(second.Handle.ServerAddress).GetAsync("dashboard/settings?game=" + game.Id);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Preview changes", html);
        var (endedStatus, _) = await ended.On(second.Handle.ServerAddress).GetAsync("dashboard/settings?game=" + game.Id);
        // A session that ended before the restart must not come back with the database: the page
        // redirects instead of answering 200.
        Assert.Equal(HttpStatusCode.Redirect, endedStatus);
    }
}
