/*
 * Starts an in-process tracker on loopback and load-tests its ingest endpoints, ending with exit
 * code 0 when the run meets its limits, 1 when it does not and 2 for an option that cannot be
 * combined with PostgreSQL. Arguments are read first, and help and the cluster run return before
 * any folder or server exists. After that a temporary folder, the server, one registered game and
 * one player per device are prepared, in that order, because the session bodies need the player
 * ids. One mode then runs: long readers, growth, sustained writes, or the default comparison with
 * the bare endpoint. The local functions turn a running index into a request body, so separate
 * index ranges keep session keys distinct.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Roadblock.Tracker;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Load;
using Roadblock.Tracker.Storage;

// Load comparison: ingest endpoints against a bare endpoint of the same in-process server, over loopback only.
var requests = ArgInt(args, "--requests", 20_000);
var concurrency = ArgInt(args, "--concurrency", 32);
// Request indexes are taken modulo this number, so it must be at least 1. Each device also costs
// one initialize call before timing starts.
var devices = ArgInt(args, "--devices", 1_000);
// Handed to LoadRunner as its time limit, and used as the length of both measured phases under
// --long-reader.
var timeLimit = TimeSpan.FromSeconds(ArgInt(args, "--seconds", 60));
// With --minutes, a sustained run of session posts at full speed instead, watching the SQLite WAL's size.
var minutes = ArgDouble(args, "--minutes");
// Applies to the bodies made by Batch; the default comparison posts one entry per request through
// Session.
var entriesPerPost = ArgInt(args, "--entries", 10);
var writers = ArgInt(args, "--writers", new StorageOptions().PostgresWriters);
// With --long-reader R, timed phases of session posts without and then with R readers looping a whole-history read.
var longReaders = ArgInt(args, "--long-reader", 0);
var prefillSeconds = ArgInt(args, "--prefill", 30);
// With --grow G, session posts against the bare endpoint on the empty database and again once it holds G GB.
var growGigabytes = ArgDouble(args, "--grow");
if (args.Contains("--help"))
{
    Console.WriteLine("""
        Tracker.Load [--requests N] [--concurrency C] [--devices D] [--seconds S] [--postgres CONN [--writers W]]
                     [--minutes M [--entries E]] [--cluster] [--grow G [--entries E]]
          Compares initialize and updateSessionData with the bare endpoint of the same server (SQLite in a temporary
          folder, or the empty PostgreSQL database of --postgres / ROADBLOCK_BENCH_POSTGRES).
          --writers W: PostgreSQL writer loops (default: the tracker's own default).
          --minutes M: instead, posts updateSessionData with E entries each at full speed for M minutes on SQLite and
          prints the WAL's peak size (limit 64 MB) beside the throughput.
          --cluster: instead, session posts through HAProxy to 1, 2 and 3 tracker instances on the replicated
          PostgreSQL of deploy/cluster (needs etcd, Patroni, HAProxy), with the ratio to one instance.
          --long-reader R [--prefill P] [--seconds S]: on SQLite, fills the database with P seconds of session posts,
          then posts for S seconds alone and S seconds beside R readers looping GET /admin/games/1/sessions, and
          prints both ingest rates, their ratio (at least 0.5) and the WAL's peak size (under 64 MB) in each phase.
          --grow G [--entries E]: measures session posts and the bare endpoint in alternating rounds on the empty
          database, fills it to G GB with posts of E entries, measures again, and prints the ratios to the bare
          endpoint (at least 0.3) and the grown database's session rate against the empty one's (at least 0.9).
          Each state is measured after 20 s of warm-up rounds.
          --hold-fold: session posts are only appended to the journal, never folded: the append's own ceiling.
        """);
    return 0;
}

// Modes are tested in a fixed order and the first match wins: cluster, long readers, growth,
// minutes, then the comparison. With both --grow 1 and --minutes 5, the growth run is the one that
// starts.
if (args.Contains("--cluster"))
{
    return await ClusterLoad.RunAsync(requests, concurrency, devices, timeLimit);
}

// A PostgreSQL connection string (an empty database on this machine) switches the storage from SQLite.
var postgres = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("ROADBLOCK_BENCH_POSTGRES");

// Holds the game registry and, for SQLite, the database with its WAL. The finally block removes it
// on each return from the try block.
var folder = Directory.CreateTempSubdirectory("rb-tracker-load-").FullName;
try
{
    // Port 0 lets the system pick a free port, so the client has to take its address from the
    // running tracker. The admin token is 16 random bytes in hex, 32 characters, new for each run.
    var options = new TrackerOptions
    {
        Urls = "http://127.0.0.1:0",
        RegistryPath = Path.Combine(folder, "games.json"),
        Storage = postgres is null
            ? new StorageOptions { SqlitePath = Path.Combine(folder, "tracker.db"), HoldSessionFold = args.Contains("--hold-fold") }
            : new StorageOptions
            {
                Provider = StorageProvider.Postgres,
                PostgresConnectionString = postgres,
                PostgresWriters = writers,
                HoldSessionFold = args.Contains("--hold-fold"),
            },
        BenchEndpoint = true,
        AdminToken = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };
    // Disposed when the try block is left, which is before the finally block deletes the folder
    // the server writes to.
    await using var tracker = await TrackerServer.StartAsync(options);
    const int gameId = 1;
    const string secret = "load-benchmark-secret-key";
    // The game must be registered before the first post, since every body carries its id and
    // secret.
    await tracker.AddGameAsync(new GameRegistration { GameId = gameId, Secret = secret });

    // The connection cap equals the number of concurrent workers, so over HTTP/1.1 each worker can
    // hold a connection of its own.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
    {
        // The closing slash makes relative paths such as "initialize" append to the address
        // instead of replacing its last segment.
        BaseAddress = new Uri(tracker.TrackerUrl + "/"),
    };
    var common = "clientApiVersion=1.2&secretKey=" + Uri.EscapeDataString(secret) + "&gameId=" + gameId;
    // Indexes wrap around the devices: with 1,000 devices, indexes 0 and 1,000 both give
    // load-device-0.
    string Device(long i) => common + "&platform=2&environment=3&deviceId=load-device-" + (i % devices)
        + "&userAge=3&lang=English&deviceModel=Pixel%208&deviceOs=Android%2014&clientVersion=1.4"
        + "&refSource=NotIntegrated&adjustId=NotIntegrated";

    // Players for the session posts, made before any timing.
    var players = new long[devices];
    // Runs one call at a time, and players[i] belongs to device i, so Session(i) and Device(i)
    // speak for the same device.
    for (var i = 0; i < devices; i++)
    {
        using var response = await http.PostAsync("initialize", Form(Device(i)));
        var text = await response.Content.ReadAsStringAsync();
        // An answer without a numeric playerId throws here and ends the run before anything is
        // measured.
        players[i] = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("playerId").GetInt64();
    }

    // One entry per post. The index is part of the key, so two different indexes never give the
    // same key.
    string Session(long i)
    {
        var player = players[i % devices];
        // The value of "i" is itself JSON held in a string, hence the doubled escaping of its
        // quotes.
        var data = "{\"impressionDataList\":[{\"k\":\"" + player + "_" + (1_700_000_000 + i)
            + "\",\"d\":30,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"NaN\\\",\\\"f\\\":\\\"\\\",\\\"c\\\":2,\\\"r\\\":0.0}]}\"}]}";
        return common + "&playerId=" + player + "&sessionData=" + Uri.EscapeDataString(data);
    }

    // Each post covers its own block of key numbers: with 10 entries, index 2 adds 20 to 29 to the
    // base and index 3 adds 30 to 39. Consecutive indexes therefore never share a key.
    string Batch(long i)
    {
        var player = players[i % devices];
        var entries = Enumerable.Range(0, entriesPerPost).Select(e => "{\"k\":\"" + player + "_" + (1_700_000_000 + i * entriesPerPost + e)
            + "\",\"d\":30,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"NaN\\\",\\\"f\\\":\\\"\\\",\\\"c\\\":2,\\\"r\\\":0.0}]}\"}");
        return common + "&playerId=" + player + "&sessionData="
            + Uri.EscapeDataString("{\"impressionDataList\":[" + string.Join(',', entries) + "]}");
    }

    if (longReaders > 0)
    {
        if (postgres is not null)
        {
            Console.WriteLine("--long-reader watches the SQLite WAL; leave out --postgres");
            return 2;
        }

        // SQLite keeps its write-ahead log beside the database, under the same name with "-wal"
        // added.
        var wal = options.Storage.SqlitePath + "-wal";
        var posts = new SustainedWrites(http, concurrency, wal);
        long posted = 0;
        async Task<SustainedResult> Phase(TimeSpan length)
        {
            // Copied to a local because the lambda runs while posting and must keep one fixed
            // start for the whole phase.
            var start = posted;
            var result = await posts.RunAsync("updateSessionData", i => Batch(start + i), length, (_, _, _) => { });
            // RunAsync numbers its posts from 0 each time, so the next phase has to start past the
            // indexes used here. The added concurrency leaves a small unused gap: 5,000 posts with
            // 32 workers move the start by 5,032.
            posted += result.Requests + concurrency;
            return result;
        }

        // Builds up the session history first, so that the readers have a long one to read.
        var filled = await Phase(TimeSpan.FromSeconds(prefillSeconds));
        var phase = TimeSpan.FromSeconds(timeLimit.TotalSeconds);
        var alone = await Phase(phase);
        using var stopReading = new CancellationTokenSource();
        // Started without awaiting, so the reads loop while the next phase posts.
        var reading = new LongReader(http, "/admin/games/" + gameId + "/sessions", options.AdminToken)
            .RunAsync(longReaders, stopReading.Token);
        var beside = await Phase(phase);
        // The readers loop until this token is cancelled, so awaiting them first would not return.
        // A read cut off by the cancellation is not counted in the result.
        await stopReading.CancelAsync();
        var reads = await reading;
        var database = new FileInfo(options.Storage.SqlitePath).Length;
        // For example, 900 posts/s beside readers against 1,200 alone gives 0.75.
        var ratio = beside.RequestsPerSecond / alone.RequestsPerSecond;
        Console.WriteLine($"Tracker ingest beside long readers: updateSessionData, {entriesPerPost} entries per post, {concurrency} concurrent, {longReaders} readers of GET /admin/games/{gameId}/sessions, SQLite (WAL, synchronous={options.Storage.SqliteSynchronous}), read time limit {options.Storage.ReadTimeLimitSeconds} s, loopback, {Environment.ProcessorCount} cores");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"prefill {filled.Requests} posts in {filled.Elapsed.TotalSeconds:F0} s; database {database / 1e6:F1} MB at the end"));
        Console.WriteLine($"{"phase",-16}{"posts/s",10}{"errors",8}{"WAL peak MB",13}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"alone",-16}{alone.RequestsPerSecond,10:F0}{alone.Errors,8}{alone.WalPeakBytes / 1e6,13:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"with readers",-16}{beside.RequestsPerSecond,10:F0}{beside.Errors,8}{beside.WalPeakBytes / 1e6,13:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio with/alone {ratio:F2} (at least 0.50); WAL peak with readers {beside.WalPeakBytes / 1e6:F1} MB (under 64 MB); reads: {reads.Answered} answered, {reads.StoppedAtLimit} stopped at the time limit, {reads.Failed} failed"));
        // A ratio of exactly 0.5 passes, while a WAL peak of exactly 64,000,000 bytes fails. The
        // WAL peak of the phase without readers is printed but does not decide the result.
        return alone.Errors + beside.Errors > 0 || reads.Failed > 0 || ratio < 0.5 || beside.WalPeakBytes >= 64_000_000 ? 1 : 0;
    }

    if (growGigabytes is { } gigabytes)
    {
        var store = postgres is null ? $"SQLite (WAL, synchronous={options.Storage.SqliteSynchronous})" : "PostgreSQL";
        long DatabaseBytes() => postgres is null ? SqliteBytes(options.Storage.SqlitePath) : PostgresBytes(postgres);
        // The fill's keys start far past the measured posts' keys, so neither resends the other's entries.
        var fill = new SustainedWrites(http, concurrency, options.Storage.SqlitePath + "-wal");
        var growth = new GrowthRun(new LoadRunner(http, concurrency, timeLimit), fill, DatabaseBytes, requests);
        // With 10 entries per post the fill's key numbers start 1,000,000,000 above the base.
        // Gigabytes are decimal: 1.5 becomes 1,500,000,000 bytes.
        return await growth.RunAsync(Device, Session, i => Batch(100_000_000 + i), (long)(gigabytes * 1e9),
            $"Tracker ingest as tables grow: {requests} requests per round, 3 rounds, {concurrency} concurrent, {store}, fill posts of {entriesPerPost} entries, loopback, {Environment.ProcessorCount} cores");
    }

    if (minutes is { } runMinutes)
    {
        if (postgres is not null)
        {
            Console.WriteLine("--minutes watches the SQLite WAL; leave out --postgres");
            return 2;
        }

        var wal = options.Storage.SqlitePath + "-wal";
        // Batch is passed as it stands because this single run can use the indexes from 0. The
        // callback prints progress about every 30 seconds.
        var sustained = await new SustainedWrites(http, concurrency, wal).RunAsync("updateSessionData", Batch,
            TimeSpan.FromMinutes(runMinutes), (at, done, peak) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {at.TotalMinutes:F1} min: {done} posts, WAL peak {peak / 1e6:F1} MB")));
        // Size of the main database file alone; the WAL is reported separately.
        var database = new FileInfo(options.Storage.SqlitePath).Length;
        Console.WriteLine($"Tracker sustained writes: updateSessionData, {entriesPerPost} entries per post, {concurrency} concurrent, SQLite (WAL, synchronous={options.Storage.SqliteSynchronous}), loopback, {Environment.ProcessorCount} cores");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sustained.Elapsed.TotalMinutes:F1} min, {sustained.Requests} posts, {sustained.RequestsPerSecond:F0} posts/s, {sustained.RequestsPerSecond * entriesPerPost:F0} entries/s, {sustained.Errors} errors"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"WAL peak {sustained.WalPeakBytes / 1e6:F1} MB (limit 64 MB, ratio {sustained.WalPeakBytes / 64e6:F2}), WAL at the end {sustained.WalEndBytes / 1e6:F1} MB, database {database / 1e6:F1} MB"));
        return sustained.Errors > 0 || sustained.WalPeakBytes >= 64_000_000 ? 1 : 0;
    }

    // Refused secrets: a wrong one for the known game and any for an unknown game must cost the same.
    string WrongSecret(long i) => Device(i).Replace(Uri.EscapeDataString(secret), "wrong-secret-of-the-load-bench");
    // Game 1 is the one registered above, so 999 is unknown to the tracker while the rest of the
    // body stays the same.
    string UnknownGame(long i) => Device(i).Replace("&gameId=" + gameId, "&gameId=999");
    // The bare endpoint must stay first, because results[0] is the baseline of both ratio columns.
    // The two refused cases carry 401 as their status.
    var scenarios = new (string Name, string Path, Func<long, string> Body, int Status)[]
    {
        ("bare", "bench/bare", Device, 200),
        ("initialize", "initialize", Device, 200),
        ("updateSessionData", "updateSessionData", Session, 200),
        ("wrong secret", "initialize", WrongSecret, 401),
        ("unknown game", "initialize", UnknownGame, 401),
    };
    var runner = new LoadRunner(http, concurrency, timeLimit);
    var results = new List<LoadResult>();
    long offset = 0;
    foreach (var (name, path, body, status) in scenarios)
    {
        // Each scenario reserves twice the request count. With 20,000 requests the first warms up
        // from index 0 and is measured from 20,000, and the second starts at 40,000, so measured
        // session posts do not repeat warm-up keys.
        var start = offset;
        await runner.RunAsync(name, path, i => body(start + i), Math.Min(2_000, requests), status); // warm-up
        offset += requests * 2L;
        var measuredStart = start + requests;
        results.Add(await runner.RunAsync(name, path, i => body(measuredStart + i), requests, status));
    }

    var bare = results[0];
    var storage = postgres is null ? $"SQLite (WAL, synchronous={options.Storage.SqliteSynchronous})" : "PostgreSQL";
    Console.WriteLine($"Tracker load: {requests} requests per endpoint, {concurrency} concurrent, {storage}, loopback, {Environment.ProcessorCount} cores");
    Console.WriteLine($"{"endpoint",-20}{"req/s",10}{"p50 ms",10}{"p99 ms",10}{"errors",8}{"req/s vs bare",16}{"p99 vs bare",14}");
    foreach (var r in results)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Name,-20}{r.RequestsPerSecond,10:F0}{r.P50Ms,10:F2}{r.P99Ms,10:F2}{r.Errors,8}{r.RequestsPerSecond / bare.RequestsPerSecond,16:F2}{r.P99Ms / bare.P99Ms,14:F2}"));
    }

    return results.Any(r => r.Errors > 0) ? 1 : 0;
}
finally
{
    // Pooled connections can keep the database file open after the server has stopped, and on
    // Windows an open file would make the folder's deletion fail.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

// Counts the WAL too, since recent writes may not have reached the main file yet. A file that does
// not exist adds nothing.
static long SqliteBytes(string path) =>
    new[] { path, path + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);

// Opens a connection for each call and measures the database it is connected to; pg_database_size
// returns a bigint, which arrives as a long.
static long PostgresBytes(string connectionString)
{
    using var connection = new Npgsql.NpgsqlConnection(connectionString);
    connection.Open();
    using var command = new Npgsql.NpgsqlCommand("SELECT pg_database_size(current_database())", connection);
    return (long)command.ExecuteScalar()!;
}

// ASCII loses nothing here, because the bodies are plain ASCII with their JSON percent-encoded.
static ByteArrayContent Form(string body)
{
    var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
    content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
    return content;
}

// Gives the argument after the first occurrence of the name, or null when the name is absent or
// comes last.
static string? ArgText(string[] args, string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

// Null also stands for text that is not a number, and a null leaves the mode switched off. The
// invariant culture reads 0.5 alike on every machine.
static double? ArgDouble(string[] args, string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : null;
}

// A missing, unreadable or too large value falls back silently: "20_000" does not parse and yields
// the fallback.
static int ArgInt(string[] args, string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
