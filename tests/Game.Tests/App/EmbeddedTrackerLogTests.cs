/*
 * Runs an embedded tracker just long enough to start and stop, and checks the lines it logs by two
 * routes: the MessageLogged event and the log file. The scopes are nested so that the tracker ends
 * first, then the log, and only then is the file read and the folder removed.
 */
using Roadblock.Engine.Logging;
using Roadblock.Game.App;

namespace Roadblock.Game.Tests.App;

/// <summary>The embedded tracker writes into the game's log, each line marked as the tracker's.</summary>
public sealed class EmbeddedTrackerLogTests
{
    [Fact]
    public async Task The_trackers_lines_go_to_the_games_log_file_marked_as_the_trackers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rb-embedded-log-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "logs", "roadblock.log");
            var lines = new List<(LogLevel Level, string Text)>();
            using (var log = new EngineLog { WriteToConsole = false })
            {
                log.OpenFile(file);
                log.MessageLogged += (level, text) => lines.Add((level, text));

                // Without an admin token the tracker warns at start: a line of its own to follow.
                var settings = new GameSettingsFile { GameId = 7, SecretKey = "a-secret-of-enough-characters", AdminToken = "" };
                // The empty body disposes the tracker at once; what it logs by then is enough for
                // the checks.
                await using (await EmbeddedTracker.StartAsync(folder, settings, CancellationToken.None, log: log))
                {
                }
            }

            var warning = Assert.Single(lines, l => l.Text.Contains("No admin token is set", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith(EmbeddedTracker.LogMark, warning.Text, StringComparison.Ordinal);
            Assert.All(lines, l => Assert.StartsWith(EmbeddedTracker.LogMark, l.Text, StringComparison.Ordinal));
            // Read after the log is disposed, so its file is no longer being written. EndsWith
            // skips whatever stands before the level.
            Assert.Contains(File.ReadAllLines(file), l => l.EndsWith("WARN  " + warning.Text, StringComparison.Ordinal));
        }
        finally
        {
            // Pooled SQLite connections can keep database files open, which would make the delete
            // fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
