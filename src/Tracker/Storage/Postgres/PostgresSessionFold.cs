using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>Folds session_journal into session_entries and player_days behind the answers, oldest rows first, a bounded
/// chunk per transaction. One statement deletes the chunk and stores exactly the rows it deleted, so a row committed
/// meanwhile by another process (ids are taken before commit, so not in commit order) is left for the next fold, and a
/// crash before the commit leaves the whole chunk to be folded again: nothing is lost or stored twice. Every process
/// folds, one at a time per database under an advisory lock.</summary>
internal sealed class PostgresSessionFold
{
    /// <summary>Entries per fold transaction.</summary>
    public const int ChunkRows = 20_000;

    /// <summary>With this many entries waiting, appends wait for the fold: the figures never trail far.</summary>
    public const int MostWaiting = 10 * ChunkRows;

    // Any fixed number, the same in every process on the database; not the migration's.
    private const long FoldLockKey = 0x526f6164_666f6c64;

    // How long the folder waits after an append before it folds, unless a good part of a chunk waits already: each
    // fold is a transaction of its own, and the fewer they are, the less they cost per entry.
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);
    private const int DueRows = ChunkRows / 4;

    // A range of ids from the oldest, which the primary key's index always answers, however large or bloated the
    // journal has become; rows of the range not yet committed are left for the next fold. Ordered by id, so of two copies of an entry the first appended is the one kept; a post marks its player active
    // on its day even when all its entries were stored before, and only the rows stored here count.
    private static readonly string FoldSql = $"""
        WITH taken AS (
            DELETE FROM session_journal
            WHERE id >= (SELECT min(id) FROM session_journal) AND id < (SELECT min(id) FROM session_journal) + @Chunk
            RETURNING id, game_id, player_id, entry_key, content_hash, duration, impression_data, received_at
        ), stored AS (
            INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data,
                received_at)
            SELECT game_id, player_id, entry_key, content_hash, duration, impression_data, received_at
            FROM taken ORDER BY id
            ON CONFLICT (player_id, entry_key, content_hash) DO NOTHING
            RETURNING game_id, player_id, received_at, duration
        ), counted AS (
            INSERT INTO player_days (game_id, player_id, day, session_entries, session_seconds)
            SELECT game_id, player_id, day, SUM(entries), SUM(seconds)
            FROM (
                SELECT game_id, player_id, received_at / {PlayerDays.DayMs} AS day, 0 AS entries, 0 AS seconds
                FROM taken
                UNION ALL
                SELECT game_id, player_id, received_at / {PlayerDays.DayMs}, 1, duration FROM stored
            ) AS a
            GROUP BY game_id, player_id, day
            ORDER BY game_id, player_id, day
            ON CONFLICT (game_id, player_id, day) DO UPDATE SET
                session_entries = player_days.session_entries + excluded.session_entries,
                session_seconds = player_days.session_seconds + excluded.session_seconds
            RETURNING 1
        )
        SELECT (SELECT count(*) FROM taken), (SELECT count(*) FROM counted)
        """;

    private readonly NpgsqlDataSource _dataSource;
    private readonly bool _held;
    private readonly int _chunkRows;
    private readonly SemaphoreSlim _appended = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private long _waiting;

    // What a crash left is folded at once: the journal's length is unknown until a fold finds it empty. Kept apart
    // from the count, which only says what this process appended.
    private int _mustFold = 1;
    private int _stopped;
    private TaskCompletionSource _folded = NewSignal();

    public PostgresSessionFold(NpgsqlDataSource dataSource, bool held, int chunkRows = ChunkRows)
    {
        _dataSource = dataSource;
        _held = held;
        _chunkRows = chunkRows;
    }

    /// <summary>Starts folding, once the schema is up to date.</summary>
    public void Start()
    {
        if (!_held)
        {
            _loop ??= Task.Run(FoldLoopAsync);
        }
    }

    /// <summary>Whether entries stay in the journal (for a recovery check): nothing folds, not even on the way.</summary>
    public bool Held => _held;

    /// <summary>How many entries this process knows to wait (its own appends since the last fold's count).</summary>
    public long Waiting => Math.Max(0, Interlocked.Read(ref _waiting));

    /// <summary>Counts entries appended and committed, and wakes the folder.</summary>
    public void Appended(int rows)
    {
        Interlocked.Add(ref _waiting, rows);
        if (!_held && _appended.CurrentCount == 0)
        {
            try
            {
                _appended.Release();
            }
            catch (SemaphoreFullException)
            {
                // Woken already.
            }
        }
    }

    /// <summary>Waits, for at most a second at a time, while too many entries wait for the fold.</summary>
    public async Task BackPressureAsync()
    {
        while (!_held && Waiting >= MostWaiting && !_stop.IsCancellationRequested)
        {
            var folded = Volatile.Read(ref _folded).Task;
            await Task.WhenAny(folded, Task.Delay(TimeSpan.FromSeconds(1), _stop.Token)).ConfigureAwait(false);
            if (!folded.IsCompleted)
            {
                return;
            }
        }
    }

    /// <summary>Folds one chunk in the caller's transaction, once the fold lock is taken (waiting for another
    /// process's fold to commit); answers the journal rows it took.</summary>
    public static async Task<long> FoldChunkAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        int chunkRows, CancellationToken cancellationToken)
    {
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@Key)", connection, transaction))
        {
            take.Parameters.AddWithValue("Key", FoldLockKey);
            await take.ExecuteNonQueryAsync(cancellationToken);
        }

        await using var fold = new NpgsqlCommand(FoldSql, connection, transaction);
        fold.Parameters.AddWithValue("Chunk", (long)chunkRows);
        await using var reader = await fold.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return reader.GetInt64(0);
    }

    /// <summary>Folds chunks until one finds nothing, or <paramref name="most"/> chunks; answers the rows taken.</summary>
    public async Task<long> FoldAllAsync(int most, CancellationToken cancellationToken)
    {
        long all = 0;
        for (var chunk = 0; chunk < most; chunk++)
        {
            var taken = await FoldOnceAsync(cancellationToken);
            all += taken;
            if (taken == 0)
            {
                break;
            }
        }

        return all;
    }

    /// <summary>Stops the folder after folding what waits (a bounded amount: the rest is folded at the next start).</summary>
    public async Task StopAsync()
    {
        // The container may dispose the dialect under both of its names.
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop;
            try
            {
                await FoldAllAsync(20, CancellationToken.None);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                // The database went away; the journal keeps the entries for the next start.
            }
        }
    }

    private async Task<long> FoldOnceAsync(CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                var taken = await FoldChunkAsync(connection, transaction, _chunkRows, cancellationToken);
                await transaction.CommitAsync(cancellationToken);
                Folded(taken);
                return taken;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected
                or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
                // Met another writer's rows in the other order; the chunk was undone and is taken again.
            }
        }
    }

    /// <summary>Counts a fold committed here. A chunk may take fewer rows than it could while more wait (ids of appends
    /// that failed leave gaps), so only a fold that found nothing says the journal is empty.</summary>
    public void Folded(long taken)
    {
        long current;
        do
        {
            current = Interlocked.Read(ref _waiting);
        }
        while (Interlocked.CompareExchange(ref _waiting, taken == 0 ? 0 : Math.Max(0, current - taken), current) != current);
        if (taken == 0)
        {
            Volatile.Write(ref _mustFold, 0);
        }

        Interlocked.Exchange(ref _folded, NewSignal()).TrySetResult();
    }

    private async Task FoldLoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (Waiting == 0 && Volatile.Read(ref _mustFold) == 0)
                {
                    await _appended.WaitAsync(token);
                }

                if (Waiting < DueRows && Volatile.Read(ref _mustFold) == 0)
                {
                    // A stream of posts goes on appending meanwhile: folded in chunks, not a few posts at a time.
                    await Task.Delay(Pause, token);
                }

                await FoldOnceAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception) when (!token.IsCancellationRequested)
            {
                // The database is away, or the fold failed; the journal keeps the entries and the next try folds them,
                // so the folder never ends while the process runs.
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(200), token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
