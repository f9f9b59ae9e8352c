using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>DAU, WAU, MAU and stickiness of a range and of the range before it, from the daily table.</summary>
internal sealed class EngagementQuery(SqlDialect dialect, TimeProvider time)
{
    private const int Week = 7;
    private const int Month = 30;

    private const string Daily = """
        SELECT day AS Day, COUNT(*) AS Players FROM player_days
        WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
        GROUP BY day
        """;

    // One probe of the daily table's key per player who existed before the window's end.
    private const string Distinct = """
        SELECT COUNT(*) FROM players p
        WHERE p.game_id = @GameId AND p.created_at < @ToMs AND EXISTS (
            SELECT 1 FROM player_days d
            WHERE d.game_id = p.game_id AND d.player_id = p.id AND d.day >= @FromDay AND d.day < @ToDay)
        """;

    private const string Installs = """
        SELECT COUNT(*) FROM players WHERE game_id = @GameId AND created_at >= @FromMs AND created_at < @ToMs
        """;

    /// <summary>The engagement of the range and of the one before it.</summary>
    public async Task<Engagement> RunAsync(int gameId, DayRange range, CancellationToken cancellationToken)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var asOf = Math.Max(range.FromDay, Math.Min(range.ToDay - 1, today - 1));
        var before = asOf - range.Length;
        var previous = new DayRange(range.FromDay - range.Length, range.FromDay);
        var daily = dialect.ReadAsync(scope => Query<(long Day, long Players)>(scope, Daily,
            new DayRange(before - Month + 1, asOf + 1), gameId, cancellationToken), cancellationToken);
        var counts = new[]
        {
            Count(Distinct, new DayRange(asOf - Week + 1, asOf + 1)), Count(Distinct, new DayRange(asOf - Month + 1, asOf + 1)),
            Count(Distinct, new DayRange(before - Week + 1, before + 1)), Count(Distinct, new DayRange(before - Month + 1, before + 1)),
            Count(Distinct, previous), Count(Installs, previous),
        };
        await Task.WhenAll([daily, .. counts]);
        var active = daily.Result.ToDictionary(d => d.Day, d => d.Players);
        double? Sticky(long day, long mau) => mau == 0 ? null
            : Rounded.Share(Enumerable.Range(0, Month).Average(i => (double)active.GetValueOrDefault(day - i)) / mau);
        return new Engagement
        {
            AsOf = DayRange.Iso(asOf),
            PreviousAsOf = DayRange.Iso(before),
            Dau = active.GetValueOrDefault(asOf),
            Wau = counts[0].Result,
            Mau = counts[1].Result,
            Stickiness = Sticky(asOf, counts[1].Result),
            PreviousDau = active.GetValueOrDefault(before),
            PreviousWau = counts[2].Result,
            PreviousMau = counts[3].Result,
            PreviousStickiness = Sticky(before, counts[3].Result),
            PreviousActivePlayers = counts[4].Result,
            PreviousNewPlayers = counts[5].Result,
        };

        Task<long> Count(string sql, DayRange window) => dialect.ReadAsync(scope => scope.Connection
            .ExecuteScalarAsync<long>(new CommandDefinition(sql, FigureArgs.Of(gameId, window),
                cancellationToken: cancellationToken)), cancellationToken);
    }

    private static async Task<List<T>> Query<T>(CommandScope scope, string sql, DayRange window, int gameId,
        CancellationToken cancellationToken) => (await scope.Connection.QueryAsync<T>(new CommandDefinition(sql,
        FigureArgs.Of(gameId, window), cancellationToken: cancellationToken))).ToList();
}
