using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Daily activity of a game, from the daily table the ingest keeps.</summary>
internal sealed class OverviewQuery(SqlDialect dialect, EngagementQuery engagement, TimeProvider time)
{
    private const string Daily = """
        SELECT day AS Day, COUNT(*) AS ActivePlayers, CAST(SUM(session_entries) AS BIGINT) AS SessionEntries,
            CAST(SUM(session_seconds) AS BIGINT) AS SessionSeconds,
            SUM(CASE WHEN session_entries > 0 THEN 1 ELSE 0 END) AS Reporting
        FROM player_days pd WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay /*rows pd*/
        GROUP BY day
        """;

    // The middle one or two of the day's seconds, read in index order: the count is known from the daily sums, so
    // this skips to the middle instead of numbering every row of the range.
    private const string DayMiddle = """
        SELECT AVG(CAST(session_seconds AS DOUBLE PRECISION)) FROM (
            SELECT session_seconds FROM player_days pd
            WHERE game_id = @GameId AND day = @Day AND session_entries > 0 /*rows pd*/
            ORDER BY session_seconds
            LIMIT @Take OFFSET @Skip) AS m
        """;

    private const string NewPlayers = """
        SELECT created_at / @DayMs AS Day, COUNT(*) AS Players
        FROM players p WHERE game_id = @GameId AND created_at >= @FromMs AND created_at < @ToMs /*players p*/
        GROUP BY Day
        """;

    /// <summary>The overview of the game over the range.</summary>
    public async Task<Overview> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var args = FigureArgs.Of(gameId, range, segment);
        // The reads are independent, so each takes a read connection of its own.
        var dailyTask = dialect.ReadFiguresAsync(async scope =>
        {
            var days = (await scope.Connection.QueryAsync<(long Day, long ActivePlayers, long SessionEntries,
                long SessionSeconds, long Reporting)>(new CommandDefinition(segment.Apply(Daily), args,
                cancellationToken: cancellationToken))).ToDictionary(d => d.Day);
            var medians = new Dictionary<long, double>();
            foreach (var (day, d) in days.Where(d => d.Value.Reporting > 0))
            {
                var middle = new DynamicParameters(args);
                middle.AddDynamicParams(new { Day = day, Take = 2 - d.Reporting % 2, Skip = (d.Reporting - 1) / 2 });
                medians[day] = await scope.Connection.ExecuteScalarAsync<double>(new CommandDefinition(
                    segment.Apply(DayMiddle), middle, cancellationToken: cancellationToken));
            }

            return (days, medians);
        }, cancellationToken);
        var installsTask = dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(long Day, long Players)>(
            new CommandDefinition(segment.Apply(NewPlayers), args, cancellationToken: cancellationToken)))
            .ToDictionary(d => d.Day, d => d.Players), cancellationToken);
        var engagementTask = engagement.WithActivePlayersAsync(gameId, range, segment, cancellationToken);
        await Task.WhenAll(dailyTask, installsTask, engagementTask);
        var ((daily, medians), installs) = (dailyTask.Result, installsTask.Result);
        var today = DayRange.DayOf(time.GetUtcNow());
        var overview = new Overview
        {
            ActivePlayers = engagementTask.Result.ActivePlayers,
            Engagement = engagementTask.Result.Engagement,
        };
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            daily.TryGetValue(day, out var d);
            var row = new DailyFigure
            {
                Day = DayRange.Iso(day),
                Partial = day >= today,
                ActivePlayers = d.ActivePlayers,
                NewPlayers = installs.GetValueOrDefault(day),
                SessionEntries = d.SessionEntries,
                SessionSeconds = d.SessionSeconds,
                MedianSessionSeconds = medians.TryGetValue(day, out var m) ? m : null,
            };
            overview.NewPlayers += row.NewPlayers;
            overview.SessionEntries += row.SessionEntries;
            overview.SessionSeconds += row.SessionSeconds;
            overview.Days.Add(row);
        }

        return overview;
    }
}
