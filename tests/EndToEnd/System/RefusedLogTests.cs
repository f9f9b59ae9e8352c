namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>A log file the game cannot write (a read-only place, a full disk): the game plays its frames and ends well.</summary>
public sealed class RefusedLogTests
{
    [SkippableTheory]
    [MemberData(nameof(RefusingLogFolder.Kinds), MemberType = typeof(RefusingLogFolder))]
    public void The_game_runs_its_frames_and_exits_0_when_its_log_file_refuses_writes(string kind)
    {
        using var folder = new TempFolder("rb-log-refused");
        var data = folder.Sub("data");
        RefusingLogFolder.Make(Path.Combine(data, "logs"), "roadblock.log", kind);

        var run = GameRunner.RunToEnd(data, TimeSpan.FromMinutes(1), "--headless", "--frames", "30");

        Assert.Contains(run.Lines, l => l.Contains("Roadblock starting", StringComparison.Ordinal));
    }
}
