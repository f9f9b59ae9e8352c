namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// A first run of the game on a fresh data directory, against the tracker it starts itself, read from the log file it
/// writes: the embedded registration answers everything the client asks for, so nothing is logged as an error.
/// </summary>
public sealed class FirstRunLogTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    // The first level starts before the handshake is answered, so the game-start step waits for it; the client says so.
    private static readonly string[] ExpectedAtDebug = ["[KorGm] : KorGm is NOT Initialized yet!"];

    [Theory]
    [InlineData("info")]
    [InlineData("debug")]
    public void A_first_headless_run_logs_no_error(string level)
    {
        using var folder = new TempFolder("rb-sys-first-run");
        var data = folder.Sub("data");

        using (var game = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", data, "--headless", "--frames", "300", "--log-level", level]))
        {
            Assert.True(game.WaitForExit(Limit), "the game did not end:\n" + game.Tail);
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Tail}");
        }

        var lines = File.ReadAllLines(Path.Combine(data, "logs", "roadblock.log"));
        var errors = lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        var unexpected = errors.Where(e => level != "debug" || !ExpectedAtDebug.Any(x => e.EndsWith(x, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "error lines in a first run:\n" + string.Join('\n', unexpected));
        if (level == "debug")
        {
            // The debug run did log the client's lines, so the check above saw them.
            Assert.Contains(lines, l => l.Contains("[KorGmController] : ClientVersion: ", StringComparison.Ordinal));
        }
    }
}
