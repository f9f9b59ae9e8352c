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
        return root;
    }

    /// <summary>The name usage errors are prefixed with.</summary>
    public const string ProgramName = "tracker";

    private const string RegistryFileName = "games.json";

    private static Option<string?> DataDirOption() => new("--data-dir")
    {
        Description = "Folder of the registry, the SQLite database and tracker.settings.json (default $XDG_DATA_HOME/roadblock-tracker or ~/.local/share/roadblock-tracker).",
    };

    private static bool IsListenAddress(string address) =>
        Uri.TryCreate(address.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static async Task<int> Refuse(string message, int exitCode)
    {
        await Console.Error.WriteLineAsync(ProgramName + ": " + message);
        return exitCode;
    }

    private static Command Serve()
    {
        var dataDir = DataDirOption();
        var settings = new Option<FileInfo?>("--settings")
        { Description = "JSON settings file with a \"Tracker\" section (read before ROADBLOCK_ variables and options; default tracker.settings.json in the data directory, when present)." };
        var urls = new Option<string?>("--urls") { Description = "Address to listen on, e.g. http://0.0.0.0:5080 (several separated by ';')." };
        urls.Validators.Add(result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
            if (text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is not { Length: > 0 } addresses
                || !addresses.All(IsListenAddress))
            {
                result.AddError("--urls expects http:// or https:// addresses with a host and a port, such as http://0.0.0.0:5080, not '" + text + "'.");
            }
        });
        var basePath = new Option<string?>("--base-path") { Description = "Path prefix of the client endpoints (default /api)." };
        var registry = new Option<string?>("--registry") { Description = "Game registry file (default games.json in the data directory)." };
        var storage = new Option<StorageProvider?>("--storage")
        {
            Description = "Sqlite (default) or Postgres.",
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                if (Enum.TryParse<StorageProvider>(text, ignoreCase: true, out var provider) && Enum.IsDefined(provider))
                {
                    return provider;
                }

                result.AddError("--storage expects Sqlite or Postgres, not '" + text + "'.");
                return null;
            },
        };
        var sqlitePath = new Option<string?>("--sqlite-path") { Description = "SQLite database file (default tracker.db in the data directory)." };
        var postgres = new Option<string?>("--postgres")
        { Description = "PostgreSQL connection string; put passwords in ROADBLOCK_Tracker__Storage__PostgresConnectionString instead." };
        var bench = new Option<bool>("--bench-endpoint") { Description = "Also map the bare endpoint {base}/bench/bare." };
        var requestLog = new Option<bool>("--request-log") { Description = "Log one line per request: method, route, status, duration (never a field's value)." };
        var command = new Command("serve", "Run the tracker until stopped (Ctrl+C). The admin token is read from settings or ROADBLOCK_Tracker__AdminToken.")
        {
            dataDir, settings, urls, basePath, registry, storage, sqlitePath, postgres, bench, requestLog,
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

            if (parse.GetValue(requestLog))
            {
                Put("RequestLog", "true");
            }

            var folder = TrackerDataDirectory.Resolve(parse.GetValue(dataDir));
            var defaults = new Dictionary<string, string?>
            {
                ["Tracker:RegistryPath"] = Path.Combine(folder, RegistryFileName),
                ["Tracker:Storage:SqlitePath"] = Path.Combine(folder, "tracker.db"),
            };
            var file = parse.GetValue(settings);
            if (file is { Exists: false })
            {
                return await Refuse("--settings expects an existing JSON file; " + file.FullName + " does not exist.", CommandLineUsage.UsageExitCode);
            }

            TrackerOptions options;
            try
            {
                var configuration = new ConfigurationBuilder()
                    .AddInMemoryCollection(defaults)
                    .AddJsonFile(file?.FullName ?? Path.Combine(folder, "tracker.settings.json"), optional: file is null)
                    .AddEnvironmentVariables("ROADBLOCK_")
                    .AddInMemoryCollection(overrides)
                    .Build();
                options = configuration.GetSection(TrackerOptions.SectionName).Get<TrackerOptions>() ?? new TrackerOptions();
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FormatException)
            {
                return await Refuse("the settings cannot be read: " + (e.InnerException ?? e).Message, CommandLineUsage.UsageExitCode);
            }

            if (!File.Exists(options.RegistryPath))
            {
                await Console.Error.WriteLineAsync("tracker: warning: the game registry " + Path.GetFullPath(options.RegistryPath) + " does not exist yet; no game can report until one is added with \"game add\".");
            }

            TrackerHandle handle;
            try
            {
                handle = await TrackerServer.StartAsync(options, cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return await Refuse("cannot start: " + e.Message, 1);
            }

            await using var running = handle;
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
        var dataDir = DataDirOption();
        var registry = new Option<string?>("--registry") { Description = "Game registry file (default games.json in the data directory)." };
        var gameId = CommandLineUsage.WholeNumber<int>("--game-id", 1, "The game id the client sends.");
        gameId.Required = true;
        var definition = new Option<FileInfo?>("--definition")
        {
            Description = "JSON file with \"gameSettings\", \"remoteSettings\", \"abTest\", \"minClientVersion\", \"qualityFromReports\".",
        };
        var secretEnv = new Option<string?>("--secret-env") { Description = "Read the secret key from this environment variable." };
        var secretStdin = new Option<bool>("--secret-stdin") { Description = "Read the secret key from the first line of standard input." };
        var replace = new Option<bool>("--replace") { Description = "Replace the game if its id is already registered." };
        var iterations = CommandLineUsage.WholeNumber<int>("--hash-iterations", 1, "PBKDF2 iterations for the secret's hash (default " + GameRegistration.DefaultHashIterations + ").");
        var command = new Command("add", "Register a game: keeps a salted hash of its secret key, never the key. Without --secret-env or --secret-stdin a random key is made and printed once.")
        {
            dataDir, registry, gameId, definition, secretEnv, secretStdin, replace, iterations,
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
                    return await Refuse("--secret-env: the environment variable " + variable + " is empty or not set.", CommandLineUsage.UsageExitCode);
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
                GameId = parse.GetValue(gameId)!.Value,
                Secret = secret,
                HashIterations = parse.GetValue(iterations) ?? GameRegistration.DefaultHashIterations,
            };
            var path = parse.GetValue(registry) ?? Path.Combine(TrackerDataDirectory.Resolve(parse.GetValue(dataDir)), RegistryFileName);
            if (parse.GetValue(definition) is { } file)
            {
                RegistryEntry entry;
                try
                {
                    entry = JsonSerializer.Deserialize<RegistryEntry>(await File.ReadAllTextAsync(file.FullName, cancellationToken)) ?? new RegistryEntry();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    return await Refuse("--definition expects a readable JSON file of a game's settings; " + file.FullName + ": " + e.Message, CommandLineUsage.UsageExitCode);
                }

                registration.GameSettings = entry.GameSettings ?? new GameSettingsRecord();
                registration.RemoteSettings = entry.RemoteSettings ?? [];
                registration.AbTest = entry.AbTest;
                registration.MinClientVersion = entry.MinClientVersion;
                registration.QualityFromReports = entry.QualityFromReports;
            }
            try
            {
                await GameRegistryFile.AddAsync(path, registration, parse.GetValue(replace), cancellationToken);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
            {
                return await Refuse(e.Message, CommandLineUsage.UsageExitCode);
            }
            Console.WriteLine("Game " + registration.GameId + " registered in " + Path.GetFullPath(path) + ".");
            if (generated)
            {
                Console.WriteLine("Secret key (shown only now, only its hash is kept): " + secret);
            }

            return 0;
        });
        return command;
    }
}
