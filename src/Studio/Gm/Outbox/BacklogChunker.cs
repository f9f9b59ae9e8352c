namespace Roadblock.Studio.Gm.Outbox;

/// <summary>
/// Cuts a backlog of records into posts that fit the tracker's limits, oldest first. The limits are counted on the
/// URL-encoded bytes, the strictest way the tracker may count, and kept well below its own (2,000 records, 512 Ki per
/// field, 1 MiB per body), so a post is small enough to resend cheaply. After a refusal of a whole post the next one is
/// half as long, until the one record to blame stands alone.
/// </summary>
internal sealed class BacklogChunker
{
    /// <summary>Most records in one post.</summary>
    public const int MaxRecords = 250;

    /// <summary>Most URL-encoded bytes of the records of one post (separators included).</summary>
    public const int MaxEncodedBytes = 256 * 1024;

    // A comma between records, URL-encoded.
    private const int SeparatorBytes = 3;

    private int _limit = MaxRecords;

    /// <summary>Records the next post may carry at most; halved by <see cref="Split"/>.</summary>
    public int Limit => _limit;

    /// <summary>The URL-encoded length of <paramref name="text"/> in bytes, as a form post sends it.</summary>
    public static int EncodedLength(string text) => Uri.EscapeDataString(text).Length;

    /// <summary>How many of the leading <paramref name="records"/> go in the next post; at least one when there are any.</summary>
    public int Count<T>(IReadOnlyList<T> records, Func<T, string> text)
    {
        var bytes = 0;
        var count = 0;
        while (count < records.Count && count < _limit)
        {
            bytes += EncodedLength(text(records[count])) + SeparatorBytes;
            // A record too large on its own still goes alone: only the tracker can tell whether it fits.
            if (bytes > MaxEncodedBytes && count > 0)
            {
                break;
            }

            count++;
        }

        return count;
    }

    /// <summary>
    /// After the tracker refused a post of <paramref name="count"/> records whole: true when the next post should be
    /// the first half; false when the one record is to blame, and the posts after it go at full length again.
    /// </summary>
    public bool Split(int count)
    {
        if (count <= 1)
        {
            _limit = MaxRecords;
            return false;
        }

        _limit = count / 2;
        return true;
    }
}
