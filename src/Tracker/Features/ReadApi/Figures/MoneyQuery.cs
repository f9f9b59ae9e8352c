using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>ARPDAU (payments, ads, both), ARPPU, payer conversion, revenue per player of install cohorts and the day of
/// the first payment, each per currency.</summary>
internal sealed class MoneyQuery(SqlDialect dialect, AdImpressionReader ads, ActivityDays activityDays, TimeProvider time)
{
    /// <summary>The currency ad networks report revenue in.</summary>
    public const string AdCurrency = "USD";

    /// <summary>The days after install that revenue per player is given for.</summary>
    public static readonly int[] LtvDays = [1, 7, 30];

    private static readonly (long From, string Label)[] FirstPaymentBuckets =
    [
        (0, "install day"), (1, "day 1"), (2, "day 2-3"), (4, "day 4-7"), (8, "day 8-14"), (15, "day 15-30"),
        (31, "day 31+"),
    ];

    // Money is summed as floating point, in SQL and after: these figures are rounded anyway, and no number of
    // payments overflows them.
    private const string Payments = """
        SELECT received_at / @DayMs AS Day, COALESCE(currency, '') AS Currency, player_id AS PlayerId,
            COALESCE(SUM(CAST(price_micros AS DOUBLE PRECISION)), 0.0) AS Micros
        FROM payments pay WHERE game_id = @GameId AND received_at >= @FromMs AND received_at < @ToMs /*rows pay*/
        GROUP BY received_at / @DayMs, COALESCE(currency, ''), player_id
        """;

    private const string Installs = """
        SELECT created_at / @DayMs AS Day, COUNT(*) AS Players
        FROM players p WHERE game_id = @GameId AND created_at >= @FromMs AND created_at < @ToMs /*players p*/
        GROUP BY created_at / @DayMs
        """;

    // Payments of the range's installs up to the last day an LTV figure needs, by days after install.
    private const string CohortPayments = """
        SELECT p.created_at / @DayMs AS CohortDay, COALESCE(pay.currency, '') AS Currency,
            pay.received_at / @DayMs - p.created_at / @DayMs AS Offset,
            COALESCE(SUM(CAST(pay.price_micros AS DOUBLE PRECISION)), 0.0) AS Micros
        FROM payments pay JOIN players p ON p.id = pay.player_id
        WHERE pay.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            AND pay.received_at >= @FromMs /*players p*/
        GROUP BY p.created_at / @DayMs, COALESCE(pay.currency, ''), pay.received_at / @DayMs - p.created_at / @DayMs
        """;

    private const string FirstPayment = """
        SELECT MIN(pay.received_at) / @DayMs - p.created_at / @DayMs AS Offset
        FROM payments pay JOIN players p ON p.id = pay.player_id
        WHERE pay.game_id = @GameId AND p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
            AND pay.received_at >= @FromMs /*players p*/
        GROUP BY pay.player_id, p.created_at
        """;

    /// <summary>The money of the range.</summary>
    public async Task<MoneyFigures> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var args = FigureArgs.Of(gameId, range, segment);
        // The payment reads share one connection; the ads and the active players are read beside them.
        var paymentsTask = dialect.ReadFiguresAsync(async scope => (
            Payments: await Query<(long Day, string Currency, long PlayerId, double Micros)>(scope, segment.Apply(Payments), args, cancellationToken),
            Installs: await Query<(long Day, long Players)>(scope, segment.Apply(Installs), args, cancellationToken),
            Cohorts: await Query<(long CohortDay, string Currency, long Offset, double Micros)>(scope, segment.Apply(CohortPayments), args, cancellationToken),
            First: await Query<long>(scope, segment.Apply(FirstPayment), args, cancellationToken)), cancellationToken);
        var adsTask = ads.ReadAsync(gameId, range, segment, cancellationToken);
        var activeTask = activityDays.ReadAsync(gameId, range, segment, cancellationToken);
        await Task.WhenAll(paymentsTask, adsTask, activeTask);
        var today = DayRange.DayOf(time.GetUtcNow());
        var payments = paymentsTask.Result.Payments;
        var installsTask = paymentsTask.Result.Installs;
        var cohortTask = paymentsTask.Result.Cohorts;
        var firstTask = paymentsTask.Result.First;
        var daily = ActivePlayersQuery.Daily(activeTask.Result, range);
        var adByDay = adsTask.Result.GroupBy(a => a.Day).ToDictionary(g => g.Key, g => g.Sum(a => a.Revenue));
        var currencies = payments.Select(p => p.Currency).Concat(adByDay.Count > 0 ? [AdCurrency] : [])
            .Distinct().Order(StringComparer.Ordinal).ToList();
        var figures = new MoneyFigures { ActivePlayers = activeTask.Result.Distinct(range) };
        var dauDays = Enumerable.Range(0, (int)range.Length).Sum(i => daily.GetValueOrDefault(range.FromDay + i));
        foreach (var currency in currencies)
        {
            var paid = payments.Where(p => p.Currency == currency).ToList();
            var revenue = paid.Sum(p => p.Micros) / 1e6;
            var adRevenue = currency == AdCurrency ? adByDay.Values.Sum() : 0;
            var payers = paid.Select(p => p.PlayerId).Distinct().LongCount();
            figures.Currencies.Add(new MoneySummary
            {
                Currency = currency,
                Revenue = Rounded.Money(revenue),
                AdRevenue = Rounded.Money(adRevenue),
                Payers = payers,
                Arppu = payers == 0 ? null : Rounded.Money(revenue / payers),
                Arpdau = Per(revenue, dauDays),
                AdArpdau = Per(adRevenue, dauDays),
                TotalArpdau = Per(revenue + adRevenue, dauDays),
                PayerConversion = Rounded.Share(payers, figures.ActivePlayers),
            });
            var byDay = paid.GroupBy(p => p.Day).ToDictionary(g => g.Key, g => (Revenue: g.Sum(p => p.Micros) / 1e6, Payers: g.LongCount()));
            for (var day = range.FromDay; day < range.ToDay; day++)
            {
                var (dayRevenue, dayPayers) = byDay.GetValueOrDefault(day);
                var dayAds = currency == AdCurrency ? adByDay.GetValueOrDefault(day) : 0;
                var players = daily.GetValueOrDefault(day);
                figures.Days.Add(new MoneyDay
                {
                    Day = DayRange.Iso(day),
                    Partial = day >= today,
                    Currency = currency,
                    ActivePlayers = players,
                    Payers = dayPayers,
                    Revenue = Rounded.Money(dayRevenue),
                    AdRevenue = Rounded.Money(dayAds),
                    Arpdau = Per(dayRevenue, players),
                    AdArpdau = Per(dayAds, players),
                    TotalArpdau = Per(dayRevenue + dayAds, players),
                    PayerConversion = Rounded.Share(dayPayers, players),
                });
            }
        }

        var installs = installsTask.ToDictionary(i => i.Day, i => i.Players);
        foreach (var cohort in cohortTask.GroupBy(c => (c.CohortDay, c.Currency))
            .OrderBy(c => c.Key.CohortDay).ThenBy(c => c.Key.Currency, StringComparer.Ordinal))
        {
            var players = installs.GetValueOrDefault(cohort.Key.CohortDay);
            if (players == 0)
            {
                continue;
            }

            double? By(int offset) => cohort.Key.CohortDay + offset >= today ? null
                : Rounded.Money(cohort.Where(c => c.Offset <= offset).Sum(c => c.Micros) / 1e6 / players);
            figures.Cohorts.Add(new LtvCohort
            {
                InstallDay = DayRange.Iso(cohort.Key.CohortDay),
                Currency = cohort.Key.Currency,
                Players = players,
                Day1 = By(1),
                Day7 = By(7),
                Day30 = By(30),
                ToDate = Rounded.Money(cohort.Sum(c => c.Micros) / 1e6 / players),
            });
        }

        var first = firstTask;
        figures.FirstPayments = FirstPaymentBuckets.Select((b, i) => new FirstPaymentBucket
        {
            Days = b.Label,
            FromDays = b.From,
            Payers = first.LongCount(o => o >= b.From && (i + 1 == FirstPaymentBuckets.Length || o < FirstPaymentBuckets[i + 1].From)),
        }).ToList();
        return figures;
    }

    private static double? Per(double amount, long players) => players == 0 ? null : Rounded.Money(amount / players);

    private static async Task<List<T>> Query<T>(CommandScope scope, string sql, FigureArgs args,
        CancellationToken cancellationToken) => (await scope.Connection.QueryAsync<T>(new CommandDefinition(sql, args,
        cancellationToken: cancellationToken))).ToList();
}
