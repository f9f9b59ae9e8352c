using System.CommandLine;
using System.Security.Cryptography;
using System.Text.Json;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Cli;

/// <summary>The tracker's command line: "serve" and "game add".</summary>
internal static class TrackerCommandLine
{
    /// <summary>Builds the root command.</summary>
    public static RootCommand Create()
    {
        var root = new RootCommand("Roadblock tracker: the server the GM client reports to.");
        root.Subcommands.Add(Serve());
        var game = new Command("game", "Manage the game registry.");
        game.Subcommands.Add(GameAdd());
        root.Subcommands.Add(game);
        root.Subcommands.Add(DemoDataCommand.Create());
        return root;
    }

    private static Command Serve()
    {
        var settings = new Option<FileInfo?>("--settings")
        { Description = "JSON settings file with a \"Tracker\" section (read before ROADBLOCK_ variables and options)." };
        var urls = new Option<string?>("--urls") { Description = "Address to listen on, e.g. http://0.0.0.0:5080." };
        var basePath = new Option<string?>("--base-path") { Description = "Path prefix of the client endpoints (default /api)." };
        var registry = new Option<string?>("--registry") { Description = "Game registry file (default games.json)." };
        var storage = new Option<StorageProvider?>("--storage") { Description = "Sqlite (default) or Postgres." };
        var sqlitePath = new Option<string?>("--sqlite-path") { Description = "SQLite database file (default tracker.db)." };
        var postgres = new Option<string?>("--postgres")
        { Description = "PostgreSQL connection string; put passwords in ROADBLOCK_Tracker__Storage__PostgresConnectionString instead." };
        var bench = new Option<bool>("--bench-endpoint") { Description = "Also map the bare endpoint {base}/bench/bare." };
        var command = new Command("serve", "Run the tracker until stopped (Ctrl+C). The admin token is read from settings or ROADBLOCK_Tracker__AdminToken.")
        {
            settings, urls, basePath, registry, storage, sqlitePath, postgres, bench,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var overrides = new Dictionary<string, string?>();
            void Put(string key, string? value)
            {
                if (value is not null)
                {
                    overrides["Tracker:" + key] = value;
                }
            }
            Put("Urls", parse.GetValue(urls));
            Put("BasePath", parse.GetValue(basePath));
            Put("RegistryPath", parse.GetValue(registry));
            Put("Storage:Provider", parse.GetValue(storage)?.ToString());
            Put("Storage:SqlitePath", parse.GetValue(sqlitePath));
            Put("Storage:PostgresConnectionString", parse.GetValue(postgres));
            if (parse.GetValue(bench))
            {
                Put("BenchEndpoint", "true");
            }

            var file = parse.GetValue(settings);
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(file?.FullName ?? "tracker.settings.json", optional: file is null)
                .AddEnvironmentVariables("ROADBLOCK_")
                .AddInMemoryCollection(overrides)
                .Build();
            var options = configuration.GetSection(TrackerOptions.SectionName).Get<TrackerOptions>() ?? new TrackerOptions();
            await using var handle = await TrackerServer.StartAsync(options, cancellationToken);
            Console.WriteLine("Tracker listening on " + handle.ServerAddress + "; client base URL " + handle.TrackerUrl);
            try
            {
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
            await handle.StopAsync(CancellationToken.None);
            return 0;
        });
        return command;
    }

    private static Command GameAdd()
    {
        var registry = new Option<string>("--registry")
        { Description = "Game registry file.", DefaultValueFactory = _ => "games.json" };
        var gameId = new Option<int>("--game-id") { Description = "The game id the client sends.", Required = true };
        var definition = new Option<FileInfo?>("--definition")
        {
            Description = "JSON file with \"gameSettings\", \"remoteSettings\", \"abTest\", \"minClientVersion\", \"qualityFromReports\".",
        };
        var secretEnv = new Option<string?>("--secret-env") { Description = "Read the secret key from this environment variable." };
        var secretStdin = new Option<bool>("--secret-stdin") { Description = "Read the secret key from the first line of standard input." };
        var replace = new Option<bool>("--replace") { Description = "Replace the game if its id is already registered." };
        var iterations = new Option<int>("--hash-iterations")
        { Description = "PBKDF2 iterations for the secret's hash.", DefaultValueFactory = _ => GameRegistration.DefaultHashIterations };
        var command = new Command("add", "Register a game: keeps a salted hash of its secret key, never the key. Without --secret-env or --secret-stdin a random key is made and printed once.")
        {
            registry, gameId, definition, secretEnv, secretStdin, replace, iterations,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            string secret;
            var generated = false;
            if (parse.GetValue(secretEnv) is { } variable)
            {
                secret = Environment.GetEnvironmentVariable(variable) ?? "";
                if (secret.Length == 0)
                {
                    await Console.Error.WriteLineAsync("environment variable " + variable + " is empty or not set");
                    return 2;
                }
            }
            else if (parse.GetValue(secretStdin))
            {
                secret = (await Console.In.ReadLineAsync(cancellationToken))?.Trim() ?? "";
            }
            else
            {
                secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                generated = true;
            }

            var registration = new GameRegistration
            {
                GameId = parse.GetValue(gameId),
                Secret = secret,
                HashIterations = parse.GetValue(iterations),
            };
            if (parse.GetValue(definition) is { } file)
            {
                var entry = JsonSerializer.Deserialize<RegistryEntry>(await File.ReadAllTextAsync(file.FullName, cancellationToken))
                    ?? new RegistryEntry();
                registration.GameSettings = entry.GameSettings ?? new GameSettingsRecord();
                registration.RemoteSettings = entry.RemoteSettings ?? [];
                registration.AbTest = entry.AbTest;
                registration.MinClientVersion = entry.MinClientVersion;
                registration.QualityFromReports = entry.QualityFromReports;
            }
            try
            {
                await GameRegistryFile.AddAsync(parse.GetValue(registry)!, registration, parse.GetValue(replace), cancellationToken);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
            {
                await Console.Error.WriteLineAsync(e.Message);
                return 2;
            }
            Console.WriteLine("Game " + registration.GameId + " registered in " + Path.GetFullPath(parse.GetValue(registry)!) + ".");
            if (generated)
            {
                Console.WriteLine("Secret key (shown only now, only its hash is kept): " + secret);
            }

            return 0;
        });
        return command;
    }
}
