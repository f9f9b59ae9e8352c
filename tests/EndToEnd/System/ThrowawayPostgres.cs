/*
 * Sets up a private PostgreSQL server with initdb and pg_ctl, hands out empty databases on it, and
 * removes server and files on disposal. StartAsync is the only way to get an instance, and it
 * returns once the server has started. The tools run through one helper that switches to the
 * postgres user when the test runs as root, and a tool that exits with a non-zero code raises an
 * exception with its output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>A PostgreSQL cluster of one test in a temporary folder, on a free loopback port.</summary>
internal sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asRoot;

    private ThrowawayPostgres(string folder, string bin, bool asRoot, int port)
    {
        _folder = folder;
        _bin = bin;
        _asRoot = asRoot;
        Port = port;
    }

    public int Port { get; }

    private string DataDir => Path.Combine(_folder, "data");

    /// <summary>The newest installed PostgreSQL binaries; null when none are installed.</summary>
    public static string? FindBinaries() =>
        !Directory.Exists("/usr/lib/postgresql")
            ? null
            : Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
                .FirstOrDefault();

    public static async Task<ThrowawayPostgres> StartAsync(string bin)
    {
        var folder = Path.Combine(Path.GetTempPath(), "rb-sys-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // The server refuses to run as root; as root the cluster belongs to the postgres user.
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            // The owner must change before initdb runs, because the postgres user creates the data
            // directory inside this folder.
            await RunAsync("chown", "postgres:postgres", folder);
        }

        var cluster = new ThrowawayPostgres(folder, bin, asRoot, FreePort());
        await cluster.RunToolAsync("initdb", "-D", cluster.DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-locale");
        // The -w switch makes pg_ctl wait up to 60 seconds for the server to be ready, so callers
        // can connect straight away. The socket goes into the cluster's own folder, and fsync can
        // be off because the data need not survive a crash.
        await cluster.RunToolAsync("pg_ctl", "-D", cluster.DataDir, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", "-p " + cluster.Port + " -k " + folder + " -c listen_addresses=127.0.0.1 -c fsync=off", "start");
        return cluster;
    }

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // A database name cannot be a command parameter, so it is joined into the SQL; the fixed
        // prefix and 12 hex digits need no quoting.
        var name = "tracker_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            await command.ExecuteNonQueryAsync();
        }

        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections before their server goes away. The immediate stop skips
        // the shutdown checkpoint, which costs nothing as the data is deleted next, and the
        // finally block deletes the folder even when the stop fails.
        NpgsqlConnection.ClearAllPools();
        try
        {
            await RunToolAsync("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");
        }
        finally
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// No password is needed, since initdb set up the cluster with trust authentication.
    /// </summary>
    private string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "postgres",
        Database = database,
    }.ToString();

    private Task RunToolAsync(string tool, params string[] arguments) =>
        _asRoot
            ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(_bin, tool), .. arguments])
            : RunAsync(Path.Combine(_bin, tool), arguments);

    private static async Task RunAsync(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, because a child that fills an unread pipe
        // would block and never exit. Their text is used only in the failure message.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // After two minutes the token cancels the wait, which throws instead of hanging the test.
        await process.WaitForExitAsync(limit.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({process.ExitCode}):\n{await output}{await error}");
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, and the listener closes on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
