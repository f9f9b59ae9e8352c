using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>DAU, WAU, MAU and stickiness of a range and of the range before it, from the daily table.</summary>
internal sealed class EngagementQuery(SqlDialect dialect, TimeProvider time)
{
    private const int Week = 7;
    private const int Month = 30;

    private const string Installs = """
        SELECT COUNT(*) FROM players p WHERE game_id = @GameId AND created_at >= @FromMs AND created_at < @ToMs /*players p*/
        """;

    /// <summary>The engagement of the range and of the one before it.</summary>
    public async Task<Engagement> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken) =>
        (await WithActivePlayersAsync(gameId, range, segment, cancellationToken)).Engagement;

    /// <summary>The engagement, and the distinct players active in the range itself, counted in the same read.</summary>
    public async Task<(Engagement Engagement, long ActivePlayers)> WithActivePlayersAsync(int gameId, DayRange range,
        Segment segment, CancellationToken cancellationToken)
    {
        var today = DayRange.DayOf(time.GetUtcNow());
        var asOf = Math.Max(range.FromDay, Math.Min(range.ToDay - 1, today - 1));
        var before = asOf - range.Length;
        var previous = new DayRange(range.FromDay - range.Length, range.FromDay);
        // Three reads one after another on one connection: a figure page should not hold many at once.
        var (active, counts) = await dialect.ReadFiguresAsync(async scope =>
        {
            var days = await ActivePlayersQuery.DailyAsync(scope, gameId, new DayRange(before - Month + 1, asOf + 1),
                segment, cancellationToken);
            DayRange[] windows =
            [
                new(asOf - Week + 1, asOf + 1), new(asOf - Month + 1, asOf + 1),
                new(before - Week + 1, before + 1), new(before - Month + 1, before + 1), previous, range,
            ];
            var found = new long[windows.Length + 1];
            (await ActivePlayersQuery.DistinctAsync(scope, gameId, windows, segment, cancellationToken)).CopyTo(found, 0);
            found[windows.Length] = await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(
                segment.Apply(Installs), FigureArgs.Of(gameId, previous, segment), cancellationToken: cancellationToken));

            return (days, found);
        }, cancellationToken);
        double? Sticky(long day, long mau) => mau == 0 ? null
            : Rounded.Share(Enumerable.Range(0, Month).Average(i => (double)active.GetValueOrDefault(day - i)) / mau);
        return (new Engagement
        {
            AsOf = DayRange.Iso(asOf),
            PreviousAsOf = DayRange.Iso(before),
            Dau = active.GetValueOrDefault(asOf),
            Wau = counts[0],
            Mau = counts[1],
            Stickiness = Sticky(asOf, counts[1]),
            PreviousDau = active.GetValueOrDefault(before),
            PreviousWau = counts[2],
            PreviousMau = counts[3],
            PreviousStickiness = Sticky(before, counts[3]),
            PreviousActivePlayers = counts[4],
            PreviousNewPlayers = counts[6],
        }, counts[5]);
    }
}
