/*
 * Counts single session entries by duration, not the sessions chained from them. The bucket table
 * drives both the SQL that sorts entries into buckets and the rows answered.
 */
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>How long sessions are: the range's session entries counted per length bucket.</summary>
internal sealed class SessionLengthsQuery(SqlDialect dialect)
{
    /// <summary>
    /// Must stay in ascending order, since the first matching WHEN wins.
    /// </summary>
    private static readonly (long From, string Label)[] Buckets =
    [
        (0, "< 30 s"), (30, "30-60 s"), (60, "1-2 min"), (120, "2-5 min"), (300, "5-10 min"), (600, "10-20 min"),
        (1200, "20-30 min"), (1800, "30+ min"),
    ];

    /// <summary>
    /// Skipping the first bucket pairs each index with the next bucket's start as its upper limit:
    /// 45 seconds fails "&lt; 30", passes "&lt; 60" and lands in bucket 1.
    /// </summary>
    private static readonly string Sql = $"""
        SELECT Bucket, COUNT(*) AS Entries FROM (
            SELECT CASE {string.Join(" ", Buckets.Skip(1).Select((b, i) => $"WHEN duration < {b.From} THEN {i}"))}
                ELSE {Buckets.Length - 1} END AS Bucket
            FROM session_entries WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs) AS b
        GROUP BY Bucket
        """;

    /// <summary>Every bucket, also the empty ones, shortest first.</summary>
    public Task<List<SessionLengthBucket>> RunAsync(int gameId, DayRange range, CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(async scope =>
        {
            // Buckets without entries are absent from this result, so the lookup below falls back
            // to 0.
            var counts = (await scope.Connection.QueryAsync<(long Bucket, long Entries)>(new CommandDefinition(Sql,
                FigureArgs.Of(gameId, range), cancellationToken: cancellationToken))).ToDictionary(c => c.Bucket, c => c.Entries);
            return Buckets.Select((b, i) => new SessionLengthBucket
            {
                Length = b.Label,
                FromSeconds = b.From,
                Entries = counts.GetValueOrDefault(i),
            }).ToList();
        }, cancellationToken);
}
