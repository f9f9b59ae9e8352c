using Microsoft.Extensions.Time.Testing;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>One storage kind for a test collection: a default server, and fresh isolated servers on demand.</summary>
public abstract class TrackerHarness : IAsyncLifetime
{
    public const string AdminToken = "admin-token-for-tests-0123456789";

    private readonly List<TestServer> _servers = [];
    private TestServer? _default;

    /// <summary>The clock of the default server; tests read it, none advances it.</summary>
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2025, 3, 14, 12, 0, 0, TimeSpan.Zero));

    /// <summary>Why this storage cannot be tested here, or null.</summary>
    public string? Unavailable { get; protected set; }

    /// <summary>The default server; skips the calling test when the storage is unavailable.</summary>
    public TestServer Server
    {
        get
        {
            Skip.If(Unavailable is not null, Unavailable);
            return _default!;
        }
    }

    public async Task InitializeAsync()
    {
        await PrepareAsync();
        if (Unavailable is null)
        {
            _default = await StartServerAsync(Time);
        }
    }

    /// <summary>Starts a server with fresh storage of this kind.</summary>
    public async Task<TestServer> StartServerAsync(TimeProvider? time = null, Action<TrackerOptions>? configure = null)
    {
        Skip.If(Unavailable is not null, Unavailable);
        var folder = Path.Combine(Path.GetTempPath(), "rb-tracker-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var options = new TrackerOptions
        {
            Urls = "http://127.0.0.1:0",
            RegistryPath = Path.Combine(folder, "games.json"),
            AdminToken = AdminToken,
            Storage = await CreateStorageAsync(folder),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        configure?.Invoke(options);
        var handle = await TrackerServer.StartAsync(options, time ?? TimeProvider.System, CancellationToken.None);
        var server = new TestServer(handle, options.Storage, folder);
        lock (_servers)
        {
            _servers.Add(server);
        }

        return server;
    }

    protected virtual Task PrepareAsync() => Task.CompletedTask;

    protected abstract Task<StorageOptions> CreateStorageAsync(string folder);

    public virtual async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }
    }
}

/// <summary>Servers on SQLite files in temporary folders.</summary>
public sealed class SqliteHarness : TrackerHarness
{
    protected override Task<StorageOptions> CreateStorageAsync(string folder) => Task.FromResult(new StorageOptions
    {
        Provider = StorageProvider.Sqlite,
        SqlitePath = Path.Combine(folder, "tracker.db"),
    });
}

/// <summary>Servers on databases of one throwaway PostgreSQL cluster; skipped without PostgreSQL, except in CI.</summary>
public sealed class PostgresHarness : TrackerHarness
{
    private PostgresCluster? _cluster;

    protected override async Task PrepareAsync()
    {
        var bin = PostgresCluster.FindBinaries();
        if (bin is null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                throw new InvalidOperationException("PostgreSQL is not installed, and CI does not skip its tests");
            }

            Unavailable = "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb); PostgreSQL tests skipped";
            return;
        }
        _cluster = await PostgresCluster.StartAsync(bin);
    }

    protected override async Task<StorageOptions> CreateStorageAsync(string folder) => new()
    {
        Provider = StorageProvider.Postgres,
        PostgresConnectionString = await NewDatabaseAsync(),
    };

    /// <summary>The connection string of a new empty database of the cluster; skips the calling test without PostgreSQL.</summary>
    public Task<string> NewDatabaseAsync()
    {
        Skip.If(Unavailable is not null, Unavailable);
        return _cluster!.CreateDatabaseAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }
}

[CollectionDefinition("sqlite")]
public sealed class SqliteCollection : ICollectionFixture<SqliteHarness>;

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresHarness>;
