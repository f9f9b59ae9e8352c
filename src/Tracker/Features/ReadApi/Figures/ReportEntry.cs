namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One session report entry of a player as a span of Unix seconds: it ends when the client created it and
/// lasts its duration.</summary>
internal readonly record struct ReportEntry(long PlayerId, long StartSeconds, long EndSeconds)
{
    /// <summary>The entry of a stored row. The key is "playerId_unixSeconds" of its creation; a key without a readable
    /// time falls back to when the entry was received.</summary>
    public static ReportEntry Of(long playerId, string key, long durationSeconds, long receivedAtMs)
    {
        var separator = key.LastIndexOf('_');
        var end = separator >= 0 && long.TryParse(key.AsSpan(separator + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var created)
            ? created
            : receivedAtMs / 1000;
        var duration = Math.Max(0, durationSeconds);
        return new ReportEntry(playerId, end - duration, end);
    }
}
