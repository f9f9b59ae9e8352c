/*
 * Takes the version printed by the game runner as the reference and compares the others with it:
 * the tracker's printed version, the file details of four assemblies, and the client version that
 * a short headless game run leaves in its tracker database.
 */
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>One version from the git tags: the command lines print it, the assemblies carry it, the client reports it.</summary>
public sealed class VersionTests
{
    [Fact]
    public void Version_option_assemblies_and_the_reported_client_version_agree()
    {
        var version = PrintedVersion(GameRunner.Assembly);
        Assert.Equal(version, PrintedVersion(StandaloneTracker.Assembly));
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", version);
        var numbers = version.Split('-')[0];
        foreach (var assembly in new[] { GameRunner.Assembly, StandaloneTracker.Assembly, "Roadblock.Engine.dll", "Roadblock.Studio.dll" })
        {
            var info = FileVersionInfo.GetVersionInfo(Path.Combine(AppContext.BaseDirectory, assembly));
            Assert.Equal(version, info.ProductVersion);
            Assert.Equal(numbers + ".0", info.FileVersion);
        }

        using var folder = new TempFolder("rb-version");
        var data = folder.Sub("data");
        GameRunner.RunToEnd(data, TimeSpan.FromMinutes(1), "--headless", "--frames", "180");
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(data, "tracker", "tracker.db") + ";Mode=ReadOnly;Pooling=False");
        // QuerySingle throws unless there is exactly one row, so the run must have registered one
        // player.
        var reported = connection.QuerySingle<string>("SELECT client_version FROM players");
        var parts = numbers.Split('.');
        // The client reports major and minor as a float, which drops trailing zeros: 1.4.2 is
        // reported as 1.4, and 1.10.0 as 1.1.
        Assert.Equal(float.Parse(parts[0] + "." + parts[1], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture), reported);
    }

    private static string PrintedVersion(string assembly)
    {
        // The option must print exactly one line and exit with code 0.
        using var process = ChildProcess.Start(assembly, ["--version"]);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)) && process.ExitCode == 0, "--version failed:\n" + process.Tail);
        return Assert.Single(process.Lines).Trim();
    }
}
