using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>The append half of session ingest on PostgreSQL: checked posts queue to a few loops, each on a connection of
/// its own, which append whatever has queued to session_journal in one multi-row statement (its own transaction, whose
/// commit the server shares with the others' commits) and answer the posts once it is committed. While posts are few,
/// the loop folds in the same transaction, so those posts are answered already stored, as when each post was stored at
/// once.</summary>
internal sealed class PostgresSessionJournal : IAsyncDisposable
{
    /// <summary>Entries per append at most.</summary>
    public const int MaxRows = 8_192;

    // Posts are "few" while fewer entries than this were appended in the last window.
    private const int FewRows = 256;
    private const long WindowMs = 50;

    private readonly NpgsqlDataSource _dataSource;
    private readonly PostgresSessionFold _fold;
    private readonly Func<Exception, Exception> _failure;
    private readonly Channel<JournalPost> _posts = Channel.CreateUnbounded<JournalPost>();
    private readonly Task[] _loops;
    private readonly Lock _windowGate = new();
    private long _windowStart;
    private long _windowRows;
    private long _lastWindowRows;
    private long _inFlight;

    /// <param name="dataSource">The writers' data source.</param>
    /// <param name="fold">The folder behind the appends.</param>
    /// <param name="loops">How many append loops (connections) run at once.</param>
    /// <param name="failure">Turns a failed append into what its caller is answered (a lost server: unavailable).</param>
    public PostgresSessionJournal(NpgsqlDataSource dataSource, PostgresSessionFold fold, int loops,
        Func<Exception, Exception> failure)
    {
        _dataSource = dataSource;
        _fold = fold;
        _failure = failure;
        _loops = new Task[Math.Max(1, loops)];
        for (var i = 0; i < _loops.Length; i++)
        {
            _loops[i] = Task.Run(AppendLoopAsync);
        }
    }

    /// <summary>Queues the post's entries (hashed, in key order) and answers once they are committed to the journal.</summary>
    public Task AppendAsync(int gameId, long playerId, IReadOnlyList<(SessionEntry Entry, long Hash)> rows, long now,
        CancellationToken cancellationToken)
    {
        var post = new JournalPost(gameId, playerId, rows, now, cancellationToken);
        Interlocked.Increment(ref _inFlight);
        if (!_posts.Writer.TryWrite(post))
        {
            Interlocked.Decrement(ref _inFlight);
            // Stopping: the client keeps the post and sends it to an instance that runs.
            throw new StorageUnavailableException(new ObjectDisposedException(nameof(PostgresSessionJournal)));
        }

        return post.Answer;
    }

    /// <summary>Lets queued posts be appended, then stops the loops and the folder.</summary>
    public async ValueTask DisposeAsync()
    {
        _posts.Writer.TryComplete();
        await Task.WhenAll(_loops);
        await _fold.StopAsync();
    }

    private async Task AppendLoopAsync()
    {
        NpgsqlConnection? connection = null;
        var reader = _posts.Reader;
        var batch = new List<JournalPost>();
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            var rows = 0;
            while (rows < MaxRows && reader.TryRead(out var post))
            {
                if (post.SkipIfCancelled())
                {
                    Interlocked.Decrement(ref _inFlight);
                    continue;
                }

                batch.Add(post);
                rows += post.Rows.Count;
            }

            if (batch.Count == 0)
            {
                continue;
            }

            await _fold.BackPressureAsync();
            var foldsToo = IsFew(rows, batch.Count);
            try
            {
                if (connection is { State: not System.Data.ConnectionState.Open })
                {
                    // Cut while idle (the server went away): a fresh one finds the server that runs now.
                    await connection.DisposeAsync();
                    connection = null;
                }

                connection ??= await _dataSource.OpenConnectionAsync();
                if (!foldsToo || !await TryAppendAndFoldAsync(connection, batch, rows))
                {
                    await InsertAsync(connection, batch, rows);
                    _fold.Appended(rows);
                }

                Interlocked.Add(ref _inFlight, -batch.Count);
                foreach (var post in batch)
                {
                    post.Complete();
                }
            }
            catch (PostgresException e) when (batch.Count > 1 && !ServerLoss.Is(e))
            {
                // The server refused a statement, not the connection: each post goes alone, so only a post the server
                // refuses on its own is refused.
                Interlocked.Add(ref _inFlight, -batch.Count);
                foreach (var post in batch)
                {
                    await AppendAloneAsync(connection!, post);
                }
            }
            catch (Exception e)
            {
                var answer = _failure(e);
                Interlocked.Add(ref _inFlight, -batch.Count);
                foreach (var post in batch)
                {
                    post.Fail(answer);
                }

                // A connection that failed is not used again; closing it undoes what was left open.
                if (connection is not null)
                {
                    await connection.DisposeAsync();
                    connection = null;
                }
            }
        }

        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }

    private async Task AppendAloneAsync(NpgsqlConnection connection, JournalPost post)
    {
        try
        {
            await InsertAsync(connection, [post], post.Rows.Count);
            _fold.Appended(post.Rows.Count);
            post.Complete();
        }
        catch (Exception e)
        {
            post.Fail(_failure(e));
        }
    }

    // False when the fold met another writer's rows in the other order: it was undone, and the posts are appended
    // alone.
    private async Task<bool> TryAppendAndFoldAsync(NpgsqlConnection connection, List<JournalPost> batch, int rows)
    {
        await using var transaction = await connection.BeginTransactionAsync();
        try
        {
            await InsertAsync(connection, batch, rows);
            var taken = await PostgresSessionFold.FoldChunkAsync(connection, transaction, PostgresSessionFold.ChunkRows,
                CancellationToken.None);
            await transaction.CommitAsync();
            _fold.Folded(taken);
            return true;
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.SerializationFailure)
        {
            await transaction.RollbackAsync();
            return false;
        }
    }

    // Few posts coming and no other in flight: folding in the same transaction costs little, and the post's reader
    // finds it stored; a held fold never folds.
    private bool IsFew(int rows, int posts)
    {
        if (_fold.Held)
        {
            return false;
        }

        lock (_windowGate)
        {
            var now = Environment.TickCount64;
            if (now - _windowStart >= WindowMs)
            {
                _lastWindowRows = now - _windowStart < 2 * WindowMs ? _windowRows : 0;
                _windowRows = 0;
                _windowStart = now;
            }

            _windowRows += rows;
            return Interlocked.Read(ref _inFlight) == posts && _fold.Waiting == 0 && Math.Max(_windowRows, _lastWindowRows) < FewRows;
        }
    }

    // One statement of arrays, one round trip: faster here than COPY, which waits for the server between its start
    // and its data.
    private static readonly string InsertSql = "INSERT INTO session_journal (game_id, player_id, entry_key, content_hash, "
        + "duration, impression_data, received_at) SELECT * FROM unnest(@GameIds, @PlayerIds, @Keys, @Hashes, @Durations, "
        + "@Impressions, @Times)";

    private static async Task InsertAsync(NpgsqlConnection connection, List<JournalPost> batch, int rows)
    {
        var games = new long[rows];
        var players = new long[rows];
        var keys = new string[rows];
        var hashes = new long[rows];
        var durations = new long[rows];
        var impressions = new string[rows];
        var times = new long[rows];
        var i = 0;
        foreach (var post in batch)
        {
            foreach (var (entry, hash) in post.Rows)
            {
                games[i] = post.GameId;
                players[i] = post.PlayerId;
                keys[i] = entry.Key;
                hashes[i] = hash;
                durations[i] = entry.Duration;
                impressions[i] = entry.ImpressionData;
                times[i] = post.Now;
                i++;
            }
        }

        await using var command = new NpgsqlCommand(InsertSql, connection);
        Add(command, "GameIds", NpgsqlDbType.Bigint, games);
        Add(command, "PlayerIds", NpgsqlDbType.Bigint, players);
        Add(command, "Keys", NpgsqlDbType.Text, keys);
        Add(command, "Hashes", NpgsqlDbType.Bigint, hashes);
        Add(command, "Durations", NpgsqlDbType.Bigint, durations);
        Add(command, "Impressions", NpgsqlDbType.Text, impressions);
        Add(command, "Times", NpgsqlDbType.Bigint, times);
        await command.ExecuteNonQueryAsync();
    }

    private static void Add(NpgsqlCommand command, string name, NpgsqlDbType type, Array values) =>
        command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values });

    /// <summary>A checked post waiting for its append, and its answer.</summary>
    private sealed class JournalPost(int gameId, long playerId, IReadOnlyList<(SessionEntry Entry, long Hash)> rows,
        long now, CancellationToken cancellationToken)
    {
        private readonly TaskCompletionSource _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int GameId => gameId;

        public long PlayerId => playerId;

        public IReadOnlyList<(SessionEntry Entry, long Hash)> Rows => rows;

        public long Now => now;

        public Task Answer => _answer.Task;

        public bool SkipIfCancelled()
        {
            if (!cancellationToken.IsCancellationRequested)
            {
                return false;
            }

            _answer.TrySetCanceled(cancellationToken);
            return true;
        }

        public void Complete() => _answer.TrySetResult();

        public void Fail(Exception error) => _answer.TrySetException(error);
    }
}

