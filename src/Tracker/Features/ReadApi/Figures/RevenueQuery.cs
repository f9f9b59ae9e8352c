using Dapper;
using Roadblock.Tracker.Features.Payments;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Revenue per day and currency, and the latest receipts, masked.</summary>
internal sealed class RevenueQuery(SqlDialect dialect, MarkedDays markedDays)
{
    /// <summary>
    /// Also sets when Mask shows anything: a receipt of 8 characters is hidden whole, one of 9
    /// shows its last 4. The eight dots are fixed, so they don't tell the real length.
    /// </summary>
    private const int ShownReceiptCharacters = 4;

    /// <summary>
    /// A null currency and an empty one fall into the same group. Payers are distinct within one
    /// day and currency only, so adding rows up can count a player twice.
    /// </summary>
    private static readonly string Daily = $"""
        SELECT received_at / @DayMs AS Day, COALESCE(currency, '') AS Currency, COUNT(*) AS Payments,
            COUNT(DISTINCT player_id) AS Payers, {PriceBounds.SumParts("price_micros")}
        FROM payments pay WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs /*rows pay*/
        GROUP BY Day, COALESCE(currency, '')
        ORDER BY Day, Currency
        """;

    /// <summary>
    /// The id settles the order of payments received in the same millisecond, so the limit cuts at
    /// a definite row.
    /// </summary>
    private const string Latest = """
        SELECT received_at AS ReceivedAt, player_id AS PlayerId, price AS Price, currency AS Currency,
            is_subscription AS IsSubscription, receipt AS Receipt
        FROM payments pay WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs /*rows pay*/
        ORDER BY received_at DESC, id DESC
        LIMIT @Limit
        """;

    /// <summary>Payments, payers and amount per day and currency in the range, from kept days.</summary>
    public async Task<List<RevenueDay>> DailyAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var days = await markedDays.GetAsync("revenue", gameId, segment, range, true, async (scope, run) =>
        {
            // Each day of the run gets a list, even without payments, because the loop below looks
            // its day up and would throw on a missing key.
            var rows = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i, _ => new List<RevenueDay>());
            // Dapper fills a tuple by position, so the columns of Daily must keep this order.
            foreach (var r in await scope.Connection.QueryAsync<(long Day, string Currency, long Payments, long Payers,
                long AmountUnits, long AmountFraction)>(new CommandDefinition(segment.Apply(Daily),
                FigureArgs.Of(gameId, run, segment), cancellationToken: cancellationToken)))
            {
                rows[r.Day].Add(new RevenueDay
                {
                    Day = DayRange.Iso(r.Day),
                    Currency = r.Currency,
                    Payments = r.Payments,
                    Payers = r.Payers,
                    Amount = PriceBounds.Combine(r.AmountUnits, r.AmountFraction) / PriceBounds.MicrosPerUnit,
                });
            }

            return rows;
        }, cancellationToken);
        // Only the days are sorted here; the currencies within a day keep the order of the SQL.
        return days.OrderBy(d => d.Key).SelectMany(d => d.Value).ToList();
    }

    /// <summary>The newest payments of the range, their receipts masked.</summary>
    public Task<List<RecentReceipt>> RecentAsync(int gameId, DayRange range, Segment segment, int limit,
        CancellationToken cancellationToken)
    {
        var args = new DynamicParameters(FigureArgs.Of(gameId, range, segment));
        args.AddDynamicParams(new { Limit = limit });
        return dialect.ReadFiguresAsync(async scope =>
        {
            var rows = await scope.Connection.QueryAsync<(long ReceivedAt, long PlayerId, string? Price, string? Currency,
                long IsSubscription, string Receipt)>(new CommandDefinition(segment.Apply(Latest),
                args, cancellationToken: cancellationToken));
            return rows.Select(r => new RecentReceipt
            {
                ReceivedAt = DayRange.IsoTime(r.ReceivedAt),
                PlayerId = r.PlayerId,
                Price = r.Price,
                Currency = r.Currency,
                IsSubscription = r.IsSubscription != 0,
                Receipt = Mask(r.Receipt),
            }).ToList();
        }, cancellationToken);
    }

    /// <summary>The receipt with all but its last four characters hidden; short receipts are hidden whole.</summary>
    public static string Mask(string receipt) =>
        receipt.Length <= 2 * ShownReceiptCharacters
            ? new string('•', 8)
            : new string('•', 8) + receipt[^ShownReceiptCharacters..];
}
