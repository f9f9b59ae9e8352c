/*
 * Measures how long the tracker's figure routes take over HTTP and sets each beside the same
 * figure computed straight from the database. The top-level code reads the options and calls
 * RunAsync once per storage and size, SQLite first. RunAsync gets a game, built or kept, starts a
 * tracker on it, times the figures one after another and adds a row for each to the shared
 * measured list. With several sizes, that list then feeds the growth table. BuiltGame keeps games
 * between runs, and FigureTimer does the repeated timing.
 */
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
// baseline), on SQLite and on PostgreSQL. "--figures a,b" measures some only; "--players 100000,300000" measures
// each size and then prints how much each figure grew from the first size to the last. A game built earlier the same
// day or earlier is used again from "--cache" (default rb-figures-cache in the temporary folder) unless "--fresh" is
// given; the server then runs on a clock set to when the kept game's reports ended.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        Tracker.Figures: times every figure route beside the same figure computed from the raw reports.
          --players N[,M...]  players of the game (default 130000); several sizes also print the growth
          --days N            days of history (default 60)
          --runs N            measured runs per figure after 3 warm-ups (default 10)
          --figures a,b       only these figure routes
          --storage sqlite|postgres   one storage only
          --postgres CONN     a PostgreSQL database to fill (default: a throwaway cluster, when installed)
          --cache DIR         where built games are kept between runs
          --live              store a new player's visit and session entry before each measured request,
                              so the kept figures' marks move as under live reports
          --fresh             build the games again even when one is kept (a kept game is measured on a
                              clock set to when its reports ended)
        """);
    return;
}

// The order matters: the growth table compares the first size with the last, and sizes in between
// appear only in the main table.
var sizes = (ArgText(args, "--players") ?? "130000").Split(',')
    .Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
var days = ArgInt(args, "--days", 60);
var runs = ArgInt(args, "--runs", 10);
// The argument wins over the environment variable. When either is set, no throwaway cluster is
// started.
var postgres = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("ROADBLOCK_BENCH_POSTGRES");
var cache = ArgText(args, "--cache") ?? Path.Combine(Path.GetTempPath(), "rb-figures-cache");
var fresh = args.Contains("--fresh");
var live = args.Contains("--live");
// "sqlite" or "postgres" runs one storage only.
var only = ArgText(args, "--storage")?.ToLowerInvariant();
// Each name is both the last part of the route and the key for RawFigures.For, so the two sides
// must know it under the same name.
string[] allFigures = ["overview", "retention", "levels", "session-lengths", "session-days", "ab-groups", "revenue",
    "revenue/recent", "ads", "money", "devices", "device-performance"];
var figures = ArgText(args, "--figures")?.Split(',') ?? allFigures;
const string token = "figures-benchmark-admin-token-0123456789";
const int gameId = 1;
// Medians only, one row per storage, size and figure; RunAsync adds them and the growth table
// reads them.
var measured = new List<(StorageProvider Provider, int Players, string Figure, double Ours, double Raw)>();

Console.WriteLine($"Figures of one game over {days} days, median and slowest of {runs} runs through HTTP, last 30 days"
    + (live ? ", a new report stored before each run" : ""));
// The widths here must match those of the line RunAsync prints for each figure.
Console.WriteLine($"{"storage",-10} {"players",8} {"figure",-20} {"ours ms",10} {"max ms",9} {"raw ms",10} {"ratio",7}");
if (only != "postgres")
{
    foreach (var size in sizes)
    {
        await RunAsync(StorageProvider.Sqlite, null, null, size);
    }
}

if (only != "sqlite")
{
    // One cluster serves all sizes, started when the first size needs it, and each size gets a new
    // database in it. The finally block stops it even when a run fails.
    PostgresCluster? cluster = null;
    var bin = PostgresCluster.FindBinaries();
    try
    {
        foreach (var size in sizes)
        {
            if (postgres is not null)
            {
                // The null bin tells RunAsync that this is an external database: no kept game is
                // restored into it and no dump is taken from it.
                await RunAsync(StorageProvider.Postgres, postgres, null, size);
            }
            else if (bin is not null)
            {
                cluster ??= await PostgresCluster.StartAsync(bin);
                await RunAsync(StorageProvider.Postgres, await cluster.CreateDatabaseAsync(), bin, size);
            }
            else
            {
                Console.WriteLine("PostgreSQL: not installed and no --postgres given; skipped");
            }
        }
    }
    finally
    {
        if (cluster is not null)
        {
            await cluster.DisposeAsync();
        }
    }
}

if (sizes.Length > 1)
{
    var (small, large) = (sizes[0], sizes[^1]);
    Console.WriteLine();
    Console.WriteLine($"Growth from {small} to {large} players ({(double)large / small:0.0} times the players)");
    // The widths 16 and 20 span two numbers and the arrow between them in the rows below: 7 + 3 +
    // 6 and 9 + 3 + 8.
    Console.WriteLine($"{"storage",-10} {"figure",-20} {"ours ms",16} {"growth",7} {"raw ms",20} {"growth",7}");
    foreach (var group in measured.GroupBy(m => (m.Provider, m.Figure)))
    {
        var a = group.FirstOrDefault(m => m.Players == small);
        var b = group.FirstOrDefault(m => m.Players == large);
        // FirstOrDefault gives a tuple of default values when nothing matches, so a null figure
        // name means that size has no row.
        if (a.Figure is null || b.Figure is null)
        {
            continue;
        }

        Console.WriteLine($"{group.Key.Provider,-10} {group.Key.Figure,-20} {a.Ours,7:0.0} → {b.Ours,6:0.0} {b.Ours / a.Ours,7:0.00} {a.Raw,9:0.0} → {b.Raw,8:0.0} {b.Raw / a.Raw,7:0.00}");
    }
}

// Runs one storage at one size: finds or builds the game, starts a server on it, then times each
// figure. The order is fixed, since the game must be registered before it is filled, and filled
// before it is vacuumed, kept and measured.
async Task RunAsync(StorageProvider provider, string? connectionString, string? bin, int players)
{
    var folder = Directory.CreateTempSubdirectory("rb-figures-").FullName;
    var built = BuiltGame.In(cache, provider, players, days);
    // An external database is refilled each time: nothing tells what it holds.
    var kept = fresh || (provider == StorageProvider.Postgres && bin is null) ? null : built.KeptEnd();
    if (kept is null)
    {
        // KeepAsync writes the end time only after a full build, so a build that broke off counts
        // as not kept. Its leftovers are removed here, or the new players would be added on top of
        // them.
        built.Forget();
    }
    else if (provider == StorageProvider.Postgres && !await built.RestoreAsync(bin!, connectionString!))
    {
        // An end time can be there without a dump, as after a run on an external database. The
        // game is then built again.
        kept = null;
    }

    try
    {
        // Live reports go to a copy of a kept SQLite game, so the kept one stays as it was built.
        var sqlitePath = live && kept is not null && provider == StorageProvider.Sqlite ? built.CopyTo(folder) : built.SqlitePath;
        var storage = provider == StorageProvider.Sqlite
            ? new StorageOptions { SqlitePath = sqlitePath }
            : new StorageOptions { Provider = provider, PostgresConnectionString = connectionString };
        // A kept game's range ends the day it was built: the server and the baseline read the time from a clock that
        // starts at its end, as if the reports had just arrived.
        TimeProvider clock = kept is { } keptEnd ? ShiftedClock.From(keptEnd) : TimeProvider.System;
        // Port 0 lets the system pick a free port, which is read back from ServerAddress below.
        // The registry file lies in the temporary folder, so the game is registered anew on each
        // run, even when its data was kept.
        await using var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(folder, "games.json"),
            AdminToken = token,
            Storage = storage,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }, clock, CancellationToken.None);
        await tracker.AddGameAsync(new GameRegistration
        {
            GameId = gameId,
            Secret = "figures-benchmark-secret",
            HashIterations = 1000,
            AbTest = new AbTestDefinition { Id = 1, Groups = [new AbTestGroup { Group = 1 }, new AbTestGroup { Group = 2 }] },
        });
        var game = tracker.Services.GetRequiredService<GameRegistry>().Find(gameId)!;
        // Runs on until the summary line, so for a new game the seconds printed there also cover
        // the vacuum and the dump.
        var fill = Stopwatch.StartNew();
        // A new game's reports end now; a kept one goes on from its recorded end.
        var end = kept ?? clock.GetUtcNow();
        if (kept is null)
        {
            // Progress hands its callbacks to the thread pool here, so these lines can come a
            // little late or out of order.
            var progress = new Progress<int>(done =>
            {
                if (done % 20_000 == 0)
                {
                    Console.WriteLine($"  {provider}: {done} of {players} players after {fill.Elapsed.TotalSeconds:0} s");
                }
            });
            await new DemoDataGenerator(tracker.Services.GetRequiredService<IIngestStore>()).FillAsync(game, players, days, 1,
                end, progress, CancellationToken.None);
        }

        // Opened after the server has started and the game is filled, because a read-only SQLite
        // connection does not create a missing file.
        await using var connection = await OpenAsync(storage);
        // A real server's autovacuum would have vacuumed and gathered statistics long before a game had this many
        // players; the vacuum also lets PostgreSQL answer from the covering index alone.
        if (provider == StorageProvider.Postgres)
        {
            await using var analyze = connection.CreateCommand();
            analyze.CommandText = "VACUUM ANALYZE";
            // In seconds; Npgsql's default of 30 could cut the vacuum off on a large game.
            analyze.CommandTimeout = 600;
            await analyze.ExecuteNonQueryAsync();
        }

        if (kept is null)
        {
            // Comes before the measuring, so a PostgreSQL dump holds no live reports.
            await built.KeepAsync(end, bin, connectionString);
        }

        var entries = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_entries");
        Console.WriteLine(kept is null
            ? $"{provider}: built {players} players and {entries} session entries through the ingest store in {fill.Elapsed.TotalSeconds:0} s"
            : $"{provider}: {players} players and {entries} session entries, kept from {kept:HH:mm} UTC");

        // HttpClient's default limit of 100 seconds could end a slow first request on a large
        // game.
        using var http = new HttpClient { BaseAddress = tracker.ServerAddress, Timeout = TimeSpan.FromMinutes(10) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Shares the server's clock, so live reports fall on the day the server takes as today,
        // also on a kept game.
        var reports = live ? new LiveReports(tracker.Services.GetRequiredService<IIngestStore>(), gameId, clock) : null;
        // Integer division drops the part of the day already gone, leaving a whole day number.
        var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / PlayerDays.DayMs;
        // The bounds lie 30 days apart, today included: with today 20000 they are 19971 and 20001.
        // The millisecond pair marks the same two bounds.
        var range = new { GameId = gameId, FromDay = today - 29, ToDay = today + 1, FromMs = (today - 29) * PlayerDays.DayMs, ToMs = (today + 1) * PlayerDays.DayMs };
        foreach (var figure in figures)
        {
            var raw = RawFigures.For(figure);
            // Times the first request for this figure on its own, before the warm-ups, and prints
            // it at the end of the row as "first".
            var first = Stopwatch.StartNew();
            using (var answer = await http.GetAsync($"admin/games/{gameId}/{figure}"))
            {
                // An error reply ends the run instead of being counted as a quick answer.
                answer.EnsureSuccessStatusCode();
                await answer.Content.ReadAsByteArrayAsync();
            }

            var cold = first.Elapsed.TotalMilliseconds;
            // Three untimed warm-ups come first, then the measured calls. Live reports are stored
            // only before measured calls and outside their time. The median is the upper middle
            // one, the sixth of 10, so runs must be at least 1.
            var ours = await FigureTimer.MeasureAsync(async () =>
            {
                using var answer = await http.GetAsync($"admin/games/{gameId}/{figure}");
                answer.EnsureSuccessStatusCode();
                await answer.Content.ReadAsByteArrayAsync();
            }, runs, before: reports is null ? null : reports.SendAsync);
            // The raw figures take seconds each: one warm-up is enough to load the pages they read.
            var baseline = await FigureTimer.MeasureAsync(() => raw(connection, range), Math.Max(3, runs / 4), warmUps: 1);
            // The baseline median rests on fewer calls, a quarter of the runs but at least 3: 10
            // runs give 3, 40 give 10.
            measured.Add((provider, players, figure, ours.Median, baseline.Median));
            // A ratio below 1 means the route beats the raw computation: 4 ms against 200 ms
            // prints 0.02.
            Console.WriteLine($"{provider,-10} {players,8} {figure,-20} {ours.Median,10:0.0} {ours.Max,9:0.0} {baseline.Median,10:0.0} {ours.Median / baseline.Median,7:0.00}   first {cold:0} ms");
        }
    }
    finally
    {
        // The server and the connection are disposed by now, but pools can still hold connections
        // open, and an open SQLite file can block the delete below.
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        try
        {
            // Removes only this run's folder; kept games lie in the cache folder. A file still in
            // use leaves the folder behind rather than failing the benchmark.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

static async Task<DbConnection> OpenAsync(StorageOptions storage)
{
    // Read-only, so the baseline queries cannot change a kept SQLite game.
    DbConnection connection = storage.Provider == StorageProvider.Sqlite
        ? new SqliteConnection("Data Source=" + storage.SqlitePath + ";Mode=ReadOnly")
        : new NpgsqlConnection(storage.PostgresConnectionString);
    await connection.OpenAsync();
    return connection;
}

// Falls back when the option is absent or has nothing after it; text that is not a whole number
// throws.
static int ArgInt(string[] args, string name, int fallback) =>
    ArgText(args, name) is { } text ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : fallback;

static string? ArgText(string[] args, string name)
{
    // Only the first occurrence counts, and the next argument is its value whatever it looks like.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
