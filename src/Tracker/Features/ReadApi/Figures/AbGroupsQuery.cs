using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A/B groups of the players who installed in the range: sizes, retention, play time, progress and revenue,
/// each with its interval and its difference against the test's first group.</summary>
internal sealed class AbGroupsQuery(SqlDialect dialect, TimeProvider time)
{
    /// <summary>The step whose attempt counts as reaching level 5.</summary>
    public const string Level5 = "L005";

    // One row per player, summed per group: linear in the cohort. The players who reached level 5 are one uncorrelated
    // set (both databases build it once and look each player up in it), never a subquery run again per player. A day N counts, in numerator and denominator alike, only once it has come.
    private const string Sql = """
        SELECT AbTestId, AbTestGroup, COUNT(*) AS Players,
            SUM(Day1Due) AS Day1Due, SUM(Day1Due * Day1Active) AS Day1Active,
            SUM(Day7Due) AS Day7Due, SUM(Day7Due * Day7Active) AS Day7Active,
            SUM(Reached) AS ReachedLevel5,
            CAST(SUM(Seconds) AS DOUBLE PRECISION) AS Seconds,
            CAST(SUM(CAST(Seconds AS DOUBLE PRECISION) * Seconds) AS DOUBLE PRECISION) AS SecondsSquared
        FROM (
            SELECT p.ab_test_id AS AbTestId, p.ab_test_group AS AbTestGroup,
                CASE WHEN p.created_at / @DayMs + 1 <= @Today THEN 1 ELSE 0 END AS Day1Due,
                CASE WHEN d1.player_id IS NULL THEN 0 ELSE 1 END AS Day1Active,
                CASE WHEN p.created_at / @DayMs + 7 <= @Today THEN 1 ELSE 0 END AS Day7Due,
                CASE WHEN d7.player_id IS NULL THEN 0 ELSE 1 END AS Day7Active,
                CASE WHEN p.id IN (SELECT g.player_id FROM progress g WHERE g.game_id = @GameId
                    AND g.step_name = @Level5) THEN 1 ELSE 0 END AS Reached,
                CAST(COALESCE(s.seconds, 0) AS BIGINT) AS Seconds
            FROM players p
            LEFT JOIN player_days d1 ON d1.game_id = p.game_id AND d1.player_id = p.id
                AND d1.day = p.created_at / @DayMs + 1
            LEFT JOIN player_days d7 ON d7.game_id = p.game_id AND d7.player_id = p.id
                AND d7.day = p.created_at / @DayMs + 7
            LEFT JOIN (
                SELECT player_id, SUM(session_seconds) AS seconds FROM player_days
                WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
                GROUP BY player_id) s ON s.player_id = p.id
            WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
                AND p.ab_test_id IS NOT NULL AND p.ab_test_group IS NOT NULL /*players p*/
        ) AS x
        GROUP BY AbTestId, AbTestGroup
        ORDER BY AbTestId, AbTestGroup
        """;

    // Summed as floating point, as the statistics use it: no number of payments overflows it.
    private const string Revenue = """
        SELECT p.ab_test_id AS AbTestId, p.ab_test_group AS AbTestGroup, COALESCE(pay.currency, '') AS Currency,
            SUM(CAST(pay.price_micros AS DOUBLE PRECISION)) AS Micros
        FROM payments pay JOIN players p ON p.id = pay.player_id
        WHERE pay.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            AND p.ab_test_id IS NOT NULL AND p.ab_test_group IS NOT NULL AND pay.price_micros IS NOT NULL
            AND pay.received_at >= @FromMs AND pay.received_at < @ToMs /*players p*/
        GROUP BY p.ab_test_id, p.ab_test_group, COALESCE(pay.currency, ''), pay.player_id
        """;

    /// <summary>The groups of the range's install cohort.</summary>
    public async Task<AbGroups> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var args = new DynamicParameters(FigureArgs.Of(gameId, range, segment));
        args.AddDynamicParams(new { Today = DayRange.DayOf(time.GetUtcNow()), Level5 });
        var groupsTask = dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(long AbTestId,
            long AbTestGroup, long Players, long Day1Due, long Day1Active, long Day7Due, long Day7Active,
            long ReachedLevel5, double Seconds, double SecondsSquared)>(new CommandDefinition(segment.Apply(Sql), args,
            cancellationToken: cancellationToken))).ToList(), cancellationToken);
        var revenueTask = dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(long AbTestId,
            long AbTestGroup, string Currency, double Micros)>(new CommandDefinition(segment.Apply(Revenue), args,
            cancellationToken: cancellationToken))).ToList(), cancellationToken);
        await Task.WhenAll(groupsTask, revenueTask);
        var payers = revenueTask.Result.ToLookup(r => (r.AbTestId, r.AbTestGroup));
        var answer = new AbGroups { MinimumGroupSize = AbComparer.MinimumGroupSize };
        var data = new List<AbGroupData>();
        foreach (var r in groupsTask.Result)
        {
            answer.Groups.Add(new AbGroupFigure
            {
                AbTestId = r.AbTestId,
                Group = r.AbTestGroup,
                Players = r.Players,
                Day1Players = r.Day1Due,
                Day1Returned = r.Day1Active,
                Day1Retention = Rounded.Share(r.Day1Active, r.Day1Due),
                Day7Players = r.Day7Due,
                Day7Returned = r.Day7Active,
                Day7Retention = Rounded.Share(r.Day7Active, r.Day7Due),
                SessionSecondsPerPlayer = Rounded.Seconds(r.Seconds / r.Players),
                ReachedLevel5Players = r.ReachedLevel5,
                ReachedLevel5 = Rounded.Share((double)r.ReachedLevel5 / r.Players),
            });
            var revenue = payers[(r.AbTestId, r.AbTestGroup)].GroupBy(p => p.Currency).OrderBy(c => c.Key, StringComparer.Ordinal)
                .Select(c => ("revenuePerPlayer", c.Key, new Sample(r.Players, c.Sum(p => p.Micros / 1e6),
                    c.Sum(p => p.Micros / 1e6 * (p.Micros / 1e6)))));
            data.Add(new AbGroupData(r.AbTestId, r.AbTestGroup, r.Players,
                [("day1Retention", r.Day1Active, r.Day1Due), ("day7Retention", r.Day7Active, r.Day7Due),
                    ("reachedLevel5", r.ReachedLevel5, r.Players)],
                [("sessionSecondsPerPlayer", "", new Sample(r.Players, r.Seconds, r.SecondsSquared)), .. revenue]));
        }

        answer.Metrics = AbComparer.Compare(data);
        return answer;
    }
}
