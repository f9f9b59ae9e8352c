using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Roadblock.TestKit;

/// <summary>A throwaway PostgreSQL cluster in a temporary folder, on a free loopback port.</summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string _bin;
    private const int MaxStartAttempts = 5;
    private readonly bool _asRoot;

    private PostgresCluster(string folder, string bin, bool asRoot, int port)
    {
        _folder = folder;
        _bin = bin;
        _asRoot = asRoot;
        Port = port;
    }

    /// <summary>The loopback port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The folder of the newest installed PostgreSQL binaries, or null when none are installed.</summary>
    public static string? FindBinaries()
    {
        if (!Directory.Exists("/usr/lib/postgresql"))
        {
            return null;
        }

        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    /// <summary>Creates a cluster with the binaries in <paramref name="bin"/> and starts its server.</summary>
    public static async Task<PostgresCluster> StartAsync(string bin)
    {
        var folder = Path.Combine(Path.GetTempPath(), "rb-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // The server refuses to run as root; as root the cluster belongs to the postgres user.
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            await ChildProcess.RunAsync("chown", "postgres:postgres", folder);
        }

        var cluster = new PostgresCluster(folder, bin, asRoot, FreePort());
        await cluster.RunAsync("initdb", "-D", cluster.DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8",
            "--no-locale");
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await cluster.StartServerAsync();
                return cluster;
            }
            catch (InvalidOperationException) when (attempt < MaxStartAttempts && cluster.LostItsPort())
            {
                // Another process took the free port between the look-up and the server's bind: take another.
                cluster = new PostgresCluster(folder, bin, asRoot, FreePort());
            }
        }
    }

    private string DataDir => Path.Combine(_folder, "data");

    private string ServerLog => Path.Combine(_folder, "server.log");

    /// <summary>The connection string of one database of the cluster.</summary>
    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "postgres",
        Database = database,
        MaxPoolSize = 40,
        // Tests leave many servers running until their collection ends; idle connections are given back soon, so
        // together they stay under the cluster's connection limit.
        ConnectionIdleLifetime = 2,
        ConnectionPruningInterval = 1,
    }.ToString();

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "tracker_" + Guid.NewGuid().ToString("N")[..12];
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    /// <summary>Stops the server at once, as a crash would (connections cut, nothing flushed on the way out), leaves it
    /// down for a while and starts it again on the same port.</summary>
    public async Task RestartAsync(TimeSpan down)
    {
        await RunAsync("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");
        await Task.Delay(down);
        await StartServerAsync();
    }

    /// <summary>What the server has logged since it last started.</summary>
    public string ServerLogText() => File.Exists(ServerLog) ? File.ReadAllText(ServerLog) : "";

    /// <summary>Stops the server at once and deletes the cluster's folder.</summary>
    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            await RunAsync("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");
        }
        finally
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // A file the stopped server still held open; the folder is in the temporary directory anyway.
            }
        }
    }

    private Task StartServerAsync()
    {
        // A fresh log per attempt, so a failed bind is read from this attempt alone.
        File.Delete(ServerLog);
        return RunAsync("pg_ctl", "-D", DataDir, "-l", ServerLog, "-w", "-t", "60", "-o",
            "-p " + Port + " -k " + _folder + " -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=1000", "start");
    }

    private bool LostItsPort() =>
        File.Exists(ServerLog) && File.ReadAllText(ServerLog).Contains("Address already in use", StringComparison.Ordinal);

    private Task RunAsync(string tool, params string[] arguments)
    {
        var path = Path.Combine(_bin, tool);
        return _asRoot
            ? ChildProcess.RunAsync("runuser", ["-u", "postgres", "--", path, .. arguments])
            : ChildProcess.RunAsync(path, arguments);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
