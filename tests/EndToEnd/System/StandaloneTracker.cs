using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// The tracker as its own process ("serve"), on a port fixed for its lifetime so it can be stopped and started again
/// under the same address; its registry, settings and SQLite file live in the test's folder.
/// </summary>
internal sealed class StandaloneTracker : IDisposable
{
    public const string Assembly = "Roadblock.Tracker.dll";
    private const string SecretVariable = "ROADBLOCK_E2E_GAME_SECRET";
    private readonly string _folder;
    private readonly string[] _storageArguments;
    private readonly Dictionary<string, string> _environment;
    private ChildProcess? _process;

    private StandaloneTracker(string folder, string[] storageArguments, Dictionary<string, string> environment)
    {
        _folder = folder;
        _storageArguments = storageArguments;
        _environment = environment;
        _environment["ROADBLOCK_Tracker__AdminToken"] = AdminToken;
        Port = FreePort();
    }

    public int Port { get; }

    public string AdminToken { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public Uri Server => new("http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/");

    /// <summary>The client base URL the game is given.</summary>
    public string ClientUrl => new Uri(Server, "api").ToString();

    public string SqlitePath => Path.Combine(_folder, "tracker.db");

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>A tracker on a SQLite file in the folder.</summary>
    public static StandaloneTracker OnSqlite(string folder) => new(folder, ["--sqlite-path", Path.Combine(folder, "tracker.db")], []);

    /// <summary>A tracker on PostgreSQL; the connection string goes through the environment, not the command line.</summary>
    public static StandaloneTracker OnPostgres(string folder, string connectionString) =>
        new(folder, ["--storage", "Postgres"], new() { ["ROADBLOCK_Tracker__Storage__PostgresConnectionString"] = connectionString });

    /// <summary>Registers the game with "game add", the secret taken from an environment variable, progress tracked.</summary>
    public void AddGame(int gameId, string secret)
    {
        var definition = Path.Combine(_folder, "game-definition.json");
        File.WriteAllText(definition, """{ "gameSettings": { "trackProgress": true, "legacyMarketingEnabled": false } }""");
        using var add = ChildProcess.Start(Assembly,
            ["game", "add", "--registry", Path.Combine(_folder, "games.json"), "--game-id", gameId.ToString(CultureInfo.InvariantCulture), "--definition", definition, "--secret-env", SecretVariable],
            new ChildProcessOptions { Environment = new Dictionary<string, string> { [SecretVariable] = secret }, WorkingDirectory = _folder });
        Assert.True(add.WaitForExit(TimeSpan.FromSeconds(60)) && add.ExitCode == 0, "game add failed:\n" + add.Tail);
    }

    /// <summary>Starts "serve" and waits until it listens.</summary>
    public void Start()
    {
        Assert.False(IsRunning, "the tracker already runs");
        _process?.Dispose();
        _process = ChildProcess.Start(Assembly,
            ["serve", "--urls", Server.ToString().TrimEnd('/'), "--registry", Path.Combine(_folder, "games.json"), .. _storageArguments],
            new ChildProcessOptions { Environment = _environment, WorkingDirectory = _folder });
        Assert.True(_process.WaitForLine(l => l.StartsWith("Tracker listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            "the tracker did not come up:\n" + _process.Tail);
    }

    /// <summary>Stops it as an operator would (SIGTERM) and waits for its clean end.</summary>
    public void Stop()
    {
        var process = _process ?? throw new InvalidOperationException("the tracker was never started");
        Assert.True(process.Terminate(TimeSpan.FromSeconds(30)), "the tracker did not stop on SIGTERM:\n" + process.Tail);
    }

    /// <summary>Kills it outright (SIGKILL): requests in flight get no answer.</summary>
    public void Kill() => (_process ?? throw new InvalidOperationException("the tracker was never started")).Kill();

    public Task<TrackerFigures> ReadFiguresAsync(int gameId) => TrackerFigures.FromReadApiAsync(Server, gameId, AdminToken);

    public void Dispose() => _process?.Dispose();

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
