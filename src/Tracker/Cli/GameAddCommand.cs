/*
 * Builds the "game add" command, which edits the registry file directly and needs no running
 * server. Its action picks the secret, works out the registry path, overlays the optional
 * definition file and hands one GameRegistration to GameRegistryFile.AddAsync. Nothing is stored
 * before that last call, so a refusal at an earlier step leaves the registry as it was. The
 * refusals here all return the usage exit code.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text.Json;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Cli;

/// <summary>"game add": registers a game and its secret's hash in the registry file.</summary>
internal static class GameAddCommand
{
    /// <summary>Builds the "game add" command.</summary>
    public static Command Create()
    {
        var dataDir = TrackerCommandLine.DataDirOption();
        var registry = new Option<string?>("--registry") { Description = "Game registry file (default games.json in the data directory)." };
        var gameId = CommandLineUsage.WholeNumber<int>("--game-id", 1, "The game id the client sends.");
        // The option's value is nullable; being required is what lets the action read .Value, as a
        // command line without it is refused before the action runs. The minimum of 1 likewise
        // rejects 0 and negative ids while parsing.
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
            // The sources have a fixed precedence: --secret-env wins when --secret-stdin is given
            // as well, and a key is generated only when neither is used.
            if (parse.GetValue(secretEnv) is { } variable)
            {
                // An unset variable and an empty one are treated alike. The value is otherwise
                // taken exactly as it is, without the trimming that standard input gets.
                secret = Environment.GetEnvironmentVariable(variable) ?? "";
                if (secret.Length == 0)
                {
                    return await TrackerCommandLine.Refuse("--secret-env: the environment variable " + variable + " is empty or not set.", CommandLineUsage.UsageExitCode);
                }
            }
            else if (parse.GetValue(secretStdin))
            {
                // Surrounding whitespace is dropped, and end of input counts as an empty string.
                secret = (await Console.In.ReadLineAsync(cancellationToken))?.Trim() ?? "";
            }
            else
            {
                // 32 random bytes make 44 Base64 characters, the last being '=' padding, so the
                // key has 43. Swapping '+' and '/' for '-' and '_' leaves only characters that
                // need no escaping in a URL.
                secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                generated = true;
            }

            var registration = new GameRegistration
            {
                GameId = parse.GetValue(gameId)!.Value,
                Secret = secret,
                HashIterations = parse.GetValue(iterations) ?? GameRegistration.DefaultHashIterations,
            };
            var path = parse.GetValue(registry);
            // An explicit --registry path is used as given, and --data-dir is then not looked at.
            if (path is null)
            {
                var (folder, refused) = TrackerDataDirectory.TryResolve(parse.GetValue(dataDir));
                if (folder is null)
                {
                    return await TrackerCommandLine.Refuse(refused!, CommandLineUsage.UsageExitCode);
                }

                path = Path.Combine(folder, TrackerCommandLine.RegistryFileName);
            }

            if (parse.GetValue(definition) is { } file)
            {
                RegistryEntry entry;
                try
                {
                    // A file holding just the JSON word null deserializes to null and is treated
                    // as an empty entry.
                    entry = JsonSerializer.Deserialize<RegistryEntry>(await File.ReadAllTextAsync(file.FullName, cancellationToken)) ?? new RegistryEntry();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    return await TrackerCommandLine.Refuse("--definition expects a readable JSON file of a game's settings; " + file.FullName + ": " + e.Message, CommandLineUsage.UsageExitCode);
                }

                // Only these six members are taken from the file; the id, secret and hash
                // iterations stay those of the command line. Missing game or remote settings
                // become empty ones, while the other four are copied even when the file leaves
                // them out, replacing whatever the registration held.
                registration.GameSettings = entry.GameSettings ?? new GameSettingsRecord();
                registration.RemoteSettings = entry.RemoteSettings ?? [];
                registration.AbTest = entry.AbTest;
                registration.MinClientVersion = entry.MinClientVersion;
                registration.QualityFromReports = entry.QualityFromReports;
                registration.SessionTimeoutSeconds = entry.SessionTimeoutSeconds;
            }
            try
            {
                await GameRegistryFile.AddAsync(path, registration, parse.GetValue(replace), cancellationToken);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
            {
                // Returning here also means that a generated key is not shown for a game that
                // could not be stored. Exceptions outside the filter, cancellation among them,
                // pass on to the caller.
                return await TrackerCommandLine.Refuse(e.Message, CommandLineUsage.UsageExitCode);
            }
            Console.WriteLine("Game " + registration.GameId + " registered in " + Path.GetFullPath(path) + ".");
            // Only a generated key is printed, and only after the registration succeeded; a secret
            // supplied by the user is not echoed.
            if (generated)
            {
                Console.WriteLine("Secret key (shown only now, only its hash is kept): " + secret);
            }

            return 0;
        });
        return command;
    }
}
