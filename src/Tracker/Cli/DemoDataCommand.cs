/*
 * Builds the "demo-data" command, whose action starts a tracker server inside this process and has
 * DemoDataGenerator write through that server's ingest store. The steps depend on their order:
 * ranges and settings are checked first, then the server starts, because both the game registry
 * and the store come from its services. The game is looked up or registered before the generator
 * runs. The action returns 0 when done, the usage code for bad options or settings, and 1 when the
 * server can't start.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Roadblock.Tracker.Features.Dashboard;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Cli;

/// <summary>"demo-data": fills a game with made-up players through the ingest store, so the dashboard has something to
/// show on a fresh machine.</summary>
internal static class DemoDataCommand
{
    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var players = new Option<int>("--players") { Description = "Players to make.", DefaultValueFactory = _ => 5000 };
        var days = new Option<int>("--days") { Description = "Days of history, ending today (UTC).", DefaultValueFactory = _ => 60 };
        var seed = new Option<int>("--seed") { Description = "Seed of the made-up data; the same seed makes the same data.", DefaultValueFactory = _ => 1 };
        var gameId = new Option<int>("--game-id") { Description = "The game to fill; registered (with an A/B test) when missing.", DefaultValueFactory = _ => 1 };
        var dataDir = TrackerCommandLine.DataDirOption();
        var settings = new Option<FileInfo?>("--settings") { Description = "JSON settings file with a \"Tracker\" section, as for \"serve\"." };
        var registry = new Option<string?>("--registry") { Description = "Game registry file (default games.json in the data directory)." };
        var storage = TrackerCommandLine.StorageOption();
        var sqlitePath = new Option<string?>("--sqlite-path") { Description = "SQLite database file (default tracker.db in the data directory)." };
        var postgres = new Option<string?>("--postgres")
        { Description = "PostgreSQL connection string; put passwords in ROADBLOCK_Tracker__Storage__PostgresConnectionString instead." };
        var command = new Command("demo-data", "Fill a game with realistic made-up players, sessions, level attempts, A/B groups and payments, stored through the same path as the client's reports.")
        {
            players, days, seed, gameId, dataDir, settings, registry, storage, sqlitePath, postgres,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var count = parse.GetValue(players);
            var span = parse.GetValue(days);
            // Both ends of each range are allowed: 1 and 1,000,000 players pass, while 0 players
            // or 401 days are refused. The check comes before anything is started, so a refused
            // call stores nothing.
            if (count is < 1 or > 1_000_000 || span is < 1 or > 400)
            {
                return await TrackerCommandLine.Refuse("--players must be 1 to 1000000 and --days 1 to 400.", CommandLineUsage.UsageExitCode);
            }

            // Keys are setting paths in which ':' separates the levels, so "Storage:Provider" is
            // Provider within Storage. An option that was left out puts null under its key. Port 0
            // in "Urls" lets the system pick a free port, so this server doesn't compete with
            // another one for a fixed port.
            var overrides = new Dictionary<string, string?>
            {
                ["RegistryPath"] = parse.GetValue(registry),
                ["Storage:Provider"] = parse.GetValue(storage)?.ToString(),
                ["Storage:SqlitePath"] = parse.GetValue(sqlitePath),
                ["Storage:PostgresConnectionString"] = parse.GetValue(postgres),

                // It writes through a server of its own that nobody calls: a loopback port, and only warnings shown.
                ["Urls"] = "http://127.0.0.1:0",
                ["MinimumLogLevel"] = nameof(LogLevel.Warning),
            };
            // Exactly one half of the result is relied on: null options mean that the error text
            // is set, which the refusal below takes for granted.
            var (options, error) = TrackerSettings.Read(parse.GetValue(dataDir), parse.GetValue(settings), overrides);
            if (options is null)
            {
                return await TrackerCommandLine.Refuse(error!, CommandLineUsage.UsageExitCode);
            }

            // Has to be set before StartAsync is given the options.
            options.WarnWithoutAdminToken = false;
            TrackerHandle tracker;
            try
            {
                tracker = await TrackerServer.StartAsync(options, cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed start gets exit code 1, apart from the usage code, because the command
                // line itself was accepted. Cancellation is left out by the filter and passes on
                // to the caller.
                return await TrackerCommandLine.Refuse("cannot start: " + e.Message, 1);
            }

            // Disposes the server when the action ends, also when registering or filling throws or
            // is cancelled. It must stay running until FillAsync has finished, since the generator
            // uses its store.
            await using var running = tracker;
            var game = await EnsureGameAsync(tracker, parse.GetValue(gameId), cancellationToken);
            var generator = new DemoDataGenerator(tracker.Services.GetRequiredService<IIngestStore>());
            Console.WriteLine($"Filling game {game.GameId} with {count} players over {span} days (seed {parse.GetValue(seed)})...");
            // Without a synchronization context, Progress runs its callback on the thread pool, so
            // these lines are not held in step with the other output.
            var progress = new Progress<int>(done => Console.WriteLine($"  {done} of {count} players"));
            await generator.FillAsync(game, count, span, parse.GetValue(seed), DateTimeOffset.UtcNow, progress,
                cancellationToken);
            Console.WriteLine($"Done. Run \"serve\" with the same data directory and open /dashboard to look at game {game.GameId}.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Returns the game with this id from the running server's registry, registering it first when
    /// it is missing, so repeated runs fill the same game.
    /// </summary>
    private static async Task<GameDefinition> EnsureGameAsync(TrackerHandle tracker, int gameId,
        CancellationToken cancellationToken)
    {
        var registry = tracker.Services.GetRequiredService<GameRegistry>();
        if (registry.Find(gameId) is { } known)
        {
            // A registered game is used as it stands: its secret, settings and A/B test are not
            // touched, even if it has no A/B test.
            return known;
        }

        // A demo game gets a secret nobody knows: only the demo's own writes fill it.
        await tracker.AddGameAsync(new GameRegistration
        {
            GameId = gameId,
            Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            AbTest = new AbTestDefinition { Id = 1, Groups = [new AbTestGroup { Group = 1 }, new AbTestGroup { Group = 2 }] },
        }, cancellationToken: cancellationToken);
        Console.WriteLine($"Registered game {gameId} with an A/B test of two groups and a random secret key that is not shown (use \"game add --replace\" to set one).");
        // Looks the game up again to return the registry's own definition; this relies on
        // AddGameAsync having added it to the registry that this running server uses.
        return registry.Find(gameId)!;
    }
}
