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
        var registry = new Option<string>("--registry") { Description = "Game registry file.", DefaultValueFactory = _ => "games.json" };
        var storage = new Option<StorageProvider>("--storage") { Description = "Sqlite (default) or Postgres.", DefaultValueFactory = _ => StorageProvider.Sqlite };
        var sqlitePath = new Option<string>("--sqlite-path") { Description = "SQLite database file.", DefaultValueFactory = _ => "tracker.db" };
        var postgres = new Option<string?>("--postgres")
        { Description = "PostgreSQL connection string (default: ROADBLOCK_Tracker__Storage__PostgresConnectionString)." };
        var command = new Command("demo-data", "Fill a game with realistic made-up players, sessions, level attempts, A/B groups and payments, stored through the same path as the client's reports.")
        {
            players, days, seed, gameId, registry, storage, sqlitePath, postgres,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var count = parse.GetValue(players);
            var span = parse.GetValue(days);
            if (count is < 1 or > 1_000_000 || span is < 1 or > 400)
            {
                await Console.Error.WriteLineAsync("--players must be 1 to 1000000 and --days 1 to 400");
                return 2;
            }

            var options = new TrackerOptions
            {
                Urls = "http://127.0.0.1:0",
                RegistryPath = parse.GetValue(registry)!,
                MinimumLogLevel = LogLevel.Warning,
                Storage =
                {
                    Provider = parse.GetValue(storage),
                    SqlitePath = parse.GetValue(sqlitePath)!,
                    PostgresConnectionString = parse.GetValue(postgres)
                        ?? Environment.GetEnvironmentVariable("ROADBLOCK_Tracker__Storage__PostgresConnectionString"),
                },
            };
            await using var tracker = await TrackerServer.StartAsync(options, cancellationToken);
            var game = await EnsureGameAsync(tracker, parse.GetValue(gameId), cancellationToken);
            var generator = new DemoDataGenerator(tracker.Services.GetRequiredService<IIngestStore>());
            Console.WriteLine($"Filling game {game.GameId} with {count} players over {span} days (seed {parse.GetValue(seed)})...");
            var progress = new Progress<int>(done => Console.WriteLine($"  {done} of {count} players"));
            await generator.FillAsync(game, count, span, parse.GetValue(seed), DateTimeOffset.UtcNow, progress,
                cancellationToken);
            Console.WriteLine($"Done. Run \"serve\" on the same storage and open /dashboard to look at game {game.GameId}.");
            return 0;
        });
        return command;
    }

    private static async Task<GameDefinition> EnsureGameAsync(TrackerHandle tracker, int gameId,
        CancellationToken cancellationToken)
    {
        var registry = tracker.Services.GetRequiredService<GameRegistry>();
        if (registry.Find(gameId) is { } known)
        {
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
        return registry.Find(gameId)!;
    }
}
