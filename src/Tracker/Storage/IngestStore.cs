/*
 * Turns each ingest call into parameterized statements and hands them to the dialect: lookups
 * through LookUpAsync, session entries through AppendSessionsAsync, other writes as a callback to
 * WriteAsync. The callback issues its statements on the scope it is given, and the returned rows
 * or affected-row counts become the answer. Two in-memory memos, shared by all calls, spare
 * repeated player lookups and day marks; they are filled only after the awaited database work
 * succeeds. A group commit may roll a write back and run it again, so the callbacks read the memos
 * but change nothing outside the database.
 */
using System.Data;
using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Storage;

/// <summary>The ingest store: the same explicit parameterized SQL for both databases, the dialect supplies connections.
/// Every write runs through the scope's statements, which the dialect keeps prepared or sends in rounds.</summary>
internal sealed class IngestStore(SqlDialect dialect) : IIngestStore
{
    /// <summary>
    /// Passed to each memo separately. An entry missing from a memo costs one more lookup in
    /// PlayerExistsAsync or one more day mark in a write, not a wrong answer.
    /// </summary>
    private const int MemoLimit = 200_000;

    // Players are never deleted, so a player once seen stays valid: this spares a query on every report.
    private readonly PlayerMemo<int> _knownPlayers = new(MemoLimit);

    // The last day each player was marked active by this process: most reports come on a day already marked.
    private readonly PlayerMemo<long> _markedDays = new(MemoLimit);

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

    /// <summary>
    /// Writes the assigned group, in the columns VisitPlayer returns; what the client reports goes
    /// to the separate reported_ columns through SetReportedAbTest.
    /// </summary>
    private static readonly SqlStatement AssignAbTest = new(
        "UPDATE players SET ab_test_id = @AbTestId, ab_test_group = @Group WHERE id = @PlayerId",
        ("@AbTestId", DbType.Int32), ("@Group", DbType.Int32), ("@PlayerId", DbType.Int64));

    /// <summary>
    /// Reads the counters kept by CountPerformanceQuality. A tie goes to the higher setting, so the
    /// answer is stable: settings 2 and 3 with 10 reports each give 3.
    /// </summary>
    private static readonly SqlStatement PreferredQuality = new("""
        SELECT quality_setting FROM performance_quality
        WHERE game_id = @GameId AND device_model = @DeviceModel
        ORDER BY reports DESC, quality_setting DESC
        LIMIT 1
        """, ("@GameId", DbType.Int32), ("@DeviceModel", DbType.String));

    /// <summary>
    /// Fetches the game instead of testing for one, so a single query can answer later questions
    /// about the player for any game.
    /// </summary>
    private static readonly SqlStatement PlayerGame = new("SELECT game_id FROM players WHERE id = @PlayerId",
        ("@PlayerId", DbType.Int64));

    /// <summary>
    /// A key already stored affects 0 rows and a new one 1, which is what AddAcknowledgementsAsync
    /// adds up.
    /// </summary>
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

    /// <summary>
    /// Adds to the stored totals: a step_count of 3 that meets an incoming 2 becomes 5. Running it
    /// twice therefore counts twice, and protection against a resent batch comes from
    /// ClaimProgressBatch, not from here.
    /// </summary>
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

    /// <summary>
    /// Affects 1 row when the batch id is new for the player and 0 when it was claimed before;
    /// AddProgressAsync decides on that count.
    /// </summary>
    private static readonly SqlStatement ClaimProgressBatch = new("""
        INSERT INTO progress_batches (game_id, player_id, batch_id, received_at)
        VALUES (@GameId, @PlayerId, @BatchId, @Now)
        ON CONFLICT (game_id, player_id, batch_id) DO NOTHING
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@BatchId", DbType.String), ("@Now", DbType.Int64));

    /// <summary>
    /// A receipt is unique by its hash within a game. The player is not part of that key, so the
    /// same receipt sent for another player of the game is a duplicate too.
    /// </summary>
    private static readonly SqlStatement InsertPayment = new("""
        INSERT INTO payments (game_id, player_id, receipt_hash, receipt, is_subscription, price, price_micros,
            currency, user_initiated, received_at)
        VALUES (@GameId, @PlayerId, @ReceiptHash, @Receipt, @IsSubscription, @Price, @PriceMicros, @Currency,
            @UserInitiated, @Now)
        ON CONFLICT (game_id, receipt_hash) DO NOTHING
        """, ("@GameId", DbType.Int32), ("@PlayerId", DbType.Int64), ("@ReceiptHash", DbType.String),
        ("@Receipt", DbType.String), ("@IsSubscription", DbType.Int32), ("@Price", DbType.String),
        ("@PriceMicros", DbType.Int64), ("@Currency", DbType.String), ("@UserInitiated", DbType.Int32),
        ("@Now", DbType.Int64));

    /// <summary>
    /// The game in the WHERE clause makes a player of another game match no row, which
    /// UpdatePlayerAsync reports as false.
    /// </summary>
    private static readonly SqlStatement SetPushToken = new(
        "UPDATE players SET push_token = @Value WHERE id = @PlayerId AND game_id = @GameId",
        ("@Value", DbType.String), ("@PlayerId", DbType.Int64), ("@GameId", DbType.Int32));

    private static readonly SqlStatement SetReportedAbTest = new("""
        UPDATE players SET reported_ab_test_id = @AbTestId, reported_ab_test_group = @AbTestGroup
        WHERE id = @PlayerId AND game_id = @GameId
        """, ("@AbTestId", DbType.Int32), ("@AbTestGroup", DbType.Int32), ("@PlayerId", DbType.Int64),
        ("@GameId", DbType.Int32));

    /// <summary>
    /// Writes the same column as VisitPlayer, whose COALESCE keeps this value when a later visit
    /// carries no advertising id.
    /// </summary>
    private static readonly SqlStatement SetAdvertiserId = new(
        "UPDATE players SET advertiser_id = @Value WHERE id = @PlayerId AND game_id = @GameId",
        ("@Value", DbType.String), ("@PlayerId", DbType.Int64), ("@GameId", DbType.Int32));

    private static readonly SqlStatement InsertPerformanceReport = new("""
        INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps,
            received_at)
        VALUES (@GameId, @DeviceModel, @DeviceOs, @QualitySetting, @InitialFps, @FinalFps, @Now)
        """, ("@GameId", DbType.Int32), ("@DeviceModel", DbType.String), ("@DeviceOs", DbType.String),
        ("@QualitySetting", DbType.Int32), ("@InitialFps", DbType.Int32), ("@FinalFps", DbType.Int32),
        ("@Now", DbType.Int64));

    /// <summary>
    /// Keeps a running count per setting: the first report inserts 1, the next makes it 2.
    /// PreferredQuality can then read a few counters instead of grouping all reports.
    /// </summary>
    private static readonly SqlStatement CountPerformanceQuality = new("""
        INSERT INTO performance_quality (game_id, device_model, quality_setting, reports)
        VALUES (@GameId, @DeviceModel, @QualitySetting, 1)
        ON CONFLICT (game_id, device_model, quality_setting) DO UPDATE SET
            reports = performance_quality.reports + 1
        """, ("@GameId", DbType.Int32), ("@DeviceModel", DbType.String), ("@QualitySetting", DbType.Int32));

    public async Task<PlayerIdentity> VisitPlayerAsync(PlayerVisit visit, long now, CancellationToken cancellationToken)
    {
        // The player's id is not known before the write, so the key is built from the game and
        // device, the same pair the upsert conflicts on.
        var key = Affinity(visit.GameId, visit.DeviceId);
        var player = await dialect.WriteAsync(key, async scope =>
        {
            // The reader takes columns by position, in the order of the RETURNING list. Both group
            // columns are null until a group is assigned.
            var found = await scope.QueryFirstAsync(VisitPlayer, row => new PlayerIdentity
            {
                Id = row.GetInt64(0),
                AbTestId = row.IsDBNull(1) ? null : row.GetInt64(1),
                AbTestGroup = row.IsDBNull(2) ? null : row.GetInt64(2),
            }, cancellationToken, visit.GameId, visit.DeviceId, visit.Platform, visit.Environment, visit.UserAge,
            visit.Lang, visit.DeviceModel, visit.DeviceOs, visit.ClientVersion, visit.RefSource, visit.AdjustId,
            visit.AdvertiserId, now);
            // The upsert returns a row whether it inserts or updates, so found is not null here.
            // The mark needs that row's id, so it has to be a second step after the first answer;
            // a player already marked today skips it.
            if (!IsMarked(found!.Id, now))
            {
                await PlayerDays.MarkAsync(scope, visit.GameId, found.Id, now, 0, 0, cancellationToken);
            }

            return found;
        }, cancellationToken, key);
        // Set here and not in the callback, because only now has the write succeeded; an id from a
        // rolled-back insert must not be remembered as a player.
        _knownPlayers.Set(player!.Id, visit.GameId);
        _markedDays.Set(player.Id, PlayerDays.Day(now));
        return player;
    }

    public Task AssignAbTestAsync(long playerId, int abTestId, int group, CancellationToken cancellationToken) =>
        dialect.WriteAsync(playerId, scope => scope.ExecuteAsync(AssignAbTest, cancellationToken, abTestId, group, playerId),
            cancellationToken, playerId);

    public async Task<int?> PreferredQualityAsync(int gameId, string deviceModel, CancellationToken cancellationToken)
    {
        // The type is long? so that no row gives null. With plain long, the default for no row
        // would be 0 and look like a reported setting of 0.
        var quality = await dialect.LookUpAsync(scope => scope.QueryFirstAsync<long?>(PreferredQuality,
            row => row.GetInt64(0), cancellationToken, gameId, deviceModel), cancellationToken);
        return quality is { } q ? (int)q : null;
    }

    public async Task<bool> PlayerExistsAsync(int gameId, long playerId, CancellationToken cancellationToken)
    {
        if (_knownPlayers.TryGet(playerId, out var knownGame))
        {
            // The memo holds the one game a player belongs to, so a different game is answered
            // with false without a query.
            return knownGame == gameId;
        }

        var found = await dialect.LookUpAsync(scope => scope.QueryFirstAsync<long?>(PlayerGame, row => row.GetInt64(0),
            cancellationToken, playerId), cancellationToken);
        // An unknown id is not remembered, since a later visit may create that player and a stored
        // "no" would then be wrong.
        if (found is not { } game)
        {
            return false;
        }

        // Remembered even when the answer is false: if player 7 belongs to game 2 and game 1 asks,
        // the next question from either game needs no query.
        _knownPlayers.Set(playerId, (int)game);
        return game == gameId;
    }

    public Task AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now,
        CancellationToken cancellationToken)
    {
        // An empty list is a success that never reaches the dialect.
        if (entries.Count == 0)
        {
            return Task.CompletedTask;
        }

        return dialect.AppendSessionsAsync(gameId, playerId, entries, now, cancellationToken);
    }

    public Task<int> AddAcknowledgementsAsync(int gameId, IReadOnlyList<string> keys, long now,
        CancellationToken cancellationToken)
    {
        if (keys.Count == 0)
        {
            return Task.FromResult(0);
        }

        // Ordinal order is the same under every culture, so two calls sharing keys insert them in
        // the same order and do not wait on each other crosswise. A key repeated in the list stays
        // in it; its second insert meets the first and counts 0.
        var ordered = keys.Order(StringComparer.Ordinal).ToArray();
        return dialect.WriteAsync(gameId, async scope =>
        {
            var stored = new Task<int>[ordered.Length];
            // Issued without awaiting each, so a pipelining scope can send them in one round,
            // while an immediate scope runs them one by one in this order.
            for (var i = 0; i < ordered.Length; i++)
            {
                stored[i] = scope.ExecuteAsync(InsertAcknowledgement, cancellationToken, gameId, ordered[i], now);
            }

            // Three keys of which one was already stored give 1 + 0 + 1 = 2.
            return (await Task.WhenAll(stored)).Sum();
        }, cancellationToken);
    }

    public Task AddLegacySessionAsync(int gameId, LegacySession session, long now, CancellationToken cancellationToken) =>
        dialect.WriteAsync(session.PlayerId, scope => scope.ExecuteAsync(InsertLegacySession, cancellationToken, gameId, session.PlayerId,
            session.Duration, session.RewardedWatched, session.InterstitialWatched, session.BannerWatched, now),
            cancellationToken, session.PlayerId);

    public Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressRecord> records, Guid? batchId,
        long now, CancellationToken cancellationToken)
    {
        // One fixed text form, so a resent id equals the stored one. Without a batch id this stays
        // null and the claim is skipped.
        var batch = batchId?.ToString("D");
        // In a fixed order, so two posts of the player take their rows in the same order.
        var ordered = records.OrderBy(r => r.StepName, StringComparer.Ordinal).ThenBy(r => r.Status).ToArray();
        return MarkingAsync(playerId, now, dialect.WriteAsync(playerId, async scope =>
        {
            // The id is claimed in the same transaction as the sums: a failed write leaves neither, a replay adds nothing.
            if (batch is not null
                && await scope.ExecuteAsync(ClaimProgressBatch, cancellationToken, gameId, playerId, batch, now) == 0)
            {
                // Leaves before any sum is issued. The claim is awaited on its own because its row
                // count decides whether the rest may run.
                return false;
            }

            // Room for one task per record and one for the day mark.
            var added = new List<Task>(ordered.Length + 1);
            foreach (var r in ordered)
            {
                added.Add(scope.ExecuteAsync(AddProgress, cancellationToken, gameId, playerId, r.StepName, r.Status,
                    r.StepCount, r.StepDuration, now));
            }

            if (!IsMarked(playerId, now))
            {
                added.Add(PlayerDays.MarkAsync(scope, gameId, playerId, now, 0, 0, cancellationToken));
            }

            // Waits for every statement, so a failure in any of them fails the callback and the
            // rollback takes the claim and all sums with it.
            await Task.WhenAll(added);
            return true;
        }, cancellationToken, playerId));
    }

    public async Task<bool> AddPaymentAsync(int gameId, PaymentReport payment, long now,
        CancellationToken cancellationToken)
    {
        // The receipt is stored in full beside its hash, and the hash alone decides uniqueness.
        // Flags are sent as 1 or 0 to match their Int32 parameters in both databases.
        var inserted = await dialect.WriteAsync(payment.PlayerId, scope => scope.ExecuteAsync(InsertPayment,
            cancellationToken, gameId, payment.PlayerId, Hex(payment.Receipt), payment.Receipt,
            payment.IsSubscription ? 1 : 0, payment.Price, payment.PriceMicros, payment.Currency,
            payment.UserInitiated ? 1 : 0, now), cancellationToken, payment.PlayerId);
        return inserted == 1;
    }

    public Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken,
        CancellationToken cancellationToken) =>
        UpdatePlayerAsync(playerId, SetPushToken, cancellationToken, pushToken, playerId, gameId);

    public Task<bool> SetReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup,
        CancellationToken cancellationToken) =>
        UpdatePlayerAsync(playerId, SetReportedAbTest, cancellationToken, abTestId, abTestGroup, playerId, gameId);

    public Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId,
        CancellationToken cancellationToken) =>
        UpdatePlayerAsync(playerId, SetAdvertiserId, cancellationToken, advertiserId, playerId, gameId);

    // A device model's counts are shared by every player of it, in every process: the most contended rows there are.
    public Task AddPerformanceReportAsync(int gameId, PerformanceReport report, long now,
        CancellationToken cancellationToken)
    {
        // Reports for the same game and device model get the same key, matching the counter rows
        // they share.
        var key = Affinity(gameId, report.DeviceModel);
        return dialect.WriteAsync(key, async scope =>
        {
            // Both statements are issued before either is awaited, so neither costs a round trip
            // of its own where the scope pipelines.
            var stored = scope.ExecuteAsync(InsertPerformanceReport, cancellationToken, gameId, report.DeviceModel,
                report.DeviceOs, report.QualitySetting, report.InitialFps, report.FinalFps, now);
            var counted = scope.ExecuteAsync(CountPerformanceQuality, cancellationToken, gameId, report.DeviceModel,
                report.QualitySetting);
            await stored;
            return await counted;
        }, cancellationToken, key);
    }

    /// <summary>
    /// The values must come in the order the statement declares its parameters. They are an array
    /// because the lambda captures them, which a span does not allow. No affected row, so false,
    /// means the id is unknown or belongs to another game.
    /// </summary>
    private async Task<bool> UpdatePlayerAsync(long playerId, SqlStatement statement,
        CancellationToken cancellationToken, params object?[] values) =>
        await dialect.WriteAsync(playerId, scope => scope.ExecuteAsync(statement, cancellationToken, values),
            cancellationToken, playerId) == 1;

    /// <summary>
    /// False for a player not in the memo, as after a restart, so the mark is then issued again.
    /// Days are compared for equality, so a time on any other day, earlier or later, counts as
    /// unmarked.
    /// </summary>
    private bool IsMarked(long playerId, long now) =>
        _markedDays.TryGet(playerId, out var day) && day == PlayerDays.Day(now);

    // The day is kept only once the write that marked it is committed.
    private async Task<T> MarkingAsync<T>(long playerId, long now, Task<T> write)
    {
        var result = await write;
        _markedDays.Set(playerId, PlayerDays.Day(now));
        return result;
    }

    // The same in every process (FNV-1a over the game and the text), never 0: it orders row locks across processes.
    private static long Affinity(int gameId, string text)
    {
        // The cast to uint keeps a negative id from filling the upper 32 bits: -1 enters as
        // 0xFFFFFFFF. string.GetHashCode would not do here, as it differs from process to process.
        var hash = 14695981039346656037UL ^ (uint)gameId;
        hash *= 1099511628211UL;
        foreach (var c in text)
        {
            // Mixes whole UTF-16 units, not bytes, and relies on the product wrapping at 64 bits.
            // Processes running side by side must compute this identically, or their keys no
            // longer agree.
            hash = (hash ^ c) * 1099511628211UL;
        }

        // The mask clears the sign bit and the last bit is forced to 1, so the result is positive
        // and odd: 0 becomes 1, 6 becomes 7. Zero must not occur because a shared key of 0 means
        // none. Texts that collide merely share a key.
        return (long)(hash & long.MaxValue) | 1;
    }

    /// <summary>
    /// Gives 64 lowercase hex digits whatever the receipt's length. Stored hashes are compared as
    /// text, so another encoding or letter case would let known receipts in again.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
