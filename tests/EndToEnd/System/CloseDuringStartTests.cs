namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>SIGTERM at any moment of the start, in a window or headless, closes the game cleanly: exit code 0, nothing killed.</summary>
public sealed class CloseDuringStartTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(1);

    public static TheoryData<bool, string, int> Moments => new()
    {
        // Before any frame: the window opening, the engine and (headless) the embedded tracker still starting.
        { true, "Roadblock starting", 0 },
        { false, "Roadblock starting", 0 },
        // In a window the embedded tracker starts after the first frame, so these fall during its start, some of them
        // while its host starts (which calls its own start off at the signal).
        { false, "First frame drawn", 0 },
        { false, "First frame drawn", 150 },
        { false, "First frame drawn", 250 },
        { false, "First frame drawn", 350 },
    };

    [SkippableTheory]
    [MemberData(nameof(Moments))]
    public void A_termination_signal_during_the_start_closes_the_game_with_exit_code_0(bool headless, string moment, int laterMs)
    {
        using var folder = new TempFolder("rb-sys-close-start");
        var arguments = new List<string> { "--data-dir", folder.Sub("data") };
        XDisplay? display = null;
        var environment = new Dictionary<string, string>();
        if (headless)
        {
            arguments.Add("--headless");
        }
        else
        {
            VirtualDisplay.Require();
            display = XDisplay.Start(800, 1100);
            environment["DISPLAY"] = display.Name;
        }

        using (display)
        {
            using var game = ChildProcess.Start(GameRunner.Assembly, arguments, new ChildProcessOptions { Environment = environment });
            Assert.True(game.WaitForLine(l => l.Contains(moment, StringComparison.Ordinal), StartLimit), "the game did not start:\n" + game.Tail);
            Thread.Sleep(laterMs);

            Assert.True(game.Terminate(StartLimit), "the game did not close:\n" + game.Tail);
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Tail}");
        }
    }
}
