/*
 * Computes the figures behind the per-game read routes and the player counts of the games list.
 * The reads go through dialect.ReadFiguresAsync, and a method with several statements runs them in
 * one such call so that they share a connection. Session seconds are the exception: IdPages splits
 * that history into many short reads, and the totals are built up in memory between them. Rows map
 * to classes by column alias but to tuples by column position, so the select order matters
 * wherever a tuple is read.
 */
using Dapper;
using Roadblock.Tracker.Features.Payments;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>The read API's queries: explicit SQL through Dapper on the dialect's read connections, the same on both
/// databases.</summary>
internal sealed class ReadApiQueries(SqlDialect dialect, TrackerOptions options)
{
    /// <summary>A page of the game's players, newest first, and the total count.</summary>
    public async Task<(long Total, IReadOnlyList<PlayerSummary> Players)> ListPlayersAsync(int gameId, int limit,
        int offset, CancellationToken cancellationToken)
    {
        // Sorting by the unique id keeps the page order definite, which LIMIT and OFFSET need.
        // Players added between two requests shift later pages, so a row can show up twice.
        const string sql = """
            SELECT id AS PlayerId, device_id AS DeviceId, platform AS Platform, device_model AS DeviceModel,
                device_os AS DeviceOs, lang AS Lang, client_version AS ClientVersion, advertiser_id AS AdvertiserId,
                CASE WHEN push_token IS NULL THEN 0 ELSE 1 END AS HasPushToken,
                ab_test_id AS AbTestId, ab_test_group AS AbTestGroup,
                reported_ab_test_id AS ReportedAbTestId, reported_ab_test_group AS ReportedAbTestGroup,
                created_at AS CreatedAt, last_seen_at AS LastSeenAt
            FROM players WHERE game_id = @GameId
            ORDER BY id DESC
            LIMIT @Limit OFFSET @Offset
            """;
        return await dialect.ReadFiguresAsync(async scope =>
        {
            var connection = scope.Connection;
            var total = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
                "SELECT COUNT(*) FROM players WHERE game_id = @GameId", new { GameId = gameId },
                cancellationToken: cancellationToken));
            var players = await connection.QueryAsync<PlayerSummary>(new CommandDefinition(sql,
                new { GameId = gameId, Limit = limit, Offset = offset }, cancellationToken: cancellationToken));
            return (total, players.AsList());
        }, cancellationToken);
    }

    /// <summary>Players stored per game.</summary>
    public async Task<Dictionary<int, long>> PlayersPerGameAsync(CancellationToken cancellationToken) =>
        await dialect.ReadFiguresAsync(async scope =>
        {
            // Grouping returns no row for a game without players, so callers must read a missing
            // key as zero.
            var rows = await scope.Connection.QueryAsync<(long GameId, long Players)>(new CommandDefinition(
                "SELECT game_id, COUNT(*) FROM players GROUP BY game_id", cancellationToken: cancellationToken));
            return rows.ToDictionary(r => (int)r.GameId, r => r.Players);
        }, cancellationToken);

    /// <summary>The game's session seconds, over its whole history read in pages of ids.</summary>
    public async Task<SessionSummary> SessionSecondsAsync(int gameId, CancellationToken cancellationToken)
    {
        var summary = new SessionSummary();
        // Days and players are shared by both tables, so a day or player found in both is merged.
        // The sorted keys also give the days in ascending order without a later sort.
        var days = new SortedDictionary<long, (long Seconds, long Entries)>();
        var players = new HashSet<long>();
        foreach (var table in (IdPages.Table[])[IdPages.Table.SessionEntries, IdPages.Table.LegacySessions])
        {
            // "+game_id" keeps the game's index out of the plan: a page is a range of the primary key.
            var page = "SELECT received_at / @DayMs AS DayNumber, player_id AS PlayerId, "
                + "CAST(SUM(duration) AS BIGINT) AS Seconds, COUNT(*) AS Entries FROM " + IdPages.Name(table)
                + " WHERE id > @After AND id <= @Until AND +game_id = @GameId GROUP BY DayNumber, player_id";
            // Start again at zero for each table, because entry and legacy figures are reported
            // separately. Integer division in the page's SQL numbers the days from the Unix epoch:
            // a received_at of 2 * DayMs + 5 falls in day 2.
            long seconds = 0, count = 0;
            // Pages are cut by id across all games, so one may hold no row of this game. With
            // ReadPageIds at 1000 and a highest id of 2500, the ranges are 1 to 1000, 1001 to 2000
            // and 2001 to 2500. They are awaited one after another, which lets the callback change
            // the captured totals without a lock.
            await IdPages.ForEachAsync(dialect, table, options.Storage.ReadPageIds, async (scope, after, until) =>
            {
                var rows = await scope.Connection.QueryAsync<(long DayNumber, long PlayerId, long Seconds, long Entries)>(
                    new CommandDefinition(page, new { GameId = gameId, PlayerDays.DayMs, After = after, Until = until },
                        cancellationToken: cancellationToken));
                foreach (var row in rows)
                {
                    seconds += row.Seconds;
                    count += row.Entries;
                    // Sums can be added across pages but distinct counts cannot: a player with
                    // entries in three pages would count three times, so the ids themselves are
                    // collected.
                    players.Add(row.PlayerId);
                    // A missing day reads as (0, 0), so its first row needs no special case. One
                    // day may arrive in many rows, from several players, pages or both tables.
                    var day = days.GetValueOrDefault(row.DayNumber);
                    days[row.DayNumber] = (day.Seconds + row.Seconds, day.Entries + row.Entries);
                }
            }, cancellationToken);
            if (table == IdPages.Table.SessionEntries)
            {
                (summary.EntrySeconds, summary.Entries) = (seconds, count);
            }
            else
            {
                (summary.LegacySeconds, summary.LegacyReports) = (seconds, count);
            }
        }

        summary.TotalSeconds = summary.EntrySeconds + summary.LegacySeconds;
        summary.Players = players.Count;
        // Multiplying the day number by DayMs gives that day's UTC midnight. Days without any
        // entry are absent rather than listed with zero.
        summary.Days = days.Select(d => new DaySeconds
        {
            Day = DateTimeOffset.FromUnixTimeMilliseconds(d.Key * PlayerDays.DayMs).ToString("yyyy-MM-dd",
                System.Globalization.CultureInfo.InvariantCulture),
            Seconds = d.Value.Seconds,
            Entries = d.Value.Entries,
        }).ToList();
        return summary;
    }

    /// <summary>The level funnel from the game's progress.</summary>
    public async Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int gameId, CancellationToken cancellationToken)
    {
        // CASE without ELSE yields null, which COUNT ignores, so only players with a status 1 row
        // count as completed. If one player has a status 1 row with step_count 1 and another row
        // with step_count 3, the step shows 1 player, 1 completed, 4 attempts and 1 completion.
        // The casts keep the sums 64-bit integers, since PostgreSQL widens a SUM over BIGINT to
        // numeric.
        const string sql = """
            SELECT step_name AS StepName,
                COUNT(DISTINCT player_id) AS Players,
                COUNT(DISTINCT CASE WHEN status = 1 THEN player_id END) AS CompletedPlayers,
                CAST(SUM(step_count) AS BIGINT) AS Attempts,
                CAST(SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END) AS BIGINT) AS Completions,
                CAST(SUM(step_duration) AS BIGINT) AS Seconds
            FROM progress WHERE game_id = @GameId
            GROUP BY step_name
            ORDER BY step_name
            """;
        return await dialect.ReadFiguresAsync(async scope =>
        {
            var connection = scope.Connection;
            var steps = await connection.QueryAsync<FunnelStep>(new CommandDefinition(sql, new { GameId = gameId },
                cancellationToken: cancellationToken));
            return steps.AsList();
        }, cancellationToken);
    }

    /// <summary>The game's payments: totals and the most recent ones.</summary>
    public async Task<PaymentSummary> PaymentsAsync(int gameId, int recent, CancellationToken cancellationToken)
    {
        const string totals = """
            SELECT COUNT(*) AS Payments, COUNT(DISTINCT player_id) AS PayingPlayers
            FROM payments WHERE game_id = @GameId
            """;
        var byCurrency = $"""
            SELECT currency AS Currency, COUNT(*) AS Payments, {PriceBounds.SumParts("price_micros")}
            FROM payments WHERE game_id = @GameId
            GROUP BY currency
            ORDER BY currency
            """;
        const string latest = """
            SELECT player_id AS PlayerId, is_subscription AS IsSubscription, price AS Price, currency AS Currency,
                user_initiated AS UserInitiated, received_at AS ReceivedAt
            FROM payments WHERE game_id = @GameId
            ORDER BY id DESC
            LIMIT @Recent
            """;
        var args = new { GameId = gameId, Recent = recent };
        return await dialect.ReadFiguresAsync(async scope =>
        {
            var connection = scope.Connection;
            // An aggregate without GROUP BY returns exactly one row, so this also works for a game
            // without payments, giving zeros.
            var summary = await connection.QuerySingleAsync<PaymentSummary>(new CommandDefinition(totals, args,
                cancellationToken: cancellationToken));
            // Read by position: SumParts must supply the units column before the fraction column.
            // Payments without a currency form a group of their own, with a null Currency.
            var currencies = await connection.QueryAsync<(string? Currency, long Payments, long AmountUnits,
                long AmountFraction)>(new CommandDefinition(byCurrency, args, cancellationToken: cancellationToken));
            summary.ByCurrency = currencies.Select(c => new CurrencyTotal
            {
                Currency = c.Currency,
                Payments = c.Payments,
                TotalMicros = PriceBounds.Combine(c.AmountUnits, c.AmountFraction),
            }).ToList();
            summary.Recent = (await connection.QueryAsync<PaymentRow>(new CommandDefinition(latest, args,
                cancellationToken: cancellationToken))).AsList();
            return summary;
        }, cancellationToken);
    }

    /// <summary>The game's performance reports per device model.</summary>
    public async Task<IReadOnlyList<DevicePerformance>> PerformanceAsync(int gameId,
        CancellationToken cancellationToken)
    {
        // The cast gives both databases one result type, as PostgreSQL averages integers to
        // numeric.
        const string sql = """
            SELECT device_model AS DeviceModel, COUNT(*) AS Reports,
                CAST(AVG(initial_fps) AS DOUBLE PRECISION) AS AverageInitialFps,
                CAST(AVG(final_fps) AS DOUBLE PRECISION) AS AverageFinalFps
            FROM performance_reports WHERE game_id = @GameId
            GROUP BY device_model
            ORDER BY device_model
            """;
        const string preferred = """
            SELECT device_model AS DeviceModel, quality_setting AS QualitySetting, reports AS Reports
            FROM performance_quality WHERE game_id = @GameId
            """;
        return await dialect.ReadFiguresAsync(async scope =>
        {
            var connection = scope.Connection;
            var models = (await connection.QueryAsync<DevicePerformance>(new CommandDefinition(sql,
                new { GameId = gameId }, cancellationToken: cancellationToken))).AsList();
            var counts = await connection.QueryAsync<(string DeviceModel, long QualitySetting, long Reports)>(
                new CommandDefinition(preferred, new { GameId = gameId }, cancellationToken: cancellationToken));
            // Picks the setting with the most reports per model, and the higher setting on a tie:
            // with 5 reports for setting 1, 5 for setting 2 and 3 for setting 0, the result is 2.
            var best = counts.GroupBy(c => c.DeviceModel).ToDictionary(g => g.Key,
                g => g.OrderByDescending(c => c.Reports).ThenByDescending(c => c.QualitySetting).First().QualitySetting);
            foreach (var model in models)
            {
                // Models come from performance_reports, so one with no quality counts keeps a null
                // preference, and counts for a model without reports are ignored.
                model.PreferredQuality = best.TryGetValue(model.DeviceModel, out var q) ? q : null;
            }

            return models;
        }, cancellationToken);
    }
}
