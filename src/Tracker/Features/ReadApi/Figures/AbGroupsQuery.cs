using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A/B groups of the players who installed in the range: sizes, retention, play time, progress.</summary>
internal sealed class AbGroupsQuery(SqlDialect dialect, TimeProvider time)
{
    /// <summary>The step whose attempt counts as reaching level 5.</summary>
    public const string Level5 = "L005";

    private const string Sql = """
        SELECT p.ab_test_id AS AbTestId, p.ab_test_group AS AbTestGroup, COUNT(*) AS Players,
            SUM(CASE WHEN p.created_at / @DayMs + 1 <= @Today THEN 1 ELSE 0 END) AS Day1Due,
            SUM(CASE WHEN d1.player_id IS NULL THEN 0 ELSE 1 END) AS Day1Active,
            SUM(CASE WHEN p.created_at / @DayMs + 7 <= @Today THEN 1 ELSE 0 END) AS Day7Due,
            SUM(CASE WHEN d7.player_id IS NULL THEN 0 ELSE 1 END) AS Day7Active,
            CAST(COALESCE(SUM(s.seconds), 0) AS BIGINT) AS Seconds,
            SUM(CASE WHEN l.player_id IS NULL THEN 0 ELSE 1 END) AS ReachedLevel5
        FROM players p
        LEFT JOIN player_days d1 ON d1.game_id = p.game_id AND d1.player_id = p.id AND d1.day = p.created_at / @DayMs + 1
        LEFT JOIN player_days d7 ON d7.game_id = p.game_id AND d7.player_id = p.id AND d7.day = p.created_at / @DayMs + 7
        LEFT JOIN (
            SELECT player_id, SUM(session_seconds) AS seconds FROM player_days
            WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
            GROUP BY player_id) s ON s.player_id = p.id
        LEFT JOIN (
            SELECT DISTINCT player_id FROM progress WHERE game_id = @GameId AND step_name = @Level5) l
            ON l.player_id = p.id
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs AND p.ab_test_id IS NOT NULL
            AND p.ab_test_group IS NOT NULL
        GROUP BY p.ab_test_id, p.ab_test_group
        ORDER BY p.ab_test_id, p.ab_test_group
        """;

    /// <summary>The groups of the range's install cohort.</summary>
    public Task<List<AbGroupFigure>> RunAsync(int gameId, DayRange range, CancellationToken cancellationToken)
    {
        var a = FigureArgs.Of(gameId, range);
        var args = new { a.GameId, a.FromDay, a.ToDay, a.FromMs, a.ToMs, a.DayMs, Today = DayRange.DayOf(time.GetUtcNow()), Level5 };
        return dialect.ReadFiguresAsync(async scope =>
        {
            var rows = await scope.Connection.QueryAsync<(long AbTestId, long AbTestGroup, long Players, long Day1Due,
                long Day1Active, long Day7Due, long Day7Active, long Seconds, long ReachedLevel5)>(
                new CommandDefinition(Sql, args, cancellationToken: cancellationToken));
            return rows.Select(r => new AbGroupFigure
            {
                AbTestId = r.AbTestId,
                Group = r.AbTestGroup,
                Players = r.Players,
                Day1Retention = r.Day1Due == 0 ? null : (double)r.Day1Active / r.Day1Due,
                Day7Retention = r.Day7Due == 0 ? null : (double)r.Day7Active / r.Day7Due,
                SessionSecondsPerPlayer = (double)r.Seconds / r.Players,
                ReachedLevel5 = (double)r.ReachedLevel5 / r.Players,
            }).ToList();
        }, cancellationToken);
    }
}
