using Roadblock.Studio.Gm.Outbox;

namespace Roadblock.Studio.Tests.Gm.Outbox;

public sealed class BacklogChunkerTests
{
    [Theory]
    // records, characters each, characters that need escaping (3 bytes each), records in the first post
    [InlineData(0, 10, false, 0)]
    [InlineData(3, 10, false, 3)]
    [InlineData(10_000, 10, false, BacklogChunker.MaxRecords)]
    [InlineData(10, 100_000, false, 2)]
    // Counted on the encoded bytes: a third as many characters fit when each is escaped.
    [InlineData(10, 40_000, true, 2)]
    [InlineData(10, 40_000, false, 6)]
    // Too large alone still goes alone; only the tracker can tell.
    [InlineData(3, 300_000, false, 1)]
    public void The_first_post_takes_the_leading_records_that_fit_its_count_and_its_encoded_bytes(int records, int length, bool escaped, int expected)
    {
        var texts = Enumerable.Range(0, records).Select(_ => new string(escaped ? '"' : 'a', length)).ToList();

        Assert.Equal(expected, new BacklogChunker().Count(texts, static t => t));
    }

    [Fact]
    public void A_refused_post_halves_the_next_one_until_one_record_stands_alone_and_then_the_full_length_returns()
    {
        var chunker = new BacklogChunker();
        var texts = Enumerable.Range(0, 1_000).Select(i => "r" + i).ToList();

        Assert.True(chunker.Split(chunker.Count(texts, static t => t)));
        Assert.Equal(BacklogChunker.MaxRecords / 2, chunker.Count(texts, static t => t));
        Assert.True(chunker.Split(2));
        Assert.Equal(1, chunker.Count(texts, static t => t));
        Assert.False(chunker.Split(1));
        Assert.Equal(BacklogChunker.MaxRecords, chunker.Count(texts, static t => t));
    }
}
