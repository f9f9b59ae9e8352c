using System.Collections.Concurrent;
using System.Data;
using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Roadblock.Tracker.Storage;

/// <summary>The ingest store: the same explicit parameterized SQL for both databases, the dialect supplies connections.
/// Hot statements run through commands the dialect keeps prepared; cold paths use Dapper.</summary>
internal sealed class IngestStore(SqlDialect dialect) : IIngestStore
{
    private const int KnownPlayersLimit = 200_000;

    // Players are never deleted, so a player once seen stays valid: this spares a query on every report.
    private readonly ConcurrentDictionary<long, int> _knownPlayers = new();
    private int _knownCount;

    private static readonly SqlStatement VisitPlayer = new("""
        INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
            client_version, ref_source, adjust_id, advertiser_id, created_at, last_seen_at)
        VALUES (@GameId, @DeviceId, @Platform, @Environment, @UserAge, @Lang, @DeviceModel, @DeviceOs,
            @ClientVersion, @RefSource, @AdjustId, @AdvertiserId, @Now, @Now)
        ON CONFLICT (game_id, device_id) DO UPDATE SET
            platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
            lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
            client_version = excluded.client_version, ref_source = excluded.ref_source,
            adjust_id = excluded.adjust_id,
            advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
            last_seen_at = excluded.last_seen_at
        RETURNING id, ab_test_id, ab_test_group
        """, ("@GameId", DbType.Int32), ("@DeviceId", DbType.String), ("@Platform", DbType.Int32),
        ("@Environment", DbType.Int32), ("@UserAge", DbType.Int64), ("@Lang", DbType.String),
        ("@DeviceModel", DbType.String), ("@DeviceOs", DbType.String), ("@ClientVersion", DbType.String),
        ("@RefSource", DbType.String), ("@AdjustId", DbType.String), ("@AdvertiserId", DbType.String),
        ("@Now", DbType.Int64));

    private static readonly SqlStatement AssignAbTest = new(
        "UPDATE players SET ab_test_id = @AbTestId, ab_test_group = @Group WHERE id = @PlayerId",
        ("@AbTestId", DbType.Int32), ("@Group", DbType.Int32), ("@PlayerId", DbType.Int64));

    private static readonly SqlStatement PreferredQuality = new("""
        SELECT quality_setting FROM performance_quality
        WHERE game_id = @GameId AND device_model = @DeviceModel
        ORDER BY reports DESC, quality_setting DESC
        LIMIT 1
        """, ("@GameId", DbType.Int32), ("@DeviceModel", DbType.String));

    private static readonly SqlStatement PlayerGame = new("SELECT game_id FROM players WHERE id = @PlayerId",
        ("@PlayerId", DbType.Int64));

    private static readonly SqlStatement InsertSessionEntry = new("""
        INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
        VALUES (@GameId, @PlayerId, @Key, @ContentHash, @Duration, @ImpressionData, @Now)
        ON CONFLICT (player_id, entry_key, content_hash) DO NOTHING
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@Key", DbType.String),
        ("@ContentHash", DbType.String), ("@Duration", DbType.Int32), ("@ImpressionData", DbType.String),
        ("@Now", DbType.Int64));

    private static readonly SqlStatement InsertAcknowledgement = new("""
        INSERT INTO session_acks (game_id, entry_key, received_at) VALUES (@GameId, @Key, @Now)
        ON CONFLICT (game_id, entry_key) DO NOTHING
        """, ("@GameId", DbType.Int32), ("@Key", DbType.String), ("@Now", DbType.Int64));

    private static readonly SqlStatement InsertLegacySession = new("""
        INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched,
            banner_watched, received_at)
        VALUES (@GameId, @PlayerId, @Duration, @RewardedWatched, @InterstitialWatched, @BannerWatched, @Now)
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@Duration", DbType.Int32),
        ("@RewardedWatched", DbType.Int32), ("@InterstitialWatched", DbType.Int32), ("@BannerWatched", DbType.Int32),
        ("@Now", DbType.Int64));

    private static readonly SqlStatement AddProgress = new("""
        INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
        VALUES (@GameId, @PlayerId, @StepName, @Status, @StepCount, @StepDuration, @Now)
        ON CONFLICT (player_id, step_name, status) DO UPDATE SET
            step_count = progress.step_count + excluded.step_count,
            step_duration = progress.step_duration + excluded.step_duration,
            updated_at = excluded.updated_at
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@StepName", DbType.String),
        ("@Status", DbType.Int32), ("@StepCount", DbType.Int32), ("@StepDuration", DbType.Int32),
        ("@Now", DbType.Int64));

    private static readonly SqlStatement ClaimProgressBatch = new("""
        INSERT INTO progress_batches (game_id, player_id, batch_id, received_at)
        VALUES (@GameId, @PlayerId, @BatchId, @Now)
        ON CONFLICT (game_id, player_id, batch_id) DO NOTHING
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@BatchId", DbType.String), ("@Now", DbType.Int64));

    public async Task<PlayerIdentity> VisitPlayerAsync(PlayerVisit visit, long now, CancellationToken cancellationToken)
    {
        var player = await dialect.WriteAsync(Affinity(visit.GameId, visit.DeviceId), async scope =>
        {
            var found = await scope.QueryFirstAsync(VisitPlayer, row => new PlayerIdentity
            {
                Id = row.GetInt64(0),
                AbTestId = row.IsDBNull(1) ? null : row.GetInt64(1),
                AbTestGroup = row.IsDBNull(2) ? null : row.GetInt64(2),
            }, cancellationToken, visit.GameId, visit.DeviceId, visit.Platform, visit.Environment, visit.UserAge,
            visit.Lang, visit.DeviceModel, visit.DeviceOs, visit.ClientVersion, visit.RefSource, visit.AdjustId,
            visit.AdvertiserId, now);
            await PlayerDays.MarkAsync(scope, visit.GameId, found!.Id, now, 0, 0, cancellationToken);
            return found;
        }, cancellationToken);
        Remember(player!.Id, visit.GameId);
        return player;
    }

    public Task AssignAbTestAsync(long playerId, int abTestId, int group, CancellationToken cancellationToken) =>
        dialect.WriteAsync(playerId, scope => scope.ExecuteAsync(AssignAbTest, cancellationToken, abTestId, group, playerId),
            cancellationToken);

    public async Task<int?> PreferredQualityAsync(int gameId, string deviceModel, CancellationToken cancellationToken)
    {
        var quality = await dialect.ReadAsync(scope => scope.QueryFirstAsync<long?>(PreferredQuality,
            row => row.GetInt64(0), cancellationToken, gameId, deviceModel), cancellationToken);
        return quality is { } q ? (int)q : null;
    }

    public async Task<bool> PlayerExistsAsync(int gameId, long playerId, CancellationToken cancellationToken)
    {
        if (_knownPlayers.TryGetValue(playerId, out var knownGame))
        {
            return knownGame == gameId;
        }

        var found = await dialect.ReadAsync(scope => scope.QueryFirstAsync<long?>(PlayerGame, row => row.GetInt64(0),
            cancellationToken, playerId), cancellationToken);
        if (found is not { } game)
        {
            return false;
        }

        Remember(playerId, (int)game);
        return game == gameId;
    }

    public Task<int> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now,
        CancellationToken cancellationToken)
    {
        if (entries.Count == 0)
        {
            return Task.FromResult(0);
        }
        // Hashed here, on the request's thread, so the writer only writes; in key order, so two posts that share
        // entries take their rows in the same order and never wait on each other in a circle.
        var rows = new (SessionEntry Entry, string Hash)[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            rows[i] = (entries[i], ContentHash(entries[i]));
        }

        Array.Sort(rows, (a, b) =>
        {
            var byKey = string.CompareOrdinal(a.Entry.Key, b.Entry.Key);
            return byKey != 0 ? byKey : string.CompareOrdinal(a.Hash, b.Hash);
        });
        return dialect.WriteAsync(playerId, async scope =>
        {
            var inserted = 0;
            long seconds = 0;
            foreach (var (e, hash) in rows)
            {
                if (await scope.ExecuteAsync(InsertSessionEntry, cancellationToken, gameId, playerId, e.Key,
                    hash, e.Duration, e.ImpressionData, now) > 0)
                {
                    inserted++;
                    seconds += e.Duration;
                }
            }
            await PlayerDays.MarkAsync(scope, gameId, playerId, now, inserted, seconds, cancellationToken);
            return inserted;
        }, cancellationToken);
    }

    public Task<int> AddAcknowledgementsAsync(int gameId, IReadOnlyList<string> keys, long now,
        CancellationToken cancellationToken)
    {
        if (keys.Count == 0)
        {
            return Task.FromResult(0);
        }

        var ordered = keys.Order(StringComparer.Ordinal).ToArray();
        return dialect.WriteAsync(gameId, async scope =>
        {
            var inserted = 0;
            foreach (var key in ordered)
            {
                inserted += await scope.ExecuteAsync(InsertAcknowledgement, cancellationToken, gameId, key, now);
            }

            return inserted;
        }, cancellationToken);
    }

    public Task AddLegacySessionAsync(int gameId, LegacySession session, long now, CancellationToken cancellationToken) =>
        dialect.WriteAsync(session.PlayerId, scope => scope.ExecuteAsync(InsertLegacySession, cancellationToken, gameId, session.PlayerId,
            session.Duration, session.RewardedWatched, session.InterstitialWatched, session.BannerWatched, now),
            cancellationToken);

    public Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressRecord> records, Guid? batchId,
        long now, CancellationToken cancellationToken)
    {
        var batch = batchId?.ToString("D");
        // In a fixed order, so two posts of the player take their rows in the same order.
        var ordered = records.OrderBy(r => r.StepName, StringComparer.Ordinal).ThenBy(r => r.Status).ToArray();
        return dialect.WriteAsync(playerId, async scope =>
        {
            // The id is claimed in the same transaction as the sums: a failed write leaves neither, a replay adds nothing.
            if (batch is not null
                && await scope.ExecuteAsync(ClaimProgressBatch, cancellationToken, gameId, playerId, batch, now) == 0)
            {
                return false;
            }

            foreach (var r in ordered)
            {
                await scope.ExecuteAsync(AddProgress, cancellationToken, gameId, playerId, r.StepName, r.Status,
                    r.StepCount, r.StepDuration, now);
            }

            await PlayerDays.MarkAsync(scope, gameId, playerId, now, 0, 0, cancellationToken);
            return true;
        }, cancellationToken);
    }

    // Payments, player attributes and performance reports are rare next to the reports above: they keep Dapper's
    // mapping, whose only cost is preparing the SQL on each call.

    public async Task<bool> AddPaymentAsync(int gameId, PaymentReport payment, long now,
        CancellationToken cancellationToken)
    {
        const string sql = """
            INSERT INTO payments (game_id, player_id, receipt_hash, receipt, is_subscription, price, price_micros,
                currency, user_initiated, received_at)
            VALUES (@GameId, @PlayerId, @ReceiptHash, @Receipt, @IsSubscription, @Price, @PriceMicros, @Currency,
                @UserInitiated, @Now)
            ON CONFLICT (game_id, receipt_hash) DO NOTHING
            """;
        var inserted = await dialect.WriteAsync(payment.PlayerId, scope => scope.Connection.ExecuteAsync(new CommandDefinition(sql,
            new
            {
                GameId = gameId, payment.PlayerId, ReceiptHash = Hex(payment.Receipt), payment.Receipt,
                IsSubscription = payment.IsSubscription ? 1 : 0, payment.Price, payment.PriceMicros, payment.Currency,
                UserInitiated = payment.UserInitiated ? 1 : 0, Now = now,
            }, scope.Transaction, cancellationToken: cancellationToken)), cancellationToken);
        return inserted == 1;
    }

    public Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken,
        CancellationToken cancellationToken) =>
        UpdatePlayerAsync(playerId, "UPDATE players SET push_token = @Value WHERE id = @PlayerId AND game_id = @GameId",
            new { GameId = gameId, PlayerId = playerId, Value = pushToken }, cancellationToken);

    public Task<bool> SetReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup,
        CancellationToken cancellationToken) =>
        UpdatePlayerAsync(playerId, """
            UPDATE players SET reported_ab_test_id = @AbTestId, reported_ab_test_group = @AbTestGroup
            WHERE id = @PlayerId AND game_id = @GameId
            """, new { GameId = gameId, PlayerId = playerId, AbTestId = abTestId, AbTestGroup = abTestGroup },
            cancellationToken);

    public Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId,
        CancellationToken cancellationToken) =>
        UpdatePlayerAsync(playerId, "UPDATE players SET advertiser_id = @Value WHERE id = @PlayerId AND game_id = @GameId",
            new { GameId = gameId, PlayerId = playerId, Value = advertiserId }, cancellationToken);

    public Task AddPerformanceReportAsync(int gameId, PerformanceReport report, long now,
        CancellationToken cancellationToken)
    {
        const string insert = """
            INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps,
                received_at)
            VALUES (@GameId, @DeviceModel, @DeviceOs, @QualitySetting, @InitialFps, @FinalFps, @Now)
            """;
        const string count = """
            INSERT INTO performance_quality (game_id, device_model, quality_setting, reports)
            VALUES (@GameId, @DeviceModel, @QualitySetting, 1)
            ON CONFLICT (game_id, device_model, quality_setting) DO UPDATE SET
                reports = performance_quality.reports + 1
            """;
        var row = new
        {
            GameId = gameId, report.DeviceModel, report.DeviceOs, report.QualitySetting, report.InitialFps,
            report.FinalFps, Now = now,
        };
        return dialect.WriteAsync(Affinity(gameId, report.DeviceModel), async scope =>
        {
            await scope.Connection.ExecuteAsync(new CommandDefinition(insert, row, scope.Transaction,
                cancellationToken: cancellationToken));
            return await scope.Connection.ExecuteAsync(new CommandDefinition(count, row, scope.Transaction,
                cancellationToken: cancellationToken));
        }, cancellationToken);
    }

    private async Task<bool> UpdatePlayerAsync(long playerId, string sql, object args,
        CancellationToken cancellationToken) =>
        await dialect.WriteAsync(playerId, scope => scope.Connection.ExecuteAsync(new CommandDefinition(sql, args,
            scope.Transaction, cancellationToken: cancellationToken)), cancellationToken) == 1;

    // A player's game never changes, so adding once is enough. The size is counted apart: the dictionary's own count
    // takes every lock of the dictionary, which made concurrent requests queue behind each other.
    private void Remember(long playerId, int gameId)
    {
        if (!_knownPlayers.TryAdd(playerId, gameId))
        {
            return;
        }

        if (Interlocked.Increment(ref _knownCount) <= KnownPlayersLimit)
        {
            return;
        }

        Interlocked.Exchange(ref _knownCount, 0);
        _knownPlayers.Clear();
    }

    // Stable within the process, which is all the writer loops need.
    private static long Affinity(int gameId, string text) => HashCode.Combine(gameId, text) & int.MaxValue;

    private static string ContentHash(SessionEntry entry) =>
        Hex(entry.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + entry.ImpressionData);

    private static string Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
