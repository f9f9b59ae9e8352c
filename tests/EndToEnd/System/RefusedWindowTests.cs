/*
 * Runs two games on one data directory: a headless one that holds it and a windowed one that must
 * be turned away. The second has to exit with code 2, name the holder's process id on its error
 * output and leave no window.json behind. The first must still close with exit code 0 afterwards,
 * which shows that the refusal did not disturb it.
 */
namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>A windowed game refused the data directory (another game holds it) closes its window unseen and leaves the directory as it was.</summary>
public sealed class RefusedWindowTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(1);

    [SkippableFact]
    public void A_second_game_in_a_window_names_the_first_and_writes_nothing_into_its_directory()
    {
        VirtualDisplay.Require();
        using var folder = new TempFolder("rb-sys-refused-window");
        var data = folder.Sub("data");
        using var first = GameRunner.Start(data, "--headless");
        // Waiting for this line puts the first game's start-up before the read of its pid file and
        // before the second game's launch.
        Assert.True(first.WaitForLine(l => l.Contains("Tracker running in this process", StringComparison.Ordinal), StartLimit), "the first game did not start:\n" + first.Tail);
        // Trimmed because the id is placed inside the expected message, where a trailing line
        // break would prevent a match.
        var holder = File.ReadAllText(Path.Combine(data, "roadblock.pid")).Trim();

        using var display = XDisplay.Start(800, 1100);
        using var second = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", data, "--frames", "30"],
            new ChildProcessOptions { Environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name } });
        Assert.True(second.WaitForExit(StartLimit), "the second game did not end:\n" + second.Tail);

        Assert.True(second.ExitCode == 2, $"the second game exited with {second.ExitCode}:\n{second.Tail}");
        Assert.Contains(second.ErrorLines, l => l.Contains($"another Roadblock (process {holder}) is using the data directory", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data, "window.json")), "the refused game's unseen window remembered a place in the first game's directory");
        Assert.True(first.Terminate(StartLimit) && first.ExitCode == 0, "the first game did not close cleanly:\n" + first.Tail);
    }
}
