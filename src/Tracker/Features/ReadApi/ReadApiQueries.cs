using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>The read API's queries: explicit SQL through Dapper on the dialect's read connections, the same on both
/// databases.</summary>
internal sealed class ReadApiQueries(SqlDialect dialect)
{
    /// <summary>A page of the game's players, newest first, and the total count.</summary>
    public async Task<(long Total, IReadOnlyList<PlayerSummary> Players)> ListPlayersAsync(int gameId, int limit,
        int offset, CancellationToken cancellationToken)
    {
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
            var rows = await scope.Connection.QueryAsync<(long GameId, long Players)>(new CommandDefinition(
                "SELECT game_id, COUNT(*) FROM players GROUP BY game_id", cancellationToken: cancellationToken));
            return rows.ToDictionary(r => (int)r.GameId, r => r.Players);
        }, cancellationToken);

    /// <summary>The game's session seconds.</summary>
    public async Task<SessionSummary> SessionSecondsAsync(int gameId, CancellationToken cancellationToken)
    {
        const string entries = """
            SELECT CAST(COALESCE(SUM(duration), 0) AS BIGINT) AS EntrySeconds, COUNT(*) AS Entries
            FROM session_entries WHERE game_id = @GameId
            """;
        const string legacy = """
            SELECT CAST(COALESCE(SUM(duration), 0) AS BIGINT) AS LegacySeconds, COUNT(*) AS LegacyReports
            FROM legacy_sessions WHERE game_id = @GameId
            """;
        const string players = """
            SELECT COUNT(*) FROM (
                SELECT player_id FROM session_entries WHERE game_id = @GameId
                UNION
                SELECT player_id FROM legacy_sessions WHERE game_id = @GameId) AS p
            """;
        const string days = """
            SELECT received_at / @DayMs AS DayNumber, CAST(SUM(duration) AS BIGINT) AS Seconds, COUNT(*) AS Entries
            FROM (
                SELECT received_at, duration FROM session_entries WHERE game_id = @GameId
                UNION ALL
                SELECT received_at, duration FROM legacy_sessions WHERE game_id = @GameId) AS s
            GROUP BY DayNumber
            ORDER BY DayNumber
            """;
        var args = new { GameId = gameId, PlayerDays.DayMs };
        return await dialect.ReadFiguresAsync(async scope =>
        {
            var connection = scope.Connection;
            var summary = await connection.QuerySingleAsync<SessionSummary>(new CommandDefinition(entries, args,
                cancellationToken: cancellationToken));
            var legacyRow = await connection.QuerySingleAsync<SessionSummary>(new CommandDefinition(legacy, args,
                cancellationToken: cancellationToken));
            summary.LegacySeconds = legacyRow.LegacySeconds;
            summary.LegacyReports = legacyRow.LegacyReports;
            summary.TotalSeconds = summary.EntrySeconds + summary.LegacySeconds;
            summary.Players = await connection.ExecuteScalarAsync<long>(new CommandDefinition(players, args,
                cancellationToken: cancellationToken));
            var perDay = await connection.QueryAsync<(long DayNumber, long Seconds, long Entries)>(new CommandDefinition(
                days, args, cancellationToken: cancellationToken));
            summary.Days = perDay.Select(d => new DaySeconds
            {
                Day = DateTimeOffset.FromUnixTimeMilliseconds(d.DayNumber * PlayerDays.DayMs).ToString("yyyy-MM-dd",
                    System.Globalization.CultureInfo.InvariantCulture),
                Seconds = d.Seconds,
                Entries = d.Entries,
            }).ToList();
            return summary;
        }, cancellationToken);
    }

    /// <summary>The level funnel from the game's progress.</summary>
    public async Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int gameId, CancellationToken cancellationToken)
    {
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
        const string byCurrency = """
            SELECT currency AS Currency, COUNT(*) AS Payments,
                CAST(COALESCE(SUM(price_micros), 0) AS BIGINT) AS TotalMicros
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
            var summary = await connection.QuerySingleAsync<PaymentSummary>(new CommandDefinition(totals, args,
                cancellationToken: cancellationToken));
            summary.ByCurrency = (await connection.QueryAsync<CurrencyTotal>(new CommandDefinition(byCurrency, args,
                cancellationToken: cancellationToken))).AsList();
            summary.Recent = (await connection.QueryAsync<PaymentRow>(new CommandDefinition(latest, args,
                cancellationToken: cancellationToken))).AsList();
            return summary;
        }, cancellationToken);
    }

    /// <summary>The game's performance reports per device model.</summary>
    public async Task<IReadOnlyList<DevicePerformance>> PerformanceAsync(int gameId,
        CancellationToken cancellationToken)
    {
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
            var best = counts.GroupBy(c => c.DeviceModel).ToDictionary(g => g.Key,
                g => g.OrderByDescending(c => c.Reports).ThenByDescending(c => c.QualitySetting).First().QualitySetting);
            foreach (var model in models)
            {
                model.PreferredQuality = best.TryGetValue(model.DeviceModel, out var q) ? q : null;
            }

            return models;
        }, cancellationToken);
    }
}
