using System.Globalization;
using Roadblock.TestKit;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>Several tracker processes on one PostgreSQL database writing rows they share (a device model's counts):
/// each batch takes them in one global order, so the server never has to break a deadlock.</summary>
[Collection("postgres")]
public sealed class SharedRowOrderTests(PostgresHarness harness) : IDisposable
{
    private const int GameId = 11;
    private const string Secret = "secret-of-the-shared-row-tests";
    private static readonly ProcessGame Game = new(GameId, Secret);
    private static readonly string[] Models = ["Model A", "Model B", "Model C", "Model D", "Model E"];

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-tracker-shared-").FullName;
    private readonly List<TrackerProcess> _processes = [];

    [SkippableFact]
    public async Task Three_processes_writing_reports_of_five_shared_device_models_never_deadlock()
    {
        Skip.If(harness.Unavailable is not null, harness.Unavailable);
        // A server of its own, so its log holds this test's writes alone.
        await using var cluster = await PostgresCluster.StartAsync(PostgresCluster.FindBinaries()!);
        var database = await cluster.CreateDatabaseAsync();
        var registry = Path.Combine(_folder, "games.json");
        await GameRegistryFile.AddAsync(registry, new GameRegistration { GameId = GameId, Secret = Secret, HashIterations = 1000 });
        var trackers = Enumerable.Range(0, 3).Select(_ => new TrackerProcess(registry, database)).ToArray();
        _processes.AddRange(trackers);
        await Task.WhenAll(trackers.Select(t => Task.Run(t.Start)));

        // Many posts at once on every process, each model's rows wanted by all of them, in every order.
        var posts = Enumerable.Range(0, 6000).Select(i => trackers[i % 3].TryPostAsync("performance", Game.Form(
            ("deviceModel", Models[(i * 7 + i / 5) % Models.Length]), ("deviceOs", "OS 1"),
            ("qualitySetting", (1 + i % 4).ToString(CultureInfo.InvariantCulture)), ("initialFps", "30"),
            ("finalFps", "60")))).ToList();
        var answers = await Task.WhenAll(posts);

        Assert.All(answers, a => Assert.Equal((200, ServerReturnCodes.Accepted), (a!.Status, a.Code)));
        Assert.DoesNotContain("deadlock detected", cluster.ServerLogText(), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            process.Dispose();
        }

        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

}
