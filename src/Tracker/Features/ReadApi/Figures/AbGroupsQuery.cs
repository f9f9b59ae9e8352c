using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A/B groups of the players who installed in the range: sizes, retention, play time, progress and revenue,
/// each with its interval and its difference against the test's first group.</summary>
internal sealed class AbGroupsQuery(SqlDialect dialect, TimeProvider time)
{
    /// <summary>The step whose attempt counts as reaching level 5.</summary>
    public const string Level5 = "L005";

    // The cohort, the players who reached level 5 and the daily table are each read once and matched in memory per
    // player: linear in what is read, with no probe per player.
    private const string Cohort = """
        SELECT p.id, p.created_at / @DayMs, p.ab_test_id, p.ab_test_group FROM players p
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            AND p.ab_test_id IS NOT NULL AND p.ab_test_group IS NOT NULL /*players p*/
        """;

    private const string Reached = "SELECT player_id FROM progress WHERE game_id = @GameId AND step_name = @Level5";

    private sealed class CohortPlayer(long day, long test, long group)
    {
        public long Day { get; } = day;
        public long Test { get; } = test;
        public long Group { get; } = group;
        public bool Day1;
        public bool Day7;
        public long Seconds;
    }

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
        args.AddDynamicParams(new { Level5 });
        var today = DayRange.DayOf(time.GetUtcNow());
        var groupsTask = dialect.ReadFiguresAsync(scope => GroupsAsync(scope, gameId, range, segment, today, args,
            cancellationToken), cancellationToken);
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

    private static async Task<List<(long AbTestId, long AbTestGroup, long Players, long Day1Due, long Day1Active,
        long Day7Due, long Day7Active, long ReachedLevel5, double Seconds, double SecondsSquared)>> GroupsAsync(
        CommandScope scope, int gameId, DayRange range, Segment segment, long today, DynamicParameters args,
        CancellationToken cancellationToken)
    {
        var players = new Dictionary<long, CohortPlayer>();
        await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(segment.Apply(Cohort),
            args, cancellationToken: cancellationToken)))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                players[CohortDays.Long(reader, 0)] = new CohortPlayer(CohortDays.Long(reader, 1),
                    CohortDays.Long(reader, 2), CohortDays.Long(reader, 3));
            }
        }

        var reached = (await scope.Connection.QueryAsync<long>(new CommandDefinition(Reached, args,
            cancellationToken: cancellationToken))).Where(players.ContainsKey).ToHashSet();
        await CohortDays.ReadAsync(scope, gameId, new DayRange(range.FromDay, range.ToDay + 7), (player, day, seconds) =>
        {
            if (!players.TryGetValue(player, out var p))
            {
                return;
            }

            p.Day1 |= day == p.Day + 1;
            p.Day7 |= day == p.Day + 7;
            if (day < range.ToDay)
            {
                p.Seconds += seconds;
            }
        }, cancellationToken);
        return players.GroupBy(p => (p.Value.Test, p.Value.Group)).OrderBy(g => g.Key.Test).ThenBy(g => g.Key.Group)
            .Select(g =>
            {
                var day1Due = g.Where(p => p.Value.Day + 1 <= today).ToList();
                var day7Due = g.Where(p => p.Value.Day + 7 <= today).ToList();
                return (g.Key.Test, g.Key.Group, g.LongCount(), day1Due.LongCount(), day1Due.LongCount(p => p.Value.Day1),
                    day7Due.LongCount(), day7Due.LongCount(p => p.Value.Day7), g.LongCount(p => reached.Contains(p.Key)),
                    (double)g.Sum(p => p.Value.Seconds), g.Sum(p => (double)p.Value.Seconds * p.Value.Seconds));
            }).ToList();
    }
}
