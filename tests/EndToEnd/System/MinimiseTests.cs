/*
 * Drives a windowed game on a virtual X display and follows its log, expecting a pause line after
 * the window is minimised and a resume line after it is mapped again. The log is the test's only
 * view into the game, so each step waits for its line before the next one acts. The using
 * declarations dispose in reverse order: the game goes before its display, and the folder goes
 * last.
 */
namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>Minimising and restoring the real window, through a window manager on a virtual display.</summary>
public sealed class MinimiseTests
{
    [SkippableFact]
    public void Minimising_and_restoring_the_window_reports_the_application_pause_and_resume_to_the_GM_client()
    {
        VirtualDisplay.RequireWithWindowManager();
        using var folder = new TempFolder("rb-sys-minimise");
        using var display = XDisplay.Start(1280, 720, windowManager: true);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var game = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", folder.Sub("data"), "--log-level", "debug"],
            new ChildProcessOptions { Environment = environment });
        Assert.True(game.WaitForLine(l => l.Contains("ActivateApp", StringComparison.Ordinal), TimeSpan.FromMinutes(1)), "the game did not start:\n" + game.Tail);
        var window = display.WaitForWindow("Roadblock", TimeSpan.FromSeconds(30));

        display.Xdotool("windowminimize", window.Id);
        Assert.True(game.WaitForLine(l => l.Contains("OnApplicationPause: True", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "no pause after minimising:\n" + game.Tail);
        // No resume line may exist yet, or the wait after windowmap could not tie its line to the
        // restore.
        Assert.DoesNotContain(game.Lines, l => l.Contains("OnApplicationPause: False", StringComparison.Ordinal));

        display.Xdotool("windowmap", window.Id);
        Assert.True(game.WaitForLine(l => l.Contains("OnApplicationPause: False", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "no resume after restoring:\n" + game.Tail);

        Assert.True(game.Terminate(TimeSpan.FromMinutes(1)), "the game did not close:\n" + game.Tail);
    }
}
