using System.IO;
using Npgsql;
using Roadblock.Tracker.Storage;
using Roadblock.Tracker.Storage.Postgres;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Cluster;

/// <summary>How the tracker connects to a replicated PostgreSQL: writes to the primary of the hosts listed, figure reads
/// where the settings say, each through a pool of its own, and which failures mean the server is gone.</summary>
public sealed class PostgresConnectionTests
{
    private const string OneHost = "Host=db;Database=tracker;Username=tracker";
    private const string ThreeHosts = "Host=db1:5432,db2:5432,db3:5432;Database=tracker;Username=tracker";

    public static TheoryData<string, PostgresReadTarget, string?, string, string, int> Cases => new()
    {
        // One server: its own kind of session whatever it is, and the figures share the writers' pool.
        { OneHost, PostgresReadTarget.Primary, null, "", "", 10 },
        // Several: writes go to the primary, found again a second after a host changed.
        { ThreeHosts, PostgresReadTarget.Primary, null, "read-write", "read-write", 1 },
        { ThreeHosts, PostgresReadTarget.PreferStandby, null, "read-write", "prefer-standby", 1 },
        { ThreeHosts, PostgresReadTarget.Standby, null, "read-write", "standby", 1 },
        // What the operator set is kept.
        { ThreeHosts + ";Target Session Attributes=primary;Host Recheck Seconds=5", PostgresReadTarget.Primary, null, "primary", "primary", 5 },
        // A connection string of the reads' own, with the target the setting names.
        { ThreeHosts, PostgresReadTarget.Standby, "Host=replica1,replica2;Database=tracker;Username=reader", "read-write", "standby", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Writes_go_to_the_primary_and_figures_where_the_settings_say(string connectionString,
        PostgresReadTarget reads, string? readConnectionString, string writeTarget, string readTarget, int recheck)
    {
        await using var dialect = new PostgresDialect(new StorageOptions
        {
            Provider = StorageProvider.Postgres,
            PostgresConnectionString = connectionString,
            PostgresRead = reads,
            PostgresReadConnectionString = readConnectionString,
        });

        var write = new NpgsqlConnectionStringBuilder(dialect.EffectiveConnectionString);
        var read = new NpgsqlConnectionStringBuilder(dialect.FigureConnectionString);
        Assert.Equal(writeTarget, write.TargetSessionAttributes ?? "");
        Assert.Equal(readTarget, read.TargetSessionAttributes ?? "");
        Assert.Equal(recheck, write.HostRecheckSeconds);
        Assert.Equal(readConnectionString is null ? write.Host : new NpgsqlConnectionStringBuilder(readConnectionString).Host, read.Host);
        Assert.Equal(64, write.MaxAutoPrepare);
    }

    public static TheoryData<Exception, bool> Failures => new()
    {
        { new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", "57P01"), true },
        { new PostgresException("the database system is starting up", "FATAL", "FATAL", "57P03"), true },
        { new PostgresException("cannot execute INSERT in a read-only transaction", "ERROR", "ERROR", "25006"), true },
        { new PostgresException("connection failure", "FATAL", "FATAL", "08006"), true },
        { new NpgsqlException("Exception while reading from stream", new EndOfStreamException()), true },
        // The driver's way of reporting a transaction whose connection broke under it.
        { new ObjectDisposedException("NpgsqlTransaction", new NpgsqlException("Exception while reading from stream")), true },
        // A statement's own failure: the server is there and answered.
        { new PostgresException("duplicate key value violates unique constraint", "ERROR", "ERROR", "23505"), false },
        { new PostgresException("deadlock detected", "ERROR", "ERROR", "40P01"), false },
        { new InvalidOperationException("no transaction is open"), false },
        { new TimeoutException(), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_failures_of_the_server_itself_count_as_losing_it(Exception failure, bool lost) =>
        Assert.Equal(lost, ServerLoss.Is(failure));
}

/// <summary>Cluster mode on a server without a standby: refused, unless asynchronous replication is allowed.</summary>
[Collection("postgres")]
public sealed class ClusterModeTests(PostgresHarness harness)
{
    [SkippableFact]
    public async Task Cluster_mode_refuses_a_database_without_a_synchronous_standby_unless_allowed()
    {
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            harness.StartServerAsync(configure: o => o.Storage.Cluster = true));
        Assert.Contains("no synchronous standby", refused.Message, StringComparison.Ordinal);

        var allowed = await harness.StartServerAsync(configure: o =>
        {
            o.Storage.Cluster = true;
            o.Storage.AllowAsyncReplication = true;
        });
        Assert.NotNull(allowed);
    }

    [SkippableFact]
    public async Task Cluster_mode_needs_the_postgres_storage()
    {
        var folder = Directory.CreateTempSubdirectory("rb-cluster-sqlite-").FullName;
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TrackerServer.StartAsync(new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(folder, "games.json"),
            Storage = new StorageOptions { SqlitePath = Path.Combine(folder, "tracker.db"), Cluster = true },
        }));
        Assert.Contains("Postgres", refused.Message, StringComparison.Ordinal);
    }
}
