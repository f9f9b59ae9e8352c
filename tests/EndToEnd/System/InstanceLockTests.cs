namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>One game per data directory: a second one says who holds it and leaves; a lock left by a killed game is taken over.</summary>
public sealed class InstanceLockTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_second_game_on_the_same_data_directory_names_the_first_and_exits()
    {
        using var folder = new TempFolder("rb-lock-two");
        var data = folder.Sub("data");
        using var first = GameRunner.Start(data, "--headless");
        // Running, its tracker up: the clean close asked of it at the end is a close of a running game.
        Assert.True(first.WaitForLine(IsRunningLine, StartLimit), "the first game did not start:\n" + first.Tail);
        var holder = File.ReadAllText(Path.Combine(data, "roadblock.pid")).Trim();

        using var second = GameRunner.Start(data, "--headless", "--frames", "30");
        Assert.True(second.WaitForExit(StartLimit), "the second game did not end:\n" + second.Tail);

        Assert.True(second.ExitCode == 2, $"the second game exited with {second.ExitCode}:\n{second.Tail}");
        Assert.Contains(second.ErrorLines, l => l.Contains($"another Roadblock (process {holder}) is using the data directory", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Lines, IsStartLine);
        Assert.True(first.Terminate(StartLimit) && first.ExitCode == 0, "the first game did not close cleanly:\n" + first.Tail);
    }

    [Fact]
    public void A_lock_left_by_a_killed_game_is_taken_over()
    {
        using var folder = new TempFolder("rb-lock-stale");
        var data = folder.Sub("data");
        using (var killed = GameRunner.Start(data, "--headless"))
        {
            Assert.True(killed.WaitForLine(IsStartLine, StartLimit), "the game did not start:\n" + killed.Tail);
            killed.Kill();
        }

        Assert.True(File.Exists(Path.Combine(data, "roadblock.lock")), "the killed game left no lock file to take over");
        var run = GameRunner.RunToEnd(data, StartLimit, "--headless", "--frames", "30");
        Assert.Contains(run.Lines, IsStartLine);
    }

    private static bool IsStartLine(string line) => line.Contains("Roadblock starting", StringComparison.Ordinal);

    private static bool IsRunningLine(string line) => line.Contains("Tracker running in this process", StringComparison.Ordinal);
}
