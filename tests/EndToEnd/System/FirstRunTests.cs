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

        using var game = ChildProcess.Start(GameRunner.Assembly, ["--frames", "60"],
            new ChildProcessOptions { UnderVirtualDisplay = true, Environment = FreshHome(home) });

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) && game.ExitCode == 0, "the window run failed:\n" + game.Tail);
        var console = game.Lines.Concat(game.ErrorLines).ToList();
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
        var port = StandaloneTracker.FreePort();
        var environment = FreshHome(home);
        environment["ROADBLOCK_Tracker__AdminToken"] = "an-admin-token-for-this-test";

        using var tracker = ChildProcess.Start(StandaloneTracker.Assembly, ["serve", "--urls", "http://127.0.0.1:" + port],
            new ChildProcessOptions { Environment = environment, WorkingDirectory = folder.Path });
        Assert.True(tracker.WaitForLine(l => l.StartsWith("Sign in once", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            "no sign-in link:\n" + tracker.Tail);
        Assert.True(tracker.Terminate(TimeSpan.FromSeconds(30)), "serve did not stop:\n" + tracker.Tail);

        var console = tracker.Lines.Concat(tracker.ErrorLines).ToList();
        Assert.Contains("Dashboard: http://127.0.0.1:" + port + "/dashboard", console);
        Assert.Contains(console, l => SignInLink().IsMatch(l));
        AssertOneFormat(console.Where(l => !l.StartsWith("Tracker listening on", StringComparison.Ordinal)
            && !l.StartsWith("Dashboard: ", StringComparison.Ordinal) && !l.StartsWith("Sign in once", StringComparison.Ordinal)));
        AssertWrittenOnlyUnder(home, Path.Combine(home, ".local", "share", "roadblock-tracker"));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(folder.Path), p => p != home);
    }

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
            Assert.DoesNotContain("Microsoft.", line, StringComparison.Ordinal);
            Assert.DoesNotContain("XML encryptor", line, StringComparison.Ordinal);
        }
    }

    /// <summary>Nothing outside the data directory, but for the graphics driver's own shader cache in the user's cache folder.</summary>
    private static void AssertWrittenOnlyUnder(string home, string dataDirectory)
    {
        var driverCache = Path.Combine(home, ".cache", "mesa_shader_cache");
        var strays = Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(dataDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.StartsWith(driverCache, StringComparison.Ordinal))
            .ToList();
        Assert.True(strays.Count == 0, "written outside the data directory:\n" + string.Join('\n', strays));
        Assert.True(Directory.Exists(dataDirectory), "the data directory " + dataDirectory + " was not used");
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (DEBUG|INFO |WARN |ERROR|EXCEP) ")]
    private static partial Regex LogLine();

    [GeneratedRegex(@"^Sign in once, within 10 minutes: http://127\.0\.0\.1:\d+/dashboard/signin\?code=[A-Za-z0-9_-]{40,}$")]
    private static partial Regex SignInLink();
}
