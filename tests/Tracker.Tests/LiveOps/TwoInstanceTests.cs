using System.Net;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;
using static Roadblock.Tracker.Tests.LiveOps.LiveOpsServer;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Two "serve" processes on one PostgreSQL database, as behind a load balancer: a change published through
/// one is served by the other without a restart, and a session signed in on one works on the other.</summary>
[Collection("postgres")]
public sealed class TwoInstanceTests(PostgresHarness harness) : IDisposable
{
    private const int GameId = 9;
    private const string Secret = "secret-of-the-two-instance-tests";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-instances-").FullName;
    private readonly List<TrackerProcess> _processes = [];

    [SkippableFact]
    public async Task A_change_published_on_one_instance_is_served_by_the_other_and_the_session_works_on_both()
    {
        var database = await harness.NewDatabaseAsync();
        var registry = Path.Combine(_folder, "games.json");
        await GameRegistryFile.AddAsync(registry, new GameRegistration
        {
            GameId = GameId, Secret = Secret, HashIterations = 1000, RemoteSettings = new JsonObject { ["lives"] = 3 },
        });
        var (a, b) = (Start(registry, database), Start(registry, database));
        using var editor = await DashboardClient.SignInAsync(a.ServerAddress, EditorToken);

        await editor.PublishRemoteAsync(GameId, ("lives", "WholeNumber", "6"));

        Assert.True(await ServedAsync(b, """{"lives":6}"""));
        using var sameSession = editor.On(b.ServerAddress);
        var (status, page) = await sameSession.GetAsync("dashboard/settings?game=" + GameId);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Published version 2", page);

        // A form made on one instance right after a publish there is taken by the other, which may not have read that
        // version yet; the change then reaches the first instance the same way.
        await editor.PublishRemoteAsync(GameId, ("lives", "WholeNumber", "7"));
        var (_, fresh) = await editor.GetAsync("dashboard/settings?game=" + GameId);
        var rolledBack = await sameSession.PostChangeAsync("dashboard/settings/rollback?game=" + GameId, fresh, ("version", "1"));
        Assert.True(rolledBack.Status == HttpStatusCode.Redirect, rolledBack.Html);
        Assert.True(Same("""{"lives":3}""", await SettingsAsync(b)));
        Assert.True(await ServedAsync(a, """{"lives":3}"""));
    }

    // Waits until the instance serves the settings, far beyond the refresh interval; the wait ends as soon as it does.
    private static async Task<bool> ServedAsync(TrackerProcess tracker, string expected)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!Same(expected, await SettingsAsync(tracker)))
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(50);
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            process.Dispose();
        }

        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private TrackerProcess Start(string registry, string database)
    {
        var process = new TrackerProcess(registry, database, new Dictionary<string, string>
        {
            ["ROADBLOCK_Tracker__EditorToken"] = EditorToken,
        });
        _processes.Add(process);
        process.Start();
        return process;
    }

    private static async Task<JsonObject> SettingsAsync(TrackerProcess tracker)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString()),
        };
        fields.AddRange(TestGame.DeviceFields("device-on-b").Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        var answer = await tracker.TryPostAsync("initialize", fields);
        Assert.Equal(200, answer!.Status);
        return JsonNode.Parse(answer.Json.GetProperty("settings").GetString()!)!.AsObject();
    }
}
