using System.Data.Common;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>A database written with 64-character hex content hashes, as both storages stored them before the short
/// hash: what it holds, what is posted after the upgrade, and the rows that must then be stored.</summary>
internal static class SessionHashCases
{
    public const int GameId = 4;
    public const long Player = 12;
    private const long OtherPlayer = 13;
    public const long At = 1_750_000_000_000;

    // Stored before the upgrade: one key with two contents, the same key and content under another player.
    private static readonly (long Player, SessionEntry Entry)[] Stored =
    [
        (Player, new SessionEntry("k1", 10, "{\"a\":1}")),
        (Player, new SessionEntry("k1", 11, "{\"a\":1}")),
        (Player, new SessionEntry("k2", 5, "{}")),
        (OtherPlayer, new SessionEntry("k1", 10, "{\"a\":1}")),
    ];

    // Left in the journal by a crash before the upgrade: a resend of a stored entry, and a new content of a stored key.
    private static readonly (long Player, SessionEntry Entry)[] Journaled =
    [
        (Player, new SessionEntry("k2", 5, "{}")),
        (Player, new SessionEntry("k2", 6, "{}")),
    ];

    private static readonly SessionEntry NewContent = new("k1", 10, "{\"a\":2}");

    /// <summary>Hashes no short key can be made from safely: one that is not hex, and two whose first 16 digits meet.</summary>
    public static TheoryData<string, string> Unshortenable => new()
    {
        { "zz" + new string('0', 62), "" },
        { "0123456789abcdef" + new string('0', 48), "0123456789abcdef" + new string('1', 48) },
    };

    /// <summary>Writes the stored and journaled entries with hex hashes into the old schema.</summary>
    public static async Task WriteOldRowsAsync(DbConnection old)
    {
        foreach (var (player, e) in Stored)
        {
            await old.ExecuteAsync("""
                INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
                VALUES (@GameId, @Player, @Key, @Hash, @Duration, @ImpressionData, @At)
                """, new { GameId, Player = player, e.Key, Hash = SessionContentHash.Hex(e), e.Duration, e.ImpressionData, At });
        }

        foreach (var (player, e) in Journaled)
        {
            await old.ExecuteAsync("""
                INSERT INTO session_journal (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
                VALUES (@GameId, @Player, @Key, @Hash, @Duration, @ImpressionData, @At)
                """, new { GameId, Player = player, e.Key, Hash = SessionContentHash.Hex(e), e.Duration, e.ImpressionData, At = At + 1 });
        }
    }

    /// <summary>Writes one entry per hash into the old schema.</summary>
    public static async Task WriteOldHashesAsync(DbConnection old, IEnumerable<string> hashes)
    {
        foreach (var (h, i) in hashes.Select((h, i) => (h, i)))
        {
            await old.ExecuteAsync("""
                INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
                VALUES (@GameId, @Player, 'k', @Hash, @Duration, '{}', @At)
                """, new { GameId, Player, Hash = h, Duration = i, At });
        }
    }

    /// <summary>After the upgrade, behind the start's fold of the journal: a resend of every entry, and one new content.</summary>
    public static async Task PostAfterUpgradeAsync(IngestStore store)
    {
        foreach (var (player, e) in Stored.Concat(Journaled))
        {
            await store.AddSessionEntriesAsync(GameId, player, [e], At + 2, CancellationToken.None);
        }

        await store.AddSessionEntriesAsync(GameId, Player, [NewContent], At + 3, CancellationToken.None);
    }

    /// <summary>The stored rows keep their ids and take the short hash; the journal's new content, then the post's,
    /// come after them, and no resend is stored again.</summary>
    public static async Task AssertStoredAsync(DbConnection connection)
    {
        var rows = (await connection.QueryAsync<(long Id, long Player, string Key, long Hash, long Duration, string Text, long At)>(
            "SELECT id, player_id, entry_key, content_hash, duration, impression_data, received_at FROM session_entries ORDER BY id"))
            .ToList();
        Assert.Equal([1L, 2, 3, 4], rows.Take(Stored.Length).Select(r => r.Id));
        List<(long Player, SessionEntry Entry, long At)> kept =
        [
            .. Stored.Select(s => (s.Player, s.Entry, At)),
            (Journaled[1].Player, Journaled[1].Entry, At + 1),
            (Player, NewContent, At + 3),
        ];
        // A sequence may skip the ids of resends it refused, so the rows after the stored ones are compared in order.
        var expected = kept.Select(x => (x.Player, x.Entry.Key, SessionContentHash.Short(x.Entry),
            (long)x.Entry.Duration, x.Entry.ImpressionData, x.At)).ToList();
        Assert.Equal(expected, rows.Select(r => (r.Player, r.Key, r.Hash, r.Duration, r.Text, r.At)));
        Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_journal"));
    }
}
