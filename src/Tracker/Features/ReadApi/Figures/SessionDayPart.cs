namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>What a range's session figures need of one day's sessions, kept in place of the sessions themselves: how
/// many started, how many of each length (so any median is exact from the counts), the count per length bucket, and
/// the players who started one.</summary>
internal sealed class SessionDayPart
{
    private SessionDayPart(long sessions, Dictionary<double, long> lengths, long[] buckets, long[] players)
    {
        Sessions = sessions;
        Lengths = lengths;
        Buckets = buckets;
        Players = players;
    }

    /// <summary>Sessions started that day.</summary>
    public long Sessions { get; }

    /// <summary>Sessions per length in seconds.</summary>
    public Dictionary<double, long> Lengths { get; }

    /// <summary>Sessions per length bucket.</summary>
    public long[] Buckets { get; }

    /// <summary>The players with a session that day, each once, in id order.</summary>
    public long[] Players { get; }

    /// <summary>The part of a day's sessions; <paramref name="bucketOf"/> places a length among
    /// <paramref name="bucketCount"/> buckets.</summary>
    public static SessionDayPart Of(IReadOnlyCollection<PlayedSession> sessions, int bucketCount, Func<long, int> bucketOf)
    {
        var lengths = new Dictionary<double, long>();
        var buckets = new long[bucketCount];
        foreach (var s in sessions)
        {
            lengths[s.Seconds] = lengths.GetValueOrDefault(s.Seconds) + 1;
            buckets[bucketOf(s.Seconds)]++;
        }

        var players = sessions.Select(s => s.PlayerId).Distinct().Order().ToArray();
        return new SessionDayPart(sessions.Count, lengths, buckets, players);
    }
}
