using System.Data;

namespace Roadblock.Tracker.Storage;

/// <summary>The append half of session ingest where the dialect folds behind: a checked post's entries go to
/// session_journal as they are, one sequential row each; the fold stores them once each later.</summary>
internal static class SessionJournal
{
    private static readonly SqlStatement Append = new("""
        INSERT INTO session_journal (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
        VALUES (@GameId, @PlayerId, @Key, @ContentHash, @Duration, @ImpressionData, @Now)
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@Key", DbType.String),
        ("@ContentHash", DbType.Int64), ("@Duration", DbType.Int32), ("@ImpressionData", DbType.String),
        ("@Now", DbType.Int64));

    /// <summary>Appends the entries, with their short content hashes, in the scope's transaction.</summary>
    public static async Task AppendAsync(CommandScope scope, int gameId, long playerId,
        IReadOnlyList<(SessionEntry Entry, long Hash)> rows, long now, CancellationToken cancellationToken)
    {
        var appended = new Task<int>[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var (e, hash) = rows[i];
            appended[i] = scope.ExecuteAsync(Append, cancellationToken, gameId, playerId, e.Key, hash, e.Duration,
                e.ImpressionData, now);
        }

        await Task.WhenAll(appended);
    }
}
