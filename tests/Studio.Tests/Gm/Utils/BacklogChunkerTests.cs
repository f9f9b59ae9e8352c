/*
 * Pins how a backlog of records is cut into posts and how the cut reacts to refusals. Count says
 * how many leading records go into the next post, bounded by a record count and by encoded size.
 * RefusalOf classifies the tracker's reply, and Split shrinks the following Count. The chunker
 * remembers its reduced limit between calls, so the order of calls in the splitting test matters.
 */
using Roadblock.Studio.Gm.Utils;

namespace Roadblock.Studio.Tests.Gm.Utils;

public sealed class BacklogChunkerTests
{
    /// <summary>
    /// The rows bracket the byte limit: six records of 40,000 plain characters (240,000 bytes) fit
    /// and seven (280,000) do not. Escaped, each takes 120,000 bytes, so two fit and a third would
    /// make 360,000.
    /// </summary>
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

        // Split is given the number of records in the refused post, and true means a smaller post
        // can be tried.
        Assert.True(chunker.Split(chunker.Count(texts, static t => t)));
        Assert.Equal(BacklogChunker.MaxRecords / 2, chunker.Count(texts, static t => t));
        Assert.True(chunker.Split(2));
        Assert.Equal(1, chunker.Count(texts, static t => t));
        // One record cannot be divided, so the answer is false, and the same call lifts the
        // reduced limit for the records that follow.
        Assert.False(chunker.Split(1));
        Assert.Equal(BacklogChunker.MaxRecords, chunker.Count(texts, static t => t));
    }

    /// <summary>
    /// Status 413 is enough by itself, even with no body or one that is not JSON. Otherwise the
    /// ServerReturnCode decides: 5 means too large and 3 malformed, the latter under status 400 and
    /// 500 alike.
    /// </summary>
    [Theory]
    [InlineData(413, null, "TooLarge")]
    [InlineData(413, "<html>too large</html>", "TooLarge")]
    [InlineData(400, "{\"ServerReturnCode\":5,\"error\":\"too many\"}", "TooLarge")]
    [InlineData(400, "{\"ServerReturnCode\":3,\"error\":\"bad\"}", "Malformed")]
    [InlineData(500, "{\"ServerReturnCode\":3}", "Malformed")]
    [InlineData(400, "{\"ServerReturnCode\":4}", "None")]
    [InlineData(503, "{\"ServerReturnCode\":-1}", "None")]
    [InlineData(500, null, "None")]
    [InlineData(0, null, "None")]
    [InlineData(200, "{\"ServerReturnCode\":0}", "None")]
    public void Only_a_refusal_for_size_or_an_unreadable_record_says_something_about_the_records(long code, string? text, string expected) =>
        Assert.Equal(Enum.Parse<ChunkRefusal>(expected), BacklogChunker.RefusalOf(code, text));
}
