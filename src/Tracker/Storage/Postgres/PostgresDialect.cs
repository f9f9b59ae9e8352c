using System.Data.Common;
using DbUp;
using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>PostgreSQL: a pooled data source for reads, and group commit for writes (<see cref="PostgresWriter"/>).
/// Statements run often are prepared per connection by the driver's automatic preparation. A connection string that
/// lists several hosts (a replicated cluster) sends writes to whichever is the primary now, and figure reads where
/// <see cref="StorageOptions.PostgresRead"/> says, each through a pool of its own; when a server goes away or stops
/// being the primary, both pools are cleared so the next request finds the new primary.</summary>
internal sealed class PostgresDialect : SqlDialect, IAsyncDisposable, IDisposable
{
    // Any fixed number works; it only has to be the same for every tracker instance migrating one database.
    private const long MigrationLockKey = 0x526f6164626c6f63;

    // Enough for every statement of the store; the driver prepares those used a few times on each connection.
    private const int DefaultMaxAutoPrepare = 64;

    // How soon a host found to be a standby, or down, is asked again: a failover promotes one within seconds.
    private const int DefaultHostRecheckSeconds = 1;

    private readonly string _connectionString;
    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _readSource;
    private readonly NpgsqlDataSource _figureSource;
    private readonly PostgresWriter _writer;
    private readonly PostgresSessionFold _fold;
    private readonly PostgresSessionJournal _journal;
    private readonly TimeSpan _readTimeLimit;

    public PostgresDialect(StorageOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            throw new ArgumentException("Storage:PostgresConnectionString is required for the Postgres provider");
        }

        _connectionString = WithDefaults(options.PostgresConnectionString, "read-write");
        _dataSource = NpgsqlDataSource.Create(_connectionString);
        // Reads get pools of their own whose statements the server stops past the time limit.
        _readTimeLimit = options.ReadTimeLimit;
        _readSource = NpgsqlDataSource.Create(WithTimeLimit(_connectionString, _readTimeLimit));
        _figureSource = options.PostgresRead == PostgresReadTarget.Primary && string.IsNullOrWhiteSpace(options.PostgresReadConnectionString)
            ? _readSource
            : NpgsqlDataSource.Create(WithTimeLimit(WithDefaults(options.PostgresReadConnectionString ?? options.PostgresConnectionString,
                ReadTarget(options.PostgresRead), overrideTarget: true), _readTimeLimit));
        _writer = new PostgresWriter(_dataSource, options.PostgresWriters);
        _fold = new PostgresSessionFold(_dataSource, options.HoldSessionFold);
        _journal = new PostgresSessionJournal(_dataSource, _fold, options.PostgresWriters, AppendFailure);
    }

    protected override string ScriptFolder => "Postgres";

    /// <summary>The connection string the data source uses, automatic preparation included.</summary>
    internal string EffectiveConnectionString => _dataSource.ConnectionString;

    /// <summary>The connection string of the figure reads.</summary>
    internal string FigureConnectionString => _figureSource.ConnectionString;

    public override Task<T> ReadAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        ReadFromAsync(_readSource, work, cancellationToken);

    public override Task<T> ReadFiguresAsync<T>(Func<CommandScope, Task<T>> work, CancellationToken cancellationToken) =>
        ReadFromAsync(_figureSource, work, cancellationToken);

    private async Task<T> ReadFromAsync<T>(NpgsqlDataSource source, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await source.OpenConnectionAsync(cancellationToken);
            return await work(new PostgresScope(connection));
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.QueryCanceled
            && !cancellationToken.IsCancellationRequested)
        {
            throw new StorageReadTimeoutException(_readTimeLimit, e);
        }
        catch (Exception e)
        {
            OnFailure(e);
            throw;
        }
    }

    // The pools keep connections to a server that is gone or a standby now; the next open finds the primary anew.
    private void OnFailure(Exception error)
    {
        if (ServerLoss.Is(error))
        {
            _dataSource.Clear();
            _readSource.Clear();
            if (!ReferenceEquals(_figureSource, _readSource))
            {
                _figureSource.Clear();
            }
        }
    }

    /// <summary>Whether the primary reports a synchronous standby: one that has every commit before it is answered.</summary>
    public async Task<bool> HasSynchronousStandbyAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Commits wait for the named standbys; a role without pg_monitor sees no standby's state and trusts the names.
        await using var command = new NpgsqlCommand(
            "SELECT current_setting('synchronous_standby_names') <> '' AND current_setting('synchronous_commit') NOT IN ('off', 'local') "
            + "AND (EXISTS (SELECT 1 FROM pg_stat_replication WHERE sync_state IN ('sync', 'quorum')) "
            + "OR NOT EXISTS (SELECT 1 FROM pg_stat_replication WHERE sync_state IS NOT NULL))", connection);
        return (bool)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    // Automatic preparation, where the string does not set it; with several hosts, the server kind to connect to and
    // a short recheck of the hosts' states, where the string does not set them.
    private static string WithDefaults(string connectionString, string target, bool overrideTarget = false)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!Sets(given, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            builder.MaxAutoPrepare = DefaultMaxAutoPrepare;
        }

        if (builder.Host?.Contains(',', StringComparison.Ordinal) == true || overrideTarget)
        {
            if (overrideTarget || !Sets(given, "Target Session Attributes", "TargetSessionAttributes"))
            {
                builder.TargetSessionAttributes = target;
            }

            if (!Sets(given, "Host Recheck Seconds", "HostRecheckSeconds"))
            {
                builder.HostRecheckSeconds = DefaultHostRecheckSeconds;
            }
        }

        return builder.ConnectionString;
    }

    private static string ReadTarget(PostgresReadTarget target) => target switch
    {
        PostgresReadTarget.PreferStandby => "prefer-standby",
        PostgresReadTarget.Standby => "standby",
        _ => "read-write",
    };

    protected override async Task<T> QueueWriteAsync<T>(long affinity, Func<CommandScope, Task<T>> work,
        CancellationToken cancellationToken, long sharedKey)
    {
        try
        {
            return await _writer.WriteAsync(affinity, work, cancellationToken, sharedKey);
        }
        catch (Exception e) when (e is not DbException && ServerLoss.Is(e))
        {
            // The driver reports some losses as a disposed transaction; to a caller they are all "storage away".
            OnFailure(e);
            throw new StorageUnavailableException(e);
        }
        catch (Exception e)
        {
            OnFailure(e);
            throw;
        }
    }

    public override Task AppendSessionsAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now,
        CancellationToken cancellationToken)
    {
        // In key order, so two posts that share entries take their rows in the same order.
        var rows = SessionContentHash.ShortOfEach(entries);
        Array.Sort(rows, (a, b) =>
        {
            var byKey = string.CompareOrdinal(a.Entry.Key, b.Entry.Key);
            return byKey != 0 ? byKey : a.Hash.CompareTo(b.Hash);
        });
        return RecordedAsync(_journal.AppendAsync(gameId, playerId, rows, now, cancellationToken));
    }

    // Every process's journal rows wait alike, whichever process folds them.
    public override Task<long> SessionsWaitingAsync(CancellationToken cancellationToken) =>
        ReadAsync(scope => scope.QueryFirstAsync(WaitingEntries, row => row.GetInt64(0), cancellationToken),
            cancellationToken);

    private static readonly SqlStatement WaitingEntries = new("SELECT count(*) FROM session_journal");

    // An append's outcome counts towards readiness like any write's.
    private async Task RecordedAsync(Task append)
    {
        try
        {
            await append;
            Health.Succeeded();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Health.Failed(e);
            throw;
        }
    }

    // As a queued write's: a lost server, in whatever form the driver reports it, answers "storage away".
    private Exception AppendFailure(Exception error)
    {
        OnFailure(error);
        return error is PostgresException or StorageUnavailableException
            || !(error is NpgsqlException or ObjectDisposedException or IOException or TimeoutException
                || ServerLoss.Is(error))
            ? error
            : new StorageUnavailableException(error);
    }

    // Connection trouble, no resources (a full disk), the server shutting down or refusing writes (a standby, a
    // read-only database), an I/O or internal error; not the data's own faults nor a conflict with another writer.
    protected override bool IsStorageFailure(Exception error) => base.IsStorageFailure(error) || ServerLoss.Is(error)
        || error switch
        {
            PostgresException p => p.SqlState.StartsWith("53", StringComparison.Ordinal)
                || p.SqlState.StartsWith("57", StringComparison.Ordinal)
                || p.SqlState.StartsWith("58", StringComparison.Ordinal)
                || p.SqlState.StartsWith("XX", StringComparison.Ordinal),
            _ => false,
        };

    // The server stops a read's statement past the limit (57014), which ends the read and its snapshot.
    private static string WithTimeLimit(string connectionString, TimeSpan limit)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        builder.Options = ((builder.Options ?? "") + " -c statement_timeout=" + (long)limit.TotalMilliseconds).Trim();
        return builder.ConnectionString;
    }

    public override void Migrate()
    {
        // Several instances may start at once behind a load balancer; the advisory lock lets one migrate at a time.
        using var connection = _dataSource.OpenConnection();
        using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection))
        {
            take.Parameters.AddWithValue("key", MigrationLockKey);
            take.ExecuteNonQuery();
        }
        try
        {
            var result = DeployChanges.To.PostgresqlDatabase(_connectionString)
                .WithScriptsEmbeddedInAssembly(typeof(PostgresDialect).Assembly, IsOwnScript)
                .WithTransaction()
                .LogToNowhere()
                .Build()
                .PerformUpgrade();
            Check(result);
        }
        finally
        {
            using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@key)", connection);
            release.Parameters.AddWithValue("key", MigrationLockKey);
            release.ExecuteNonQuery();
        }

        // What a crash left in the journal is stored before long.
        _fold.Start();
    }

    // The driver's own builder answers true for every keyword it knows, set or not; a plain builder tells what the
    // setting itself says.
    private static bool Sets(DbConnectionStringBuilder given, string name, string compact) =>
        given.ContainsKey(name) || given.ContainsKey(compact);

    /// <summary>Same as <see cref="DisposeAsync"/>, for a container disposed synchronously.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Lets queued writes finish, then closes the writer loops and the data source.</summary>
    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        await _journal.DisposeAsync();
        if (!ReferenceEquals(_figureSource, _readSource))
        {
            await _figureSource.DisposeAsync();
        }

        await _readSource.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
