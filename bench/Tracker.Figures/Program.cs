using System.Data.Common;
using System.Diagnostics;
using System.Net.Http.Headers;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Roadblock.TestKit;
using Roadblock.Tracker;
using Roadblock.Tracker.Features.Dashboard;
using Roadblock.Tracker.Figures;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

// Every figure route of the read API on a large game, beside the same figures computed from the raw reports (the
// baseline), on SQLite and on PostgreSQL. "--figures a,b" measures some only.
var players = ArgInt(args, "--players", 110_000);
var days = ArgInt(args, "--days", 60);
var runs = ArgInt(args, "--runs", 20);
var postgres = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("ROADBLOCK_BENCH_POSTGRES");
// "sqlite" or "postgres" runs one storage only.
var only = ArgText(args, "--storage")?.ToLowerInvariant();
string[] allFigures = ["overview", "retention", "levels", "session-lengths", "session-days", "ab-groups", "revenue",
    "revenue/recent", "ads", "money", "devices", "device-performance"];
var figures = ArgText(args, "--figures")?.Split(',') ?? allFigures;
const string token = "figures-benchmark-admin-token-0123456789";
const int gameId = 1;

Console.WriteLine($"Figures of one game: {players} players over {days} days, median and slowest of {runs} runs, last 30 days");
Console.WriteLine($"{"storage",-10} {"figure",-20} {"ours ms",10} {"max ms",9} {"raw ms",10} {"ratio",7}");
if (only != "postgres")
{
    await RunAsync(StorageProvider.Sqlite, null);
}

PostgresCluster? cluster = null;
if (only == "sqlite")
{
    return;
}

if (postgres is null && PostgresCluster.FindBinaries() is { } bin)
{
    cluster = await PostgresCluster.StartAsync(bin);
    postgres = await cluster.CreateDatabaseAsync();
}

try
{
    if (postgres is not null)
    {
        await RunAsync(StorageProvider.Postgres, postgres);
    }
    else
    {
        Console.WriteLine("PostgreSQL: not installed and no --postgres given; skipped");
    }
}
finally
{
    if (cluster is not null)
    {
        await cluster.DisposeAsync();
    }
}

async Task RunAsync(StorageProvider provider, string? connectionString)
{
    var folder = Directory.CreateTempSubdirectory("rb-figures-").FullName;
    try
    {
        var storage = provider == StorageProvider.Sqlite
            ? new StorageOptions { SqlitePath = Path.Combine(folder, "tracker.db") }
            : new StorageOptions { Provider = provider, PostgresConnectionString = connectionString };
        await using var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(folder, "games.json"),
            AdminToken = token,
            Storage = storage,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        await tracker.AddGameAsync(new GameRegistration
        {
            GameId = gameId,
            Secret = "figures-benchmark-secret",
            HashIterations = 1000,
            AbTest = new AbTestDefinition { Id = 1, Groups = [new AbTestGroup { Group = 1 }, new AbTestGroup { Group = 2 }] },
        });
        var game = tracker.Services.GetRequiredService<GameRegistry>().Find(gameId)!;
        var fill = Stopwatch.StartNew();
        var end = DateTimeOffset.UtcNow;
        await new DemoDataGenerator(tracker.Services.GetRequiredService<IIngestStore>()).FillAsync(game, players, days, 1,
            end, null, CancellationToken.None);
        await using var connection = await OpenAsync(storage);
        // A real server's autovacuum would have vacuumed and gathered statistics long before a game had this many
        // players; the vacuum also lets PostgreSQL answer from the covering index alone.
        if (provider == StorageProvider.Postgres)
        {
            await using var analyze = connection.CreateCommand();
            analyze.CommandText = "VACUUM ANALYZE";
            analyze.CommandTimeout = 600;
            await analyze.ExecuteNonQueryAsync();
        }
        var entries = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_entries");
        Console.WriteLine($"{provider}: generated {players} players and {entries} session entries through the ingest store in {fill.Elapsed.TotalSeconds:0} s");

        using var http = new HttpClient { BaseAddress = tracker.ServerAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var today = end.ToUnixTimeMilliseconds() / PlayerDays.DayMs;
        var range = new { GameId = gameId, FromDay = today - 29, ToDay = today + 1, FromMs = (today - 29) * PlayerDays.DayMs, ToMs = (today + 1) * PlayerDays.DayMs };
        foreach (var figure in figures)
        {
            var raw = RawFigures.For(figure);
            var ours = await FigureTimer.MeasureAsync(async () =>
            {
                using var answer = await http.GetAsync($"admin/games/{gameId}/{figure}");
                answer.EnsureSuccessStatusCode();
                await answer.Content.ReadAsByteArrayAsync();
            }, runs);
            var baseline = await FigureTimer.MeasureAsync(() => raw(connection, range), Math.Max(3, runs / 4));
            Console.WriteLine($"{provider,-10} {figure,-20} {ours.Median,10:0.0} {ours.Max,9:0.0} {baseline.Median,10:0.0} {ours.Median / baseline.Median,7:0.00}");
        }
    }
    finally
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

static async Task<DbConnection> OpenAsync(StorageOptions storage)
{
    DbConnection connection = storage.Provider == StorageProvider.Sqlite
        ? new SqliteConnection("Data Source=" + storage.SqlitePath + ";Mode=ReadOnly")
        : new NpgsqlConnection(storage.PostgresConnectionString);
    await connection.OpenAsync();
    return connection;
}

static int ArgInt(string[] args, string name, int fallback) =>
    ArgText(args, name) is { } text ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : fallback;

static string? ArgText(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
