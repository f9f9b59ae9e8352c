/*
 * Starts the game or the tracker as a child process for each row of a case table and checks how it
 * refuses the arguments. Each theory prepares a temporary folder and an occupied loopback port,
 * lets Expand put their real values into the row's placeholders, lets WithDataDir point the run at
 * that folder, and hands the process to AssertRefused. The last test covers the opposite outcome:
 * conditions that only earn a warning, after which the game must still end with exit code 0.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// The built game and tracker given values they cannot use: each answers with one line naming the option and what it
/// accepts, a non-zero exit code, and never a stack trace.
/// </summary>
public sealed class BadCommandLineTests
{
    /// <summary>
    /// Used in the case's arguments, in its expected message and in the child's environment, so the
    /// three must keep sharing this one name.
    /// </summary>
    private const string EmptyVariable = "ROADBLOCK_TEST_EMPTY_SECRET";

    /// <summary>
    /// The expected text need only occur somewhere in the first error line, so a row can quote just
    /// the stable part, such as 'loud' in quotes. Exit code 2 goes with a refused option, variable
    /// or missing display; the busy port row has a well-formed address and fails only on binding,
    /// hence 1. A new placeholder must also be added to Expand.
    /// </summary>
    public static TheoryData<string, string, string, int> GameCases => new()
    {
        // arguments (placeholders in braces), environment (NAME=value), expected text of the first line, exit code
        { "--headless --autoplay abc", "", "--autoplay expects a whole number of at least 0, not 'abc'", 2 },
        { "--headless --autoplay -1", "", "--autoplay expects a whole number of at least 0, not '-1'", 2 },
        { "--headless --frames abc", "", "--frames expects a whole number of at least 1, not 'abc'", 2 },
        { "--headless --frames 0", "", "--frames expects a whole number of at least 1, not '0'", 2 },
        { "--headless --seed abc", "", "--seed expects a whole number, not 'abc'", 2 },
        { "--headless --game-id abc", "", "--game-id expects a whole number of at least 1, not 'abc'", 2 },
        { "--headless --log-level loud", "", "'loud'", 2 },
        { "--headless --no-such-option", "", "'--no-such-option'", 2 },
        { "--headless --screenshot {data}/shot.png", "", "--screenshot needs a window", 2 },
        { "--headless --tracker-url notaurl", "", "--tracker-url expects an http or https address", 2 },
        { "--headless --tracker-url ftp://x/api", "", "--tracker-url expects an http or https address", 2 },
        { "--headless", "ROADBLOCK_TRACKER_URL=notaurl", "ROADBLOCK_TRACKER_URL expects an http or https address", 2 },
        { "--headless", "ROADBLOCK_GAME_ID=abc", "ROADBLOCK_GAME_ID expects a whole number of at least 1, not 'abc'", 2 },
        { "--headless --secret-key-file {short}", "", "--secret-key-file: the secret key in", 2 },
        { "--headless --secret-key-file {missing}", "", "--secret-key-file expects a readable file", 2 },
        { "--frames 30", "DISPLAY=", "no display found (DISPLAY is not set); run with --headless", 2 },
        { "--headless --data-dir /proc/x", "", "--data-dir expects a folder that can be created and written", 2 },
        { "dashboard --urls notaurl", "", "--urls expects http:// or https:// addresses", 2 },
        { "dashboard --data-dir /proc/x", "", "--data-dir expects a folder that can be created and written", 2 },
        { "dashboard --no-such-option", "", "'--no-such-option'", 2 },
        { "dashboard --urls http://127.0.0.1:{busy}", "", "cannot start: Failed to bind", 1 },
    };

    /// <summary>
    /// Here 1 marks a start that fails after the arguments were accepted, as with the busy port or
    /// Postgres without a connection string. Each row begins with its subcommand, which WithDataDir
    /// relies on to place the data folder option.
    /// </summary>
    public static TheoryData<string, string, int> TrackerCases => new()
    {
        // arguments (placeholders in braces), expected text of the first line, exit code
        { "game add --game-id abc", "--game-id expects a whole number of at least 1, not 'abc'", 2 },
        { "game add", "'--game-id' is required", 2 },
        { "game add --game-id 1 --hash-iterations 0", "--hash-iterations expects a whole number of at least 1, not '0'", 2 },
        { "game add --game-id 1 --definition {missing}", "--definition expects a readable JSON file", 2 },
        { "game add --game-id 1 --secret-env " + EmptyVariable, "--secret-env: the environment variable " + EmptyVariable + " is empty", 2 },
        { "serve --storage mysql", "--storage expects Sqlite or Postgres, not 'mysql'", 2 },
        { "serve --urls notaurl", "--urls expects http:// or https:// addresses", 2 },
        { "serve --settings {missing}", "--settings expects an existing JSON file", 2 },
        { "serve --storage Postgres", "cannot start: Storage:PostgresConnectionString is required", 1 },
        { "serve --urls http://127.0.0.1:{busy}", "cannot start: Failed to bind", 1 },
        { "serve --data-dir /proc/x", "--data-dir expects a folder that can be created and written", 2 },
        { "demo-data --data-dir /proc/x", "--data-dir expects a folder that can be created and written", 2 },
        { "game add --game-id 1 --data-dir /proc/x", "--data-dir expects a folder that can be created and written", 2 },
        { "demo-data --players 0", "--players must be 1 to 1000000", 2 },
        { "demo-data --storage mysql", "--storage expects Sqlite or Postgres, not 'mysql'", 2 },
        { "demo-data --settings {missing}", "--settings expects an existing JSON file", 2 },
        { "demo-data --no-such-option", "'--no-such-option'", 2 },
    };

    [Theory]
    [MemberData(nameof(GameCases))]
    public void The_game_refuses_a_bad_value_in_one_line(string arguments, string environment, string expected, int exitCode)
    {
        // Disposal runs in reverse order of declaration: the child is ended first, then the port
        // is released, then the folder goes. Declaring the folder later would remove it under a
        // running process.
        using var folder = new TempFolder("rb-cli-game");
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        // The listener holds its port until the test ends, so a child told to bind {busy} must
        // fail. Port 0 lets the system pick a free one, which is why the number is read back only
        // after Start.
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var data = folder.Sub("data");
        // Content for the {short} placeholder: a key file that exists and can be read but is
        // refused for its content, unlike {missing}, which is never created.
        File.WriteAllText(folder.Sub("short"), "too-short");
        var variables = new Dictionary<string, string>();
        // Splitting into at most two parts keeps any further '=' inside the value. "DISPLAY="
        // gives the name and an empty value, so the variable is still set, while text without '='
        // gives one part and sets nothing.
        if (environment.Split('=', 2) is [var name, var value])
        {
            variables[name] = value;
        }

        using var game = ChildProcess.Start(GameRunner.Assembly, WithDataDir(Expand(arguments, folder, port), data),
            new ChildProcessOptions { Environment = variables });

        AssertRefused(game, "roadblock", expected, exitCode);
    }

    [Theory]
    [MemberData(nameof(TrackerCases))]
    public void The_tracker_refuses_a_bad_value_in_one_line(string arguments, string expected, int exitCode)
    {
        using var folder = new TempFolder("rb-cli-tracker");
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;

        // The working folder is the temporary folder itself and the data folder lies below it, so
        // a file written relative to the working folder can be told apart from one written to the
        // data folder.
        using var tracker = ChildProcess.Start(StandaloneTracker.Assembly, WithDataDir(Expand(arguments, folder, port), folder.Sub("data")),
            new ChildProcessOptions { Environment = new Dictionary<string, string> { [EmptyVariable] = "" }, WorkingDirectory = folder.Path });

        AssertRefused(tracker, "tracker", expected, exitCode);
        Assert.False(File.Exists(folder.Sub("games.json")), "the tracker wrote its registry into the working folder");
    }

    [Fact]
    public void An_unreachable_tracker_and_a_secret_file_others_can_read_are_warnings_and_the_game_plays()
    {
        using var folder = new TempFolder("rb-cli-warnings");
        var secret = folder.Sub("secret.txt");
        File.WriteAllText(secret, "a-secret-of-enough-characters");
        if (!OperatingSystem.IsWindows())
        {
            // Read access for group and others is what provokes the warning asserted below; the
            // call is skipped on Windows, which has no Unix file modes.
            File.SetUnixFileMode(secret, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        // A port nothing listens on: the listener is stopped before the game starts.
        var closed = StandaloneTracker.FreePort().ToString(CultureInfo.InvariantCulture);
        // The 30 frame limit makes the game end by itself, so the wait below needs no signal.
        using var game = ChildProcess.Start(GameRunner.Assembly,
            ["--data-dir", folder.Sub("data"), "--headless", "--frames", "30", "--game-id", "1", "--secret-key-file", secret, "--tracker-url", "http://127.0.0.1:" + closed + "/api"]);

        // The exit code is read only once the wait has succeeded; a game killed at the limit fails
        // on the first half.
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)) && game.ExitCode == 0, "the game did not play on:\n" + game.Tail);
        Assert.Contains(game.Lines, l => l.Contains("WARN  Tracker http://127.0.0.1:" + closed + "/api cannot be reached now", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("WARN  The secret key file " + secret + " can be read by other users", StringComparison.Ordinal));
        // The warning may name the key file's path, but the key itself must not appear in the
        // output.
        Assert.DoesNotContain("a-secret-of-enough-characters", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Splitting comes before replacing, so a temporary path that contains spaces stays one
    /// argument. Placeholders are also replaced inside an argument, as in {data}/shot.png.
    /// </summary>
    private static IEnumerable<string> Expand(string arguments, TempFolder folder, int port) =>
        arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a
            .Replace("{data}", folder.Sub("data"), StringComparison.Ordinal)
            .Replace("{short}", folder.Sub("short"), StringComparison.Ordinal)
            .Replace("{missing}", folder.Sub("missing.json"), StringComparison.Ordinal)
            .Replace("{busy}", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

    /// <summary>The test's own data folder, unless the case gives one; after a subcommand, whose option it is.</summary>
    private static string[] WithDataDir(IEnumerable<string> arguments, string data)
    {
        var given = arguments.ToArray();
        // Rows that test --data-dir itself, such as those with /proc/x, keep their own value.
        if (given.Contains("--data-dir"))
        {
            return given;
        }

        // "dashboard --urls notaurl" becomes "dashboard --urls notaurl --data-dir <data>", while
        // "--headless --seed abc" becomes "--data-dir <data> --headless --seed abc". A new
        // subcommand has to be listed here, or the option would land in front of it.
        return given.FirstOrDefault() is "dashboard" or "serve" or "demo-data" or "game" ? [.. given, "--data-dir", data] : ["--data-dir", data, .. given];
    }

    private static void AssertRefused(ChildProcess process, string program, string expected, int exitCode)
    {
        // Waiting comes first because the exit code and the complete output exist only after the
        // end; a process that overruns is killed and reported as not ended.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "it did not end:\n" + process.Tail);
        Assert.True(process.ExitCode == exitCode, $"exit code {process.ExitCode}, not {exitCode}:\n{process.Tail}");
        // Lines with "warning:" are left out, so they neither count towards the limit nor take the
        // place of the first error line.
        var errors = process.ErrorLines.Where(l => !l.Contains("warning:", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count is 1 or 2, "not one line (and the --help hint):\n" + process.Tail);
        Assert.StartsWith(program + ": ", errors[0], StringComparison.Ordinal);
        Assert.Contains(expected, errors[0], StringComparison.Ordinal);
        // Both streams are searched, including the warnings filtered out above, for stack frame
        // lines and exception names.
        Assert.DoesNotContain(process.Lines.Concat(process.ErrorLines), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
