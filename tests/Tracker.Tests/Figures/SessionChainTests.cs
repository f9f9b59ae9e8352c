using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Tests.Figures;

/// <summary>Report entries chained into sessions by the timeout, the gap running from one entry's end to the next one's
/// start.</summary>
public sealed class SessionChainTests
{
    private const long Timeout = 300;

    public static TheoryData<string, (long End, long Seconds)[], (long Start, long End, int Entries)[]> Cases => new()
    {
        // Eight 30-second pieces in a row are one sitting.
        { "pieces", [.. Enumerable.Range(1, 8).Select(i => (1000L + 30 * i, 30L))], [(1000, 1240, 8)] },
        // A pause of exactly the timeout keeps the session; one second more starts a new one.
        { "gap at the timeout", [(1030, 30), (1030 + 300 + 30, 30)], [(1000, 1360, 2)] },
        { "gap just over", [(1030, 30), (1030 + 301 + 30, 30)], [(1000, 1030, 1), (1331, 1361, 1)] },
        // A pause report of 12 seconds, a 2-minute pause, then the next pieces.
        { "pause", [(1030, 30), (1042, 12), (1042 + 120 + 30, 30)], [(1000, 1192, 3)] },
        // Entries sent again after a lost answer overlap; they never split or lengthen the chain.
        { "overlap", [(1030, 30), (1060, 30), (1060, 30), (1045, 45)], [(1000, 1060, 4)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Entries_chain_while_the_pauses_stay_within_the_timeout(string name, (long End, long Seconds)[] entries,
        (long Start, long End, int Entries)[] expected)
    {
        var sessions = SessionChain.Chain(entries.Select(e => new ReportEntry(1, e.End - e.Seconds, e.End)), Timeout);

        Assert.True(expected.SequenceEqual(sessions.Select(s => (s.StartSeconds, s.EndSeconds, s.Entries))), name);
    }

    [Fact]
    public void Two_players_playing_at_the_same_time_have_sessions_of_their_own()
    {
        var sessions = SessionChain.Chain([new(2, 1000, 1030), new(1, 1010, 1040), new(2, 1030, 1060)], Timeout);

        Assert.Equal([(1L, 1010L, 1040L), (2L, 1000L, 1060L)], sessions.Select(s => (s.PlayerId, s.StartSeconds, s.EndSeconds)));
    }

    [Theory]
    [InlineData("42_1700000030", 30, 0, 1_700_000_000, 1_700_000_030)]
    // A key without a readable time: the entry ended when it arrived.
    [InlineData("42_soon", 30, 1_700_000_100_500, 1_700_000_070, 1_700_000_100)]
    [InlineData("nokey", 10, 5_000, -5, 5)]
    public void An_entry_ends_at_the_time_in_its_key_and_lasts_its_duration(string key, long duration, long receivedMs,
        long start, long end)
    {
        Assert.Equal(new ReportEntry(42, start, end), ReportEntry.Of(42, key, duration, receivedMs));
    }
}
