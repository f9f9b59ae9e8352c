using System.Net;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.LiveOps.LiveOpsServer;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Two tracker instances on one PostgreSQL database, as behind a load balancer: a change published through
/// one is served by the other without a restart, and a session signed in on one works on the other.</summary>
[Collection("postgres")]
public sealed class TwoInstanceTests(PostgresHarness harness)
{
    // Far beyond the refresh interval: the wait ends as soon as the change is served.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public async Task A_change_published_on_one_instance_is_served_by_the_other_and_the_session_works_on_both()
    {
        var a = await StartAsync(harness);
        var game = await a.NewGameAsync(g => g.RemoteSettings = new JsonObject { ["lives"] = 3 });
        var b = await BesideAsync(harness, a);
        var onB = new TestGame(b, game.Id, game.Secret);
        using var editor = await DashboardClient.SignInAsync(a.Handle.ServerAddress, EditorToken);

        await editor.PublishRemoteAsync(game.Id, ("lives", "WholeNumber", "6"));

        var deadline = DateTime.UtcNow + Patience;
        JsonObject served;
        do
        {
            served = (await InitializeAsync(onB, "device-on-b")).Settings;
        }
        while (!Same("""{"lives":6}""", served) && DateTime.UtcNow < deadline && await Pause());
        Assert.True(Same("""{"lives":6}""", served), served.ToJsonString());

        using var sameSession = editor.On(b.Handle.ServerAddress);
        var (status, page) = await sameSession.GetAsync("dashboard/settings?game=" + game.Id);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Published version 2", page);
        // The form made on one instance is taken by the other.
        var rolledBack = await sameSession.PostChangeAsync("dashboard/settings/rollback?game=" + game.Id, page, ("version", "1"));
        Assert.Equal(HttpStatusCode.Redirect, rolledBack.Status);
        Assert.True(Same("""{"lives":3}""", (await InitializeAsync(onB, "device-on-b")).Settings));
    }

    private static async Task<bool> Pause()
    {
        await Task.Delay(50);
        return true;
    }
}
