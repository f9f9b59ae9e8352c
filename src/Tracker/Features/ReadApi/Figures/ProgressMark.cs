using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where a game's progress stands: the time of the newest row (every row carries the time it was last added
/// to), and how many rows lie within a margin below it and what they add up to. A new or changed row moves the first;
/// a row committed a little after its time, under the newest, moves the others.</summary>
internal readonly record struct ProgressMark(long Newest, long Rows, long Steps)
{
    /// <summary>How far below a mark a changed row is still looked for: it covers writes committed a little after
    /// their time, or stamped by another instance's clock.</summary>
    public const long MarginMs = 60_000;

    private const string NewestSql = "SELECT COALESCE(MAX(updated_at), 0) FROM progress WHERE game_id = @GameId";

    private const string RecentSql = """
        SELECT COUNT(*) AS Rows, COALESCE(SUM(CAST(step_count AS BIGINT)), 0) AS Steps FROM progress
        WHERE game_id = @GameId AND updated_at >= @Since
        """;

    /// <summary>Rows changed since a margin before this mark are the ones a later look must read again.</summary>
    public long Since => Newest - MarginMs;

    /// <summary>The mark now, on a connection already lent: read it before what it guards.</summary>
    public static async Task<ProgressMark> ReadAsync(CommandScope scope, int gameId, CancellationToken cancellationToken)
    {
        var newest = await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(NewestSql,
            new { GameId = gameId }, cancellationToken: cancellationToken));
        var (rows, steps) = await scope.Connection.QuerySingleAsync<(long Rows, long Steps)>(new CommandDefinition(
            RecentSql, new { GameId = gameId, Since = newest - MarginMs }, cancellationToken: cancellationToken));
        return new ProgressMark(newest, rows, steps);
    }
}
