namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Chains report entries into sessions: the client reports every 30 seconds and at each pause, so one
/// sitting arrives as many entries; a pause counts as the end of a session only when it is longer than the timeout.</summary>
internal static class SessionChain
{
    /// <summary>The sessions of the entries, per player in start order. The gap runs from the latest end seen so far
    /// to the next entry's start, so entries that overlap (a resend, a clock step) never split a session.</summary>
    public static List<PlayedSession> Chain(IEnumerable<ReportEntry> entries, long timeoutSeconds)
    {
        var ordered = entries.OrderBy(e => e.PlayerId).ThenBy(e => e.StartSeconds).ThenBy(e => e.EndSeconds);
        var sessions = new List<PlayedSession>();
        PlayedSession? open = null;
        foreach (var entry in ordered)
        {
            if (open is { } s && s.PlayerId == entry.PlayerId && entry.StartSeconds - s.EndSeconds <= timeoutSeconds)
            {
                open = s with { EndSeconds = Math.Max(s.EndSeconds, entry.EndSeconds), Entries = s.Entries + 1 };
                continue;
            }

            if (open is { } done)
            {
                sessions.Add(done);
            }

            open = new PlayedSession(entry.PlayerId, entry.StartSeconds, entry.EndSeconds, 1);
        }

        if (open is { } last)
        {
            sessions.Add(last);
        }

        return sessions;
    }
}
