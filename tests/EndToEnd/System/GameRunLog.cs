using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>A step the client finalized in one run, with its seconds as the log's timestamps show them.</summary>
internal sealed record FinishedStep(string Name, int Status, double Seconds);

/// <summary>A session entry as the client sent it: its key and seconds.</summary>
internal sealed record SentEntry(string Key, long Seconds);

/// <summary>What one run of the game did, read from its own log lines (the game runs with --log-level debug).</summary>
internal sealed partial class GameRunLog
{
    private GameRunLog(IReadOnlyList<string> lines) => Lines = lines;

    public IReadOnlyList<string> Lines { get; }

    /// <summary>When the first frame ended (the GM controller's line).</summary>
    public DateTime? FirstFrame { get; private set; }

    /// <summary>When the app lost focus at the close; null for a killed run.</summary>
    public DateTime? FocusLost { get; private set; }

    /// <summary>When the client's first initialization was accepted: its session clock starts there.</summary>
    public DateTime? Initialized { get; private set; }

    /// <summary>Seconds the client's session clock ran: from its accepted initialization to the focus loss.</summary>
    public double ForegroundSeconds => Initialized is { } from && FocusLost is { } to ? (to - from).TotalSeconds : 0;

    /// <summary>Steps finalized in this run, in order.</summary>
    public List<FinishedStep> Finished { get; } = [];

    /// <summary>Every distinct entry this run sent (its own and those earlier runs stored).</summary>
    public HashSet<SentEntry> SentEntries { get; } = [];

    /// <summary>The built-in player's summary line: levels played and won; null without one.</summary>
    public (int Played, int Won)? Autoplay { get; private set; }

    /// <summary>The first line the game printed about an embedded tracker, if any.</summary>
    public string? EmbeddedTrackerLine { get; private set; }

    public static GameRunLog Parse(IReadOnlyList<string> lines)
    {
        var log = new GameRunLog(lines);
        var running = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (line.StartsWith("{\"impressionDataList\"", StringComparison.Ordinal))
            {
                log.AddSent(line);
                continue;
            }

            if (line.Contains("INFO  Tracker running in this process", StringComparison.Ordinal))
            {
                log.EmbeddedTrackerLine ??= line;
                continue;
            }

            var match = LogLine().Match(line);
            if (!match.Success)
            {
                continue;
            }

            var at = DateTime.ParseExact(match.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            var message = match.Groups[2].Value;
            if (message.EndsWith("First frame finished!", StringComparison.Ordinal))
            {
                log.FirstFrame ??= at;
            }
            else if (message.Contains("Initialization to GM server completed!", StringComparison.Ordinal))
            {
                log.Initialized ??= at;
            }
            else if (message.EndsWith("OnApplicationFocus: False", StringComparison.Ordinal))
            {
                log.FocusLost ??= at;
            }
            else if (Started().Match(message) is { Success: true } started)
            {
                // A level restarted before its end keeps the running step (the client says it is already tracked).
                running.TryAdd(started.Groups[1].Value, at);
            }
            else if (Stopped().Match(message) is { Success: true } stopped)
            {
                var name = stopped.Groups[1].Value;
                var seconds = running.Remove(name, out var from) ? (at - from).TotalSeconds : double.NaN;
                log.Finished.Add(new FinishedStep(name, int.Parse(stopped.Groups[2].Value, CultureInfo.InvariantCulture), seconds));
            }
            else if (AutoplaySummary().Match(message) is { Success: true } summary)
            {
                log.Autoplay = (int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }

        return log;
    }

    private void AddSent(string json)
    {
        using var document = JsonDocument.Parse(json);
        foreach (var entry in document.RootElement.GetProperty("impressionDataList").EnumerateArray())
        {
            SentEntries.Add(new SentEntry(entry.GetProperty("k").GetString()!, entry.GetProperty("d").GetInt64()));
        }
    }

    [GeneratedRegex(@"^(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}) \w+\s+(.*)$")]
    private static partial Regex LogLine();

    [GeneratedRegex(@"Progress Started: (\S+)$")]
    private static partial Regex Started();

    [GeneratedRegex(@"Progress Stopped\.Name:(\S+) Status:(\d+)$")]
    private static partial Regex Stopped();

    [GeneratedRegex(@"Autoplay: (\d+) levels played, (\d+) won")]
    private static partial Regex AutoplaySummary();
}
