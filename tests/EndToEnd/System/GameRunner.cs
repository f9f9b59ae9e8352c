using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>Runs the built game (Roadblock.Game.dll) on one data directory and reads what it left behind.</summary>
internal static class GameRunner
{
    public const string Assembly = "Roadblock.Game.dll";

    /// <summary>
    /// Bound of a three-level autoplay run, played in real time: about a minute and a half as a rule. Every level
    /// ends by the board's rules, the longest of 8,000 simulated levels in 86 seconds, so three take at most
    /// four and a half minutes whatever the seed.
    /// </summary>
    public static readonly TimeSpan AutoplayLimit = TimeSpan.FromMinutes(6);

    /// <summary>Starts the game with its data directory and debug log lines (the tests read them).</summary>
    public static ChildProcess Start(string dataDirectory, params string[] arguments) =>
        ChildProcess.Start(Assembly, ["--data-dir", dataDirectory, "--log-level", "debug", .. arguments]);

    /// <summary>Runs the game to its own end (bounded) and fails unless it exits with 0.</summary>
    public static GameRunLog RunToEnd(string dataDirectory, TimeSpan limit, params string[] arguments)
    {
        using var game = Start(dataDirectory, arguments);
        var ended = game.WaitForExit(limit);
        Assert.True(ended, $"the game did not end within {limit} ({string.Join(' ', arguments)}):\n{game.Tail}");
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode} ({string.Join(' ', arguments)}):\n{game.Tail}");
        return GameRunLog.Parse(game.Lines);
    }

    /// <summary>The game id the game keeps in its settings file.</summary>
    public static int SettingsGameId(string dataDirectory)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "settings.json")));
        return settings.RootElement.GetProperty("gameId").GetInt32();
    }

    /// <summary>The embedded tracker's admin token from the settings file.</summary>
    public static string SettingsAdminToken(string dataDirectory)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "settings.json")));
        return settings.RootElement.GetProperty("adminToken").GetString()!;
    }

    /// <summary>
    /// What the client still holds for the tracker: unconfirmed session entries, unpacked seconds, unaccepted steps.
    /// Empty when nothing is left to deliver.
    /// </summary>
    public static List<string> PendingInStore(string dataDirectory)
    {
        var pending = new List<string>();
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(dataDirectory, "store.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value FROM kv WHERE key IN ('gmSentImpressionData', 'gmSessionDuration', 'gmPlayerProgress')";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var (key, number, text) = (reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2));
            if ((key == "gmSentImpressionData" && text is not (null or "{}")) || key == "gmPlayerProgress" || (key == "gmSessionDuration" && number != 0))
            {
                pending.Add(key + "=" + (text ?? number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        return pending;
    }

    /// <summary>Short runs on the same data directory while the client still holds something for the tracker.</summary>
    public static void DeliverWhatIsStored(List<GameRunLog> runs, string data, string context, params string[] reportTo)
    {
        while (PendingInStore(data) is { Count: > 0 } pending)
        {
            Assert.True(runs.Count < 3, $"{context}: still stored on the client after {runs.Count} runs: {string.Join(", ", pending)}");
            runs.Add(RunToEnd(data, TimeSpan.FromMinutes(1), ["--headless", "--frames", "300", .. reportTo]));
        }
    }
}
