using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Retention by install day: each cohort's size and its share active 1, 3, 7, 14 and 30 days later.</summary>
internal sealed class RetentionQuery(SqlDialect dialect, TimeProvider time)
{
    /// <summary>The days after install that retention is given for.</summary>
    public static readonly int[] Offsets = [1, 3, 7, 14, 30];

    private const string Cohort = """
        SELECT p.id, p.created_at / @DayMs FROM players p
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs /*players p*/
        """;

    /// <summary>The cohorts that installed in the range, oldest first (days without installs are left out).</summary>
    public async Task<List<RetentionCohort>> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var rows = await dialect.ReadFiguresAsync(async scope =>
        {
            // Each player's cohort day, then a bit per retention day on which the daily table has the player.
            var players = new Dictionary<long, (long Day, int Seen)>();
            await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(
                segment.Apply(Cohort), FigureArgs.Of(gameId, range, segment), cancellationToken: cancellationToken)))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    players[CohortDays.Long(reader, 0)] = (CohortDays.Long(reader, 1), 0);
                }
            }

            var last = Offsets[^1];
            await CohortDays.ReadAsync(scope, gameId, new DayRange(range.FromDay + 1, range.ToDay + last), (player, day, _) =>
            {
                if (players.TryGetValue(player, out var p) && Array.IndexOf(Offsets, (int)Math.Min(day - p.Day, last + 1)) is var i and >= 0)
                {
                    players[player] = (p.Day, p.Seen | (1 << i));
                }
            }, cancellationToken);
            return players.Values.GroupBy(p => p.Day).OrderBy(g => g.Key).Select(g =>
            {
                long Count(int i) => g.LongCount(p => (p.Seen & (1 << i)) != 0);
                return (CohortDay: g.Key, Players: g.LongCount(), Day1: Count(0), Day3: Count(1), Day7: Count(2),
                    Day14: Count(3), Day30: Count(4));
            }).ToList();
        }, cancellationToken);
        return rows.Select(r =>
        {
            double? Share(int offset, long active) =>
                r.CohortDay + offset > today ? null : Rounded.Share((double)active / r.Players);
            var running = Offsets.Where(n => r.CohortDay + n == today).ToList();
            return new RetentionCohort
            {
                InstallDay = DayRange.Iso(r.CohortDay),
                Partial = r.CohortDay >= today || running.Count > 0,
                PartialDays = string.Join(" ", running),
                Players = r.Players,
                Day1 = Share(1, r.Day1),
                Day3 = Share(3, r.Day3),
                Day7 = Share(7, r.Day7),
                Day14 = Share(14, r.Day14),
                Day30 = Share(30, r.Day30),
            };
        }).ToList();
    }
}
