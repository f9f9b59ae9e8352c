using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Retention by install day: each cohort's size and its share active 1, 3, 7, 14 and 30 days later.</summary>
internal sealed class RetentionQuery(SqlDialect dialect, TimeProvider time)
{
    /// <summary>The days after install that retention is given for.</summary>
    public static readonly int[] Offsets = [1, 3, 7, 14, 30];

    private static readonly string Sql = $"""
        SELECT p.created_at / @DayMs AS CohortDay, COUNT(*) AS Players,
            {string.Join(", ", Offsets.Select(n => $"SUM(CASE WHEN d{n}.player_id IS NULL THEN 0 ELSE 1 END) AS Day{n}"))}
        FROM players p
        {string.Join("\n", Offsets.Select(n => $"LEFT JOIN player_days d{n} ON d{n}.game_id = p.game_id AND d{n}.player_id = p.id AND d{n}.day = p.created_at / @DayMs + {n}"))}
        WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs /*players p*/
        GROUP BY CohortDay
        ORDER BY CohortDay
        """;

    // Cohorts are independent, so a long range is read as a few shorter ones side by side, each on a read connection
    // of its own.
    private const int MostParts = 4;

    /// <summary>The cohorts that installed in the range, oldest first (days without installs are left out).</summary>
    public async Task<List<RetentionCohort>> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var parts = (int)Math.Min(MostParts, range.Length);
        var size = (range.Length + parts - 1) / parts;
        var reads = Enumerable.Range(0, parts)
            .Select(i => new DayRange(range.FromDay + i * size, Math.Min(range.ToDay, range.FromDay + (i + 1) * size)))
            .Where(part => part.FromDay < part.ToDay)
            .Select(part => dialect.ReadFiguresAsync(async scope => await scope.Connection.QueryAsync<(long CohortDay,
                long Players, long Day1, long Day3, long Day7, long Day14, long Day30)>(new CommandDefinition(
                segment.Apply(Sql), FigureArgs.Of(gameId, part, segment), cancellationToken: cancellationToken)), cancellationToken))
            .ToList();
        var rows = (await Task.WhenAll(reads)).SelectMany(r => r);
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
