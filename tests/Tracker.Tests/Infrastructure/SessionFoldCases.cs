using System.Data.Common;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>The session journal's fold cases, the same on both databases, written as text: posts as
/// "time:key/seconds/text,..." (time in hours from the first day's start) with "|" for a fold between posts; the
/// entries stored as "key/seconds/text@hour"; the player's days as "day:entries/seconds".</summary>
internal static class SessionFoldCases
{
    /// <summary>In a case's chunk rows: the fold's own chunk size.</summary>
    public const int WholeChunk = 0;

    public const int GameId = 3;
    public const long Player = 41;
    public const long Day = 86_400_000;
    public static readonly long Start = 20_000 * Day;

    /// <summary>Posts, chunk rows, stored entries, days.</summary>
    public static TheoryData<string, int, string, string> Cases => new()
    {
        // A resend inside one chunk adds nothing; the first copy is the one kept.
        { "1:a/1/x,b/2/x 2:a/1/x,c/3/x", WholeChunk, "a/1/x@1 b/2/x@1 c/3/x@2", "0:3/6" },
        // The same key with other content is another entry.
        { "1:a/1/x 2:a/1/y", WholeChunk, "a/1/x@1 a/1/y@2", "0:2/2" },
        // One row per chunk: copies in later chunks meet the stored one.
        { "1:a/1/x,a/1/x 2:a/1/x,b/5/x", 1, "a/1/x@1 b/5/x@2", "0:2/6" },
        // Folded, then sent again: nothing new.
        { "1:a/1/x,b/2/x | 2:b/2/x,a/1/x", WholeChunk, "a/1/x@1 b/2/x@1", "0:2/3" },
        // A resend on the next day marks that day without counting anything there.
        { "1:a/4/x | 30:a/4/x,b/6/x", 3, "a/4/x@1 b/6/x@30", "0:1/4 1:1/6" },
        { "1:a/4/x 30:a/4/x", WholeChunk, "a/4/x@1", "0:1/4 1:0/0" },
    };

    /// <summary>Posts the case's posts for <see cref="Player"/>, folding where it says.</summary>
    public static async Task PostAsync(IIngestStore store, string posts, Func<Task> foldAsync)
    {
        foreach (var post in posts.Split(' '))
        {
            if (post == "|")
            {
                await foldAsync();
                continue;
            }

            var (hour, entries) = (long.Parse(post[..post.IndexOf(':')]), post[(post.IndexOf(':') + 1)..]);
            var parsed = entries.Split(',').Select(e => e.Split('/'))
                .Select(e => new SessionEntry(e[0], int.Parse(e[1]), "{\"t\":\"" + e[2] + "\"}")).ToList();
            await store.AddSessionEntriesAsync(GameId, Player, parsed, Start + hour * 3_600_000, CancellationToken.None);
        }
    }

    /// <summary>Checks the stored entries, the player's days and the rows left in the journal.</summary>
    public static async Task AssertStoredAsync(DbConnection connection, string stored, string days, long journal = 0)
    {
        var rows = await connection.QueryAsync<(string Key, long Duration, string Text, long At)>(
            "SELECT entry_key, duration, impression_data, received_at FROM session_entries ORDER BY entry_key, impression_data");
        Assert.Equal(stored, string.Join(' ', rows.Select(r =>
            $"{r.Key}/{r.Duration}/{r.Text[6..^2]}@{(r.At - Start) / 3_600_000}")));
        var counted = await connection.QueryAsync<(long Day, long Entries, long Seconds)>(
            "SELECT day, session_entries, session_seconds FROM player_days WHERE player_id = @P ORDER BY day",
            new { P = Player });
        Assert.Equal(days, string.Join(' ', counted.Select(d => $"{d.Day - Start / Day}:{d.Entries}/{d.Seconds}")));
        Assert.Equal(journal, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
    }
}
