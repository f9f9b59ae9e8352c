using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>The tracker's own "serve" command as a child process on PostgreSQL (or on a SQLite file), on a port kept
/// across restarts.</summary>
public sealed class TrackerProcess : IDisposable
{
    private readonly string _registry;
    private readonly string _connectionString;
    private readonly IReadOnlyDictionary<string, string> _environment;
    private readonly string? _sqlitePath;
    private ChildProcess? _process;

    /// <summary>A process on the SQLite file instead of PostgreSQL.</summary>
    public static TrackerProcess OnSqlite(string registry, string sqlitePath,
        IReadOnlyDictionary<string, string>? environment = null) => new(registry, "", environment, sqlitePath);

    /// <summary>The environment of the next start, which a test may change between restarts.</summary>
    public Dictionary<string, string> Environment { get; } = [];

    public TrackerProcess(string registry, string connectionString, IReadOnlyDictionary<string, string>? environment = null,
        string? sqlitePath = null)
    {
        _sqlitePath = sqlitePath;
        _environment = environment ?? new Dictionary<string, string>();
        _registry = registry;
        _connectionString = connectionString;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/api/") };
    }

    public int Port { get; }

    /// <summary>The process's server address.</summary>
    public Uri ServerAddress => new("http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/");

    /// <summary>A client of the process's client endpoints.</summary>
    public HttpClient Http { get; }

    /// <summary>Starts "serve" and waits until it listens.</summary>
    public void Start()
    {
        _process?.Dispose();
        string[] storage = _sqlitePath is null ? ["--storage", "Postgres"] : ["--storage", "Sqlite", "--sqlite-path", _sqlitePath];
        var environment = new Dictionary<string, string>(_environment);
        foreach (var (name, value) in Environment)
        {
            environment[name] = value;
        }

        if (_sqlitePath is null)
        {
            // The connection string goes through the environment, as an operator would pass a password.
            environment["ROADBLOCK_Tracker__Storage__PostgresConnectionString"] = _connectionString;
        }

        _process = ChildProcess.Start("Roadblock.Tracker.dll",
            ["serve", .. storage, "--urls", "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture), "--registry", _registry],
            new ChildProcessOptions
            {
                Environment = environment,
                WorkingDirectory = Path.GetDirectoryName(_registry),
            });
        Assert.True(_process.WaitForLine(l => l.StartsWith("Tracker listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            "the tracker did not come up:\n" + _process.Tail);
    }

    /// <summary>Whether the process still runs.</summary>
    public bool Running => _process is { HasExited: false };

    /// <summary>The last lines the process wrote.</summary>
    public string Tail => _process?.Tail ?? "";

    /// <summary>SIGKILL: requests in flight get no answer and nothing shuts down cleanly.</summary>
    public void Kill() => _process?.Kill();

    /// <summary>Posts a form and reads the answer; null when the connection failed (the process was killed).</summary>
    public async Task<Answer?> TryPostAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        try
        {
            using var response = await Http.PostAsync(endpoint, new FormUrlEncodedContent(fields));
            return await Answer.ReadAsync(response);
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Http.Dispose();
        _process?.Dispose();
    }
}
