/*
 * Starts the game and the standalone tracker as real child processes and checks what a new user
 * would see: console lines, exit codes and the files left on disk. FreshHome builds an environment
 * that points the default folders into a temporary home; the tests that pass no data directory
 * rely on it to see which one the program picks. AssertOneFormat checks the console lines and
 * AssertWrittenOnlyUnder the files. Both run after the process has ended, so that late output and
 * late writes count too.
 */
using System.Text.RegularExpressions;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// A first run on a fresh machine, as a new user makes it: a home folder of its own, no settings. The console shows
/// lines of one format only, one line about the missing sound card, no framework warning, and nothing is written
/// outside the data directory.
/// </summary>
public sealed partial class FirstRunTests
{
    [SkippableFact]
    public void A_first_window_run_prints_one_audio_line_and_writes_only_its_data_directory()
    {
        VirtualDisplay.Require();
        using var folder = new TempFolder("rb-first-game");
        var home = folder.Sub("home");
        Directory.CreateDirectory(home);

        // No --data-dir is given, so the game has to find its default directory itself; the last
        // assertion expects it under .local/share in the fresh home. The frame count makes the
        // window run end without anyone closing it.
        using var game = ChildProcess.Start(GameRunner.Assembly, ["--frames", "60"],
            new ChildProcessOptions { UnderVirtualDisplay = true, Environment = FreshHome(home) });

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) && game.ExitCode == 0, "the window run failed:\n" + game.Tail);
        var console = game.Lines.Concat(game.ErrorLines).ToList();
        // One filter covers both words, so a line naming both counts once. Exactly one match is
        // required: silence about the sound card fails as much as a second line from the native
        // library.
        var audio = console.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA", StringComparison.Ordinal)).ToList();
        Assert.True(audio.Count == 1, "not one line about audio:\n" + string.Join('\n', audio));
        AssertOneFormat(console);
        Assert.Contains(console, l => l.Contains("INFO  Dashboard: http://127.0.0.1:", StringComparison.Ordinal));
        AssertWrittenOnlyUnder(home, Path.Combine(home, ".local", "share", "roadblock"));
    }

    [Fact]
    public void A_first_serve_prints_its_dashboard_and_sign_in_link_and_writes_only_its_data_directory()
    {
        using var folder = new TempFolder("rb-first-serve");
        var home = folder.Sub("home");
        Directory.CreateDirectory(home);
        // The port is picked before the start because the --urls argument and the expected
        // dashboard line must carry the same number.
        var port = StandaloneTracker.FreePort();
        var environment = FreshHome(home);
        // The double underscore is how .NET configuration writes a section separator in an
        // environment variable, so this sets AdminToken in the section Tracker.
        environment["ROADBLOCK_Tracker__AdminToken"] = "an-admin-token-for-this-test-0123456789";

        // The working directory is the parent of home, so a file written to a relative path would
        // appear beside home and be caught by the last assertion.
        using var tracker = ChildProcess.Start(StandaloneTracker.Assembly, ["serve", "--urls", "http://127.0.0.1:" + port],
            new ChildProcessOptions { Environment = environment, WorkingDirectory = folder.Path });
        // A server does not end by itself: the sign-in line is the sign that it is up, and the
        // console is read after Terminate, when no more lines can come.
        Assert.True(tracker.WaitForLine(l => l.StartsWith("Sign in once", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            "no sign-in link:\n" + tracker.Tail);
        Assert.True(tracker.Terminate(TimeSpan.FromSeconds(30)), "serve did not stop:\n" + tracker.Tail);

        var console = tracker.Lines.Concat(tracker.ErrorLines).ToList();
        Assert.Contains("Dashboard: http://127.0.0.1:" + port + "/dashboard", console);
        Assert.Contains(console, l => SignInLink().IsMatch(l));
        // These three kinds of line are meant for the user and carry no timestamp or level, so
        // they are taken out first; what remains must be in the log's format.
        AssertOneFormat(console.Where(l => !l.StartsWith("Tracker listening on", StringComparison.Ordinal)
            && !l.StartsWith("Dashboard: ", StringComparison.Ordinal) && !l.StartsWith("Sign in once", StringComparison.Ordinal)));
        AssertWrittenOnlyUnder(home, Path.Combine(home, ".local", "share", "roadblock-tracker"));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(folder.Path), p => p != home);
    }

    [Fact]
    public async Task Demo_data_then_serve_on_the_default_data_directory_shows_the_data()
    {
        using var folder = new TempFolder("rb-first-demo");
        var home = folder.Sub("home");
        Directory.CreateDirectory(home);
        var environment = FreshHome(home);
        environment["ROADBLOCK_Tracker__AdminToken"] = "an-admin-token-for-this-test-0123456789";

        // The block closes the demo process before serve starts on the same data. Both get the
        // same environment and no data directory, so they meet only if their defaults agree.
        using (var demo = ChildProcess.Start(StandaloneTracker.Assembly, ["demo-data", "--players", "25", "--days", "3", "--game-id", "9"],
                   new ChildProcessOptions { Environment = environment, WorkingDirectory = folder.Path }))
        {
            Assert.True(demo.WaitForExit(TimeSpan.FromMinutes(2)) && demo.ExitCode == 0, "demo-data failed:\n" + demo.Tail);
            // The token comes from the environment here, so the command has no reason to print a
            // line about one.
            Assert.DoesNotContain(demo.Lines.Concat(demo.ErrorLines), l => l.Contains("admin token", StringComparison.Ordinal));
        }

        var port = StandaloneTracker.FreePort();
        using var tracker = ChildProcess.Start(StandaloneTracker.Assembly, ["serve", "--urls", "http://127.0.0.1:" + port],
            new ChildProcessOptions { Environment = environment, WorkingDirectory = folder.Path });
        Assert.True(tracker.WaitForLine(l => l.StartsWith("Sign in once", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "serve did not start:\n" + tracker.Tail);
        using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", "an-admin-token-for-this-test-0123456789");

        var games = await http.GetStringAsync("/admin/games");

        // The text is compared as compact JSON, without spaces after the colons; 9 and 25 are the
        // --game-id and --players values given to demo-data.
        Assert.Contains("\"gameId\":9", games, StringComparison.Ordinal);
        Assert.Contains("\"players\":25", games, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(folder.Path), p => p != home);
    }

    [Fact]
    public async Task The_games_dashboard_command_prints_a_link_that_signs_in_once()
    {
        using var folder = new TempFolder("rb-first-dashboard");
        using var dashboard = ChildProcess.Start(GameRunner.Assembly, ["dashboard", "--data-dir", folder.Sub("data")]);
        Assert.True(dashboard.WaitForLine(l => l.StartsWith("Sign in once", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "no link:\n" + dashboard.Tail);
        var link = new Uri(dashboard.Lines.Single(l => l.StartsWith("Sign in once", StringComparison.Ordinal)).Split(": ", 2)[1]);
        // Redirects are not followed, so the first answer shows its own status. Cookies are off,
        // so the second request cannot pass on a session opened by the first and depends on the
        // code alone.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });

        using var first = await http.GetAsync(link);
        using var again = await http.GetAsync(link);

        Assert.Equal((System.Net.HttpStatusCode.Redirect, System.Net.HttpStatusCode.Unauthorized), (first.StatusCode, again.StatusCode));
        // Read from the settings file in the data directory, to show that the link carries a code
        // and not the lasting admin token.
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Sub("data"), "settings.json"))).RootElement.GetProperty("adminToken").GetString()!;
        Assert.DoesNotContain(token, link.ToString(), StringComparison.Ordinal);
        Assert.True(dashboard.Terminate(TimeSpan.FromSeconds(30)), "the dashboard did not stop:\n" + dashboard.Tail);
    }

    /// <summary>
    /// Returns a new dictionary on each call, so a test can add its token without changing
    /// another's environment. The XDG entries are set along with HOME so that values from the
    /// machine's own session do not choose the folder.
    /// </summary>
    private static Dictionary<string, string> FreshHome(string home) => new()
    {
        ["HOME"] = home,
        ["XDG_DATA_HOME"] = "",
        ["XDG_CONFIG_HOME"] = "",
    };

    /// <summary>Every line is the log's own: no framework line format, no framework warning, no stray native output.</summary>
    private static void AssertOneFormat(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            Assert.True(LogLine().IsMatch(line), "a line not in the log's format: " + line);
            // A framework message can arrive through the log in the right format, so the pattern
            // alone would let it pass. The second text belongs to the ASP.NET Core data protection
            // warning about keys stored unencrypted.
            Assert.DoesNotContain("Microsoft.", line, StringComparison.Ordinal);
            Assert.DoesNotContain("XML encryptor", line, StringComparison.Ordinal);
        }
    }

    /// <summary>Nothing outside the data directory, but for the graphics driver's own shader cache in the user's cache folder.</summary>
    private static void AssertWrittenOnlyUnder(string home, string dataDirectory)
    {
        var driverCache = Path.Combine(home, ".cache", "mesa_shader_cache");
        // The separator after the data directory keeps a sibling out: with roadblock allowed, a
        // file in roadblock-tracker is still a stray. The cache path has none, so folders whose
        // names merely begin with it pass too. Files alone are listed, so an empty stray folder is
        // not reported.
        var strays = Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(dataDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.StartsWith(driverCache, StringComparison.Ordinal))
            .ToList();
        Assert.True(strays.Count == 0, "written outside the data directory:\n" + string.Join('\n', strays));
        // A run that wrote nothing at all would have no strays, so the directory itself must
        // exist.
        Assert.True(Directory.Exists(dataDirectory), "the data directory " + dataDirectory + " was not used");
    }

    /// <summary>
    /// The level column is five characters wide, then one space: INFO and WARN are padded, which is
    /// why the dashboard line is searched for with two spaces after INFO.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (DEBUG|INFO |WARN |ERROR|EXCEP) ")]
    private static partial Regex LogLine();

    /// <summary>
    /// The code must have at least 40 characters from letters, digits, underscore and hyphen, with
    /// nothing after it on the line.
    /// </summary>
    [GeneratedRegex(@"^Sign in once, within 10 minutes: http://127\.0\.0\.1:\d+/dashboard/signin\?code=[A-Za-z0-9_-]{40,}$")]
    private static partial Regex SignInLink();
}
