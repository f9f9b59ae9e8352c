/*
 * Builds the command that runs the tracker in the foreground, from option parsing to shutdown.
 * Create only declares the options and wires them up; the action runs after parsing and reads each
 * value through the option objects it has captured. Options that were given become overrides,
 * which TrackerSettings.Read lays over the environment, the settings file and the defaults from
 * ServeDefaults. The resulting options start the server, and the action then holds its handle
 * until the cancellation token fires, stops it and disposes it. Refused settings end with the
 * usage exit code, a failed start with 1 and a normal stop with 0.
 */
using System.CommandLine;
using Roadblock.Tracker.Operations;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Cli;

/// <summary>"serve": runs the tracker until stopped, from settings, the environment and its options.</summary>
internal static class ServeCommand
{
    /// <summary>How long a stopping server keeps serving unless told otherwise: a few health checks of a load balancer.</summary>
    public const int DefaultDrainSeconds = 5;

    /// <summary>Builds the "serve" command.</summary>
    public static Command Create()
    {
        var dataDir = TrackerCommandLine.DataDirOption();
        var settings = new Option<FileInfo?>("--settings")
        { Description = "JSON settings file with a \"Tracker\" section (read before ROADBLOCK_ variables and options; default tracker.settings.json in the data directory, when present)." };
        var urls = new Option<string?>("--urls") { Description = "Address to listen on, e.g. http://0.0.0.0:5080 (several separated by ';')." };
        CommandLineUsage.RequireListenAddresses(urls);
        var basePath = new Option<string?>("--base-path") { Description = "Path prefix of the client endpoints (default /api)." };
        var registry = new Option<string?>("--registry") { Description = "Game registry file (default games.json in the data directory)." };
        var storage = TrackerCommandLine.StorageOption();
        var sqlitePath = new Option<string?>("--sqlite-path") { Description = "SQLite database file (default tracker.db in the data directory)." };
        var postgres = new Option<string?>("--postgres")
        { Description = "PostgreSQL connection string; put passwords in ROADBLOCK_Tracker__Storage__PostgresConnectionString instead." };
        var postgresRead = new Option<PostgresReadTarget?>("--postgres-read")
        {
            Description = "Where the dashboard's figures are read from: primary (default), prefer-standby or standby (a pool of its own; ROADBLOCK_Tracker__Storage__PostgresReadConnectionString may name other hosts).",
            CustomParser = result =>
            {
                // Anything but exactly one token becomes an empty text, which fails the parse
                // below and ends in the same refusal as a wrong word.
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                // Hyphens are dropped before matching, so "prefer-standby" is looked up as
                // "preferstandby", ignoring case. Enum.TryParse also takes undefined numbers such
                // as "99", which IsDefined turns away, and comma lists such as "primary,standby",
                // whose combined value might happen to be a defined one; hence the separate comma
                // check.
                if (Enum.TryParse<PostgresReadTarget>(text.Replace("-", "", StringComparison.Ordinal), ignoreCase: true, out var target)
                    && Enum.IsDefined(target) && !text.Contains(',', StringComparison.Ordinal))
                {
                    return target;
                }

                // The recorded error is what refuses the value: null by itself would read the same
                // as the option being left out.
                result.AddError("--postgres-read expects primary, prefer-standby or standby, not '" + text + "'.");
                return null;
            },
        };
        var cluster = new Option<bool>("--cluster")
        { Description = "The PostgreSQL database is replicated for failover: refuse to start unless its primary reports a synchronous standby." };
        var allowAsync = new Option<bool>("--allow-async-replication")
        { Description = "With --cluster, start even without a synchronous standby (acknowledged reports may be lost with the primary)." };
        var drain = CommandLineUsage.WholeNumber<int>("--drain-seconds", 0,
            "Seconds a stopping server keeps serving while /readyz answers 503, for the load balancer to drain it (default 5).");
        var bench = new Option<bool>("--bench-endpoint") { Description = "Also map the bare endpoint {base}/bench/bare." };
        var requestLog = new Option<bool>("--request-log") { Description = "Log one line per request (method, route, status, duration; never a field's value) to requests.log in the data directory, rotated at 10 MB, 5 files kept." };
        var command = new Command("serve", "Run the tracker until stopped (Ctrl+C). The admin token is read from settings or ROADBLOCK_Tracker__AdminToken.")
        {
            dataDir, settings, urls, basePath, registry, storage, sqlitePath, postgres, postgresRead, cluster, allowAsync,
            drain, bench, requestLog,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            // Keys are relative to the "Tracker" section: Read adds the prefix, so
            // "Storage:Provider" ends up as "Tracker:Storage:Provider".
            var overrides = new Dictionary<string, string?>();
            void Put(string key, string? value)
            {
                // Null means the option was not given. Leaving its key out lets the environment,
                // the settings file or a default decide.
                if (value is not null)
                {
                    overrides[key] = value;
                }
            }
            Put("Urls", parse.GetValue(urls));
            Put("BasePath", parse.GetValue(basePath));
            Put("RegistryPath", parse.GetValue(registry));
            Put("Storage:Provider", parse.GetValue(storage)?.ToString());
            Put("Storage:SqlitePath", parse.GetValue(sqlitePath));
            Put("Storage:PostgresConnectionString", parse.GetValue(postgres));
            Put("Storage:PostgresRead", parse.GetValue(postgresRead)?.ToString());
            // Zero is a value like any other here: "--drain-seconds 0" puts "0" and beats the
            // default of 5, while leaving the option out puts nothing.
            Put("DrainSeconds", parse.GetValue(drain)?.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A switch reads false when it is absent, so only true is passed on. These switches
            // can therefore turn on what the settings leave off, but cannot turn off what the
            // settings turn on.
            if (parse.GetValue(cluster))
            {
                Put("Storage:Cluster", "true");
            }

            if (parse.GetValue(allowAsync))
            {
                Put("Storage:AllowAsyncReplication", "true");
            }
            if (parse.GetValue(bench))
            {
                Put("BenchEndpoint", "true");
            }

            if (parse.GetValue(requestLog))
            {
                Put("RequestLog", "true");
            }

            // Below the settings file and the environment: what a tracker served on its own does unless told otherwise.
            static Dictionary<string, string?> ServeDefaults(string folder) => new()
            {
                ["DrainSeconds"] = DefaultDrainSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["RequestLogPath"] = Path.Combine(folder, "requests.log"),
                // Run on its own, the tracker ends on running out of memory, so its supervisor restarts it.
                ["ExitOnOutOfMemory"] = "true",
            };
            // ServeDefaults goes in as a function because its log path needs the data directory,
            // which is known only once Read has resolved it.
            var (read, error) = TrackerSettings.Read(parse.GetValue(dataDir), parse.GetValue(settings), overrides, ServeDefaults);
            if (read is not { } options)
            {
                // Read gives a reason whenever it gives no options, so the error is not null here.
                return await TrackerCommandLine.Refuse(error!, CommandLineUsage.UsageExitCode);
            }

            // Checked after the settings are merged, as the path may come from any layer. A
            // missing registry only warns, and the start goes on.
            if (!File.Exists(options.RegistryPath))
            {
                await Console.Out.WriteLineAsync(LogLine.Format(DateTimeOffset.UtcNow, LogLevel.Warning, "The game registry " + Path.GetFullPath(options.RegistryPath)
                    + " does not exist yet; no game can report until one is added with \"game add\" (or \"demo-data\" makes one)."));
            }

            TrackerHandle handle;
            try
            {
                handle = await TrackerServer.StartAsync(options, cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Cancellation is filtered out above, so Ctrl+C during the start is not reported
                // as a failure to start.
                return await TrackerCommandLine.Refuse("cannot start: " + e.Message, 1);
            }

            // Disposes the server on every way out from here, also when writing the sign-in line
            // throws before StopAsync is reached.
            await using var running = handle;
            Console.WriteLine("Tracker listening on " + handle.ServerAddress + "; client base URL " + handle.TrackerUrl);
            Console.WriteLine("Dashboard: " + handle.DashboardAddress);

            // Written to the console alone, never to the log: the link signs in.
            Console.WriteLine(await handle.SignInLinkLineAsync(cancellationToken));
            try
            {
                // This wait ends only by cancellation, so the exception caught below is the normal
                // way to shutdown.
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
            // The command's own token is already cancelled by now; passing it would ask the stop
            // to give up at once.
            await handle.StopAsync(CancellationToken.None);
            return 0;
        });
        return command;
    }
}
