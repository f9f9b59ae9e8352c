using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// The linux-x64 publish profiles, and the standard single-file switches alike, make one self-contained file each and
/// nothing beside it; copied alone into an empty folder, the game plays headless frames and the tracker serves. One
/// class, so the publishes (which share projects) run one after the other.
/// </summary>
public sealed class SingleFilePublishTests
{
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(5);

    public static TheoryData<string> Ways => new()
    {
        "-p:PublishProfile=linux-x64",
        "-r linux-x64 -p:PublishSingleFile=true",
    };

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public void The_game_published_as_one_file_runs_copied_alone(string switches)
    {
        using var folder = new TempFolder("rb-publish-game");
        var alone = CopyAlone(Publish("src/Game/Game.csproj", switches, folder), "Roadblock.Game", folder);

        using var game = ChildProcess.StartExecutable(alone, ["--headless", "--frames", "30", "--data-dir", folder.Sub("data")], Options(folder));
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the published game did not end:\n" + game.Tail);
        Assert.True(game.ExitCode == 0, $"the published game exited with {game.ExitCode}:\n{game.Tail}");
        Assert.Contains(game.Lines, l => l.Contains("Roadblock starting", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(folder.Sub("data"), "tracker", "tracker.db")), "the embedded tracker stored nothing:\n" + game.Tail);
    }

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public async Task The_tracker_published_as_one_file_serves_copied_alone(string switches)
    {
        using var folder = new TempFolder("rb-publish-tracker");
        var alone = CopyAlone(Publish("src/Tracker/Tracker.csproj", switches, folder), "Roadblock.Tracker", folder);
        var address = "http://127.0.0.1:" + StandaloneTracker.FreePort().ToString(CultureInfo.InvariantCulture);

        using var tracker = ChildProcess.StartExecutable(alone, ["serve", "--data-dir", folder.Sub("data"), "--urls", address], Options(folder));
        Assert.True(tracker.WaitForLine(l => l.StartsWith("Tracker listening on", StringComparison.Ordinal), TimeSpan.FromMinutes(1)),
            "the published tracker did not come up:\n" + tracker.Tail);
        using var http = new HttpClient();
        var ready = await http.GetAsync(new Uri(address + "/readyz"));
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        var signIn = await http.GetAsync(new Uri(address + "/dashboard/signin"));
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        Assert.True(tracker.Terminate(TimeSpan.FromSeconds(30)), "the published tracker did not stop on SIGTERM:\n" + tracker.Tail);
    }

    /// <summary>Publishes with the switches into the test's folder; skips where no linux-x64 file can be made offline.</summary>
    private static string Publish(string project, string switches, TempFolder folder)
    {
        var ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        Skip.IfNot(ci || RuntimeInformation.RuntimeIdentifier.StartsWith("linux-x64", StringComparison.Ordinal), "the linux-x64 file runs only on linux-x64");
        var output = folder.Sub("publish");
        using var publish = ChildProcess.StartExecutable("dotnet",
            ["publish", Path.Combine(RepositoryRoot(), project), .. switches.Split(' '), "-o", output, "--nologo"],
            new ChildProcessOptions { WorkingDirectory = folder.Path });
        Assert.True(publish.WaitForExit(PublishLimit), "dotnet publish did not end:\n" + publish.Tail);
        if (publish.ExitCode != 0)
        {
            // Without the registry and without the runtime packs in the local cache, a self-contained file cannot be made.
            var offline = publish.Output.Contains("NU1301", StringComparison.Ordinal) || publish.Output.Contains("NU1101", StringComparison.Ordinal);
            Skip.If(offline && !ci, "the linux-x64 runtime packs cannot be restored here:\n" + publish.Tail);
            Assert.Fail("dotnet publish failed:\n" + publish.Tail);
        }

        return output;
    }

    private static string CopyAlone(string publishFolder, string name, TempFolder folder)
    {
        var published = Directory.EnumerateFileSystemEntries(publishFolder).Select(Path.GetFileName).ToList();
        Assert.True(published.SequenceEqual([name]), "the publish folder holds more than the file: " + string.Join(", ", published));
        var alone = Directory.CreateDirectory(folder.Sub("alone")).FullName;
        var target = Path.Combine(alone, name);
        File.Copy(Path.Combine(publishFolder, name), target);
        Directory.Delete(publishFolder, recursive: true);
        return target;
    }

    // Native libraries unpack into the test's folder, so a copy left by an earlier run cannot stand in for them.
    private static ChildProcessOptions Options(TempFolder folder) => new()
    {
        WorkingDirectory = folder.Sub("alone"),
        Environment = new Dictionary<string, string> { ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = folder.Sub("extract") },
    };

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Roadblock.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Roadblock.slnx above " + AppContext.BaseDirectory);
    }
}
