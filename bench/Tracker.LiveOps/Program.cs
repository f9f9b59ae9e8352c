/*
 * Two tracker instances are started in this process over one database, and a changing number is
 * published through the first. Each run times how long the publishing instance takes to serve a
 * value, then how long the second takes to serve the next one. WaitServedAsync decides when a
 * value counts as served by polling initialize. The medians, maxima and their ratio are printed at
 * the end, and a PostgreSQL cluster started here is torn down with the temporary folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Roadblock.TestKit;
using Roadblock.Tracker;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

// Change-to-served time of a remote setting published in the dashboard of one tracker instance, read by initialize
// on a second instance on the same PostgreSQL database (ours), beside the same read on the publishing instance
// (the baseline: a publish is served there at once, so it is the cost of publishing and asking).
var runs = ArgInt(args, "--runs", 20);
var postgres = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("ROADBLOCK_BENCH_POSTGRES");
const string editorToken = "live-operations-benchmark-editor-token";
const int gameId = 1;
const string secret = "live-operations-benchmark-secret";

// Stays null when a connection string was supplied, so the cleanup stops only a cluster that was
// started here.
PostgresCluster? cluster = null;
if (postgres is null)
{
    if (PostgresCluster.FindBinaries() is not { } bin)
    {
        Console.WriteLine("PostgreSQL: not installed and no --postgres given; nothing to measure");
        return 1;
    }

    cluster = await PostgresCluster.StartAsync(bin);
    postgres = await cluster.CreateDatabaseAsync();
}

var folder = Path.Combine(Path.GetTempPath(), "rb-liveops-bench-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(folder);
try
{
    // Each call builds fresh options with the same registry path and database, which is what lets
    // the second instance see the first one's game and settings. Port 0 has the system pick a free
    // port, so both can listen at once.
    TrackerOptions Options() => new()
    {
        Urls = "http://127.0.0.1:0",
        RegistryPath = Path.Combine(folder, "games.json"),
        EditorToken = editorToken,
        Storage = new StorageOptions { Provider = StorageProvider.Postgres, PostgresConnectionString = postgres },
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    await using var publisher = await TrackerServer.StartAsync(Options());
    // The game is registered before the second instance starts, so it is already in the shared
    // state at that start.
    await publisher.AddGameAsync(new GameRegistration { GameId = gameId, Secret = secret, HashIterations = 1000 });
    await using var other = await TrackerServer.StartAsync(Options());
    using var editor = await DashboardClient.SignInAsync(publisher.ServerAddress, editorToken);
    using var http = new HttpClient();

    var across = new List<double>();
    var local = new List<double>();
    for (var run = 1; run <= runs; run++)
    {
        var value = run.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        await editor.PublishRemoteAsync(gameId, ("round", "WholeNumber", value));
        await WaitServedAsync(publisher, value);
        local.Add(clock.Elapsed.TotalMilliseconds);
        // A change comes at any moment of the other instance's refresh cycle, not in step with it.
        await Task.Delay(Random.Shared.Next(0, 1000));
        // Restarting after the random pause keeps the pause out of the figure.
        clock.Restart();
        // The added zero makes a value different from the one just published: run 3 publishes 3,
        // then 30. The wait therefore can't end on the earlier setting.
        await editor.PublishRemoteAsync(gameId, ("round", "WholeNumber", value + "0"));
        await WaitServedAsync(other, value + "0");
        across.Add(clock.Elapsed.TotalMilliseconds);
    }

    var ours = Median(across);
    var baseline = Median(local);
    Console.WriteLine($"Change to served, median of {runs} publishes (PostgreSQL)");
    Console.WriteLine($"{"read on",-22} {"median ms",10} {"max ms",9}");
    Console.WriteLine($"{"the other instance",-22} {ours,10:0.0} {across.Max(),9:0.0}");
    Console.WriteLine($"{"the publishing one",-22} {baseline,10:0.0} {local.Max(),9:0.0}");
    Console.WriteLine($"ratio {ours / baseline:0.0}x");

    // The measured time includes the initialize round trip and up to one 5 ms pause beyond the
    // moment of change, on both sides of the comparison.
    async Task WaitServedAsync(TrackerHandle tracker, string expected)
    {
        while (true)
        {
            using var answer = await http.PostAsync(tracker.TrackerUrl + "/initialize", new FormUrlEncodedContent(
            [
                new("clientApiVersion", "1.2"), new("secretKey", secret), new("gameId", "1"), new("platform", "2"),
                new("environment", "3"), new("deviceId", "bench-device"), new("userAge", "1"), new("lang", "English"),
                new("deviceModel", "Bench"), new("deviceOs", "Linux"), new("clientVersion", "1.0"),
            ]));
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            // The settings arrive as a string that itself holds JSON, so they need a second parse.
            var settings = json.RootElement.GetProperty("settings").GetString()!;
            // Raw text is compared, so the number 30 matches "30" while a quoted string would not.
            // An absent setting just means another poll.
            if (JsonDocument.Parse(settings).RootElement.TryGetProperty("round", out var round)
                && round.GetRawText() == expected)
            {
                return;
            }

            await Task.Delay(5);
        }
    }
}
finally
{
    // The trackers are declared inside the try block, so they are disposed before their database
    // goes away here.
    if (cluster is not null)
    {
        await cluster.DisposeAsync();
    }

    // A folder that can't be removed is left behind rather than turning a finished measurement
    // into a failure.
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

return 0;

// Needs at least one value. An even count averages the middle pair: 1, 2, 3, 4 gives (2 + 3) / 2 =
// 2.5.
static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// An absent option and one that isn't a whole number both give the fallback.
static int ArgInt(string[] args, string name, int fallback) =>
    ArgText(args, name) is { } text && int.TryParse(text, out var value) ? value : fallback;

// Returns null also when the name is the last argument, with no value after it.
static string? ArgText(string[] args, string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
