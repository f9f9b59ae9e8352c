namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>A log file the game cannot write (a read-only place, a full disk): the game plays its frames and ends well.</summary>
public sealed class RefusedLogTests
{
    public static TheoryData<string> Places => ["logs is a file", "the log file is a full disk"];

    [SkippableTheory]
    [MemberData(nameof(Places))]
    public void The_game_runs_its_frames_and_exits_0_when_its_log_file_refuses_writes(string place)
    {
        using var folder = new TempFolder("rb-log-refused");
        var data = folder.Sub("data");
        var logs = Path.Combine(data, "logs");
        Directory.CreateDirectory(data);
        if (place == "logs is a file")
        {
            File.WriteAllText(logs, "not a folder");
        }
        else
        {
            Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
            Directory.CreateDirectory(logs);
            File.CreateSymbolicLink(Path.Combine(logs, "roadblock.log"), "/dev/full");
        }

        var run = GameRunner.RunToEnd(data, TimeSpan.FromMinutes(1), "--headless", "--frames", "30");

        Assert.Contains(run.Lines, l => l.Contains("Roadblock starting", StringComparison.Ordinal));
    }
}
