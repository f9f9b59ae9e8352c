/*
 * Builds a game's money report for a range of days and a segment from three reads started
 * together: payments, ad impressions and daily activity. Payments come back as one row per day,
 * currency and player, and all later grouping happens in memory on those rows. From them RunAsync
 * makes a summary and daily rows per currency, then install cohorts, then first-payment buckets.
 * Payments are read past the range's end, up to today, because cohorts keep earning after it;
 * summaries and days use only those inside the range. Amounts stay in micros until divided by 1e6,
 * and rounding comes last.
 */
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>ARPDAU (payments, ads, both), ARPPU, payer conversion, revenue per player of install cohorts and the day of
/// the first payment, each per currency.</summary>
internal sealed class MoneyQuery(AdImpressionReader ads, ActivityDays activityDays, MarkedDays markedDays, TimeProvider time)
{
    /// <summary>The currency ad networks report revenue in.</summary>
    public const string AdCurrency = "USD";

    /// <summary>The days after install that revenue per player is given for.</summary>
    public static readonly int[] LtvDays = [1, 7, 30];

    /// <summary>
    /// Lower bounds are inclusive and must ascend: a bucket ends just before the next one's From,
    /// and the last has no end. A changed bound therefore moves the neighbouring bucket too, and
    /// its label has to follow.
    /// </summary>
    private static readonly (long From, string Label)[] FirstPaymentBuckets =
    [
        (0, "install day"), (1, "day 1"), (2, "day 2-3"), (4, "day 4-7"), (8, "day 8-14"), (15, "day 15-30"),
        (31, "day 31+"),
    ];

    // Money is summed as floating point, in SQL and after: these figures are rounded anyway, and no number of
    // payments overflows them. Per day, currency and player, with the player's install day for the cohorts.
    private const string Payments = """
        SELECT pay.received_at / @DayMs AS Day, COALESCE(pay.currency, '') AS Currency, pay.player_id AS PlayerId,
            p.created_at / @DayMs AS CreatedDay, COALESCE(SUM(CAST(pay.price_micros AS DOUBLE PRECISION)), 0.0) AS Micros
        FROM payments pay LEFT JOIN players p ON p.id = pay.player_id AND p.game_id = @GameId
        WHERE pay.game_id = @GameId AND pay.received_at >= @FromMs AND pay.received_at < @ToMs /*players p*/
        GROUP BY pay.received_at / @DayMs, COALESCE(pay.currency, ''), pay.player_id, p.created_at / @DayMs
        """;

    /// <summary>The money of the range.</summary>
    public async Task<MoneyFigures> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        // The clock is read once, so the partial flags and the cohort cut-offs agree even if
        // midnight passes during the call.
        var today = DayRange.DayOf(time.GetUtcNow());
        // The cohorts' payments run from the range's start up to today.
        var paymentsTask = markedDays.GetAsync("money-payments", gameId, segment,
            new DayRange(range.FromDay, Math.Max(range.ToDay, today + 1)), true, async (scope, run) =>
            {
                // Each day of the run gets a list up front, so days without payments return an
                // empty one. The indexer below also relies on this: a row dated outside the run
                // would throw.
                var rows = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i, _ => new List<PaymentRow>());
                // Dapper fills a value tuple by column position, not by name, so the tuple's order
                // must match the SELECT list of Payments.
                foreach (var r in await Query<(long Day, string Currency, long PlayerId, long? CreatedDay, double Micros)>(
                    scope, segment.Apply(Payments), FigureArgs.Of(gameId, run, segment), cancellationToken))
                {
                    rows[r.Day].Add(new PaymentRow(r.Day, r.Currency, r.PlayerId, r.CreatedDay, r.Micros));
                }

                return rows;
            }, cancellationToken);
        var adsTask = ads.ReadAsync(gameId, range, segment, cancellationToken);
        var activeTask = activityDays.ReadAsync(gameId, range, segment, cancellationToken);
        await Task.WhenAll(paymentsTask, adsTask, activeTask);
        var kept = paymentsTask.Result.OrderBy(d => d.Key).SelectMany(d => d.Value).ToList();
        // Drops the days after the range that were read only for the cohorts.
        var payments = kept.Where(p => p.Day < range.ToDay).ToList();
        // A payment with no matching player row has a null CreatedDay, which fails both
        // comparisons: it counts as revenue above but belongs to no cohort.
        var cohortPayments = kept.Where(p => p.CreatedDay >= range.FromDay && p.CreatedDay < range.ToDay).ToList();
        // Offset is days since install: a payment on day 103 by a player installed on day 100
        // lands in offset 3.
        var cohortTask = cohortPayments.GroupBy(p => (CohortDay: p.CreatedDay!.Value, p.Currency, Offset: p.Day - p.CreatedDay!.Value))
            .Select(g => (g.Key.CohortDay, g.Key.Currency, g.Key.Offset, Micros: g.Sum(p => p.Micros))).ToList();
        // Grouped by player alone, not by currency, so someone who paid in two currencies counts
        // once, at the earlier day.
        var firstTask = cohortPayments.GroupBy(p => p.PlayerId).Select(g => g.Min(p => p.Day) - g.First().CreatedDay!.Value).ToList();
        var daily = ActivePlayersQuery.Daily(activeTask.Result, range);
        var adByDay = adsTask.Result.GroupBy(a => a.Day).ToDictionary(g => g.Key, g => g.Sum(a => a.Revenue));
        // USD joins the list whenever there are ad rows, so ad revenue has a row to appear on even
        // if nobody paid in USD. Distinct removes the repeat when somebody did.
        var currencies = payments.Select(p => p.Currency).Concat(adByDay.Count > 0 ? [AdCurrency] : [])
            .Distinct().Order(StringComparer.Ordinal).ToList();
        var figures = new MoneyFigures { ActivePlayers = activeTask.Result.Distinct(range) };
        // Sums the days' active players, so a player active on three days counts three times here
        // but once in ActivePlayers. The ARPDAU figures divide by this sum, payer conversion by
        // the distinct count.
        var dauDays = Enumerable.Range(0, (int)range.Length).Sum(i => daily.GetValueOrDefault(range.FromDay + i));
        foreach (var currency in currencies)
        {
            var paid = payments.Where(p => p.Currency == currency).ToList();
            var revenue = paid.Sum(p => p.Micros) / 1e6;
            var adRevenue = currency == AdCurrency ? adByDay.Values.Sum() : 0;
            // A player has a row for each day they paid on, so the range needs Distinct.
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
            // Within one day and currency each row is a different player, so counting rows gives
            // the payers.
            var byDay = paid.GroupBy(p => p.Day).ToDictionary(g => g.Key, g => (Revenue: g.Sum(p => p.Micros) / 1e6, Payers: g.LongCount()));
            for (var day = range.FromDay; day < range.ToDay; day++)
            {
                // A day without payments yields the default tuple, zero revenue and zero payers,
                // and still gets its row.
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

        foreach (var cohort in cohortTask.GroupBy(c => (c.CohortDay, c.Currency))
            .OrderBy(c => c.Key.CohortDay).ThenBy(c => c.Key.Currency, StringComparer.Ordinal))
        {
            // Cohort size is everyone installed that day, payers or not. The day lies inside the
            // range by the filter on cohortPayments, so the activity read for the range covers it.
            // Only cohorts with at least one payment reach this loop.
            var players = activeTask.Result.Day(cohort.Key.CohortDay).Installs;
            if (players == 0)
            {
                continue;
            }

            // Null until the offset day is over, so a running day never passes for a final figure.
            // With cohort day 100 and today 107, By(1) sums offsets up to 1, while By(7) is null
            // because 107 is not yet past; it fills in on day 108.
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
        // Buckets nobody falls in are still returned, with zero payers. An offset of 5 goes to the
        // bucket from 4, since 4 <= 5 < 8; the index check keeps the last bucket from looking for
        // a next one.
        figures.FirstPayments = FirstPaymentBuckets.Select((b, i) => new FirstPaymentBucket
        {
            Days = b.Label,
            FromDays = b.From,
            Payers = first.LongCount(o => o >= b.From && (i + 1 == FirstPaymentBuckets.Length || o < FirstPaymentBuckets[i + 1].From)),
        }).ToList();
        return figures;
    }

    /// <summary>
    /// Null, not zero, when nobody was active: there is no average to give.
    /// </summary>
    private static double? Per(double amount, long players) => players == 0 ? null : Rounded.Money(amount / players);

    private sealed record PaymentRow(long Day, string Currency, long PlayerId, long? CreatedDay, double Micros);

    private static async Task<List<T>> Query<T>(CommandScope scope, string sql, FigureArgs args,
        CancellationToken cancellationToken) => (await scope.Connection.QueryAsync<T>(new CommandDefinition(sql, args,
        cancellationToken: cancellationToken))).ToList();
}
