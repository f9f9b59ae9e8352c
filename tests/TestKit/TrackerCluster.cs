using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Roadblock.TestKit;

/// <summary>The tracker cluster of deploy/cluster on free loopback ports in a temporary folder: etcd, three PostgreSQL
/// nodes under Patroni with a synchronous standby, tracker instances and HAProxy in front of them. Started and stopped
/// through the same script an operator uses; its parts are killed, signalled and brought back by their pid files.</summary>
public sealed class TrackerCluster : IAsyncDisposable
{
    /// <summary>The game the script registers.</summary>
    public const int GameId = 1;

    private const int Nodes = 3;
    private const int PortsUsed = 42;

    private readonly string _script;
    private readonly string[] _startArguments;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };

    private TrackerCluster(string script, string folder, int basePort, int trackers, string trackerCommand)
    {
        _script = script;
        Folder = folder;
        BasePort = basePort;
        Trackers = trackers;
        _startArguments = ["start", folder, "--base-port", Text(basePort), "--trackers", Text(trackers), "--tracker-cmd", trackerCommand];
    }

    /// <summary>The cluster's folder: logs/, pids/, secrets/, db/, tracker/.</summary>
    public string Folder { get; }

    /// <summary>The first of the cluster's ports.</summary>
    public int BasePort { get; }

    /// <summary>How many tracker instances run behind HAProxy.</summary>
    public int Trackers { get; }

    /// <summary>HAProxy's address: the one a game is given.</summary>
    public Uri Balancer => Address(BasePort + 40);

    /// <summary>The address of one tracker instance, past HAProxy.</summary>
    public Uri Tracker(int index) => Address(BasePort + 30 + index);

    /// <summary>The trackers' connection string: every node, writes to whichever is the primary.</summary>
    public string ConnectionString => Secret("connection-string");

    /// <summary>The trackers' admin token.</summary>
    public string AdminToken => Secret("admin-token");

    /// <summary>The secret key of <see cref="GameId"/>.</summary>
    public string GameSecret => Secret("game-1-secret");

    /// <summary>What is missing on this machine to run the cluster, or null when nothing is.</summary>
    public static string? Missing()
    {
        string[] tools = ["etcd", "patroni", "haproxy", "curl"];
        var missing = tools.Where(t => !OnPath(t)).ToList();
        if (PostgresCluster.FindBinaries() is null)
        {
            missing.Add("postgresql");
        }

        return missing.Count == 0 ? null : "not installed: " + string.Join(", ", missing);
    }

    /// <summary>Starts the cluster with <paramref name="trackers"/> instances of the tracker assembly at
    /// <paramref name="trackerAssembly"/>, run by the dotnet host.</summary>
    public static async Task<TrackerCluster> StartAsync(string trackerAssembly, int trackers)
    {
        var script = Path.Combine(RepositoryRoot(), "deploy", "cluster", "cluster.sh");
        var folder = Directory.CreateTempSubdirectory("rb-cluster-").FullName;
        var command = "dotnet " + trackerAssembly;
        var cluster = new TrackerCluster(script, folder, FreePortRange(PortsUsed), trackers, command);
        try
        {
            await cluster.RestoreAsync();
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }

        return cluster;
    }

    /// <summary>Starts whatever part of the cluster is down (a killed node, a stopped tracker) and waits until the
    /// primary has a synchronous standby and HAProxy routes to a ready tracker.</summary>
    public Task RestoreAsync() => ChildProcess.RunAsync(_script, _startArguments);

    /// <summary>The index of the node Patroni names primary now, or null while there is none.</summary>
    public async Task<int?> PrimaryAsync()
    {
        for (var node = 0; node < Nodes; node++)
        {
            try
            {
                using var answer = await _http.GetAsync(Address(BasePort + 20 + node) + "primary");
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    return node;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A node that is down is no primary.
            }
        }

        return null;
    }

    /// <summary>Waits until a primary is named and its PostgreSQL takes connections; its index.</summary>
    public async Task<int> WaitForPrimaryAsync(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (await PrimaryAsync() is { } node)
            {
                return node;
            }

            await Task.Delay(200);
        }

        throw new TimeoutException("no primary within " + limit + "\n" + LogTail("node0") + LogTail("node1") + LogTail("node2"));
    }

    /// <summary>Loses a whole database node at once, as a machine would: SIGKILL to Patroni and to its PostgreSQL.</summary>
    public async Task KillNodeAsync(int node)
    {
        var postmaster = Path.Combine(Folder, "db", "node" + Text(node), "data", "postmaster.pid");
        var pids = new List<string>();
        if (File.Exists(Path.Combine(Folder, "pids", "node" + Text(node) + ".pid")))
        {
            pids.Add(File.ReadAllText(Path.Combine(Folder, "pids", "node" + Text(node) + ".pid")).Trim());
        }

        if (File.Exists(postmaster))
        {
            pids.Add(File.ReadLines(postmaster).First().Trim());
        }

        await ChildProcess.RunAsync("kill", ["-KILL", .. pids]);
    }

    /// <summary>A planned switchover to another node, through Patroni's REST API; answers the new primary's index.</summary>
    public async Task<int> SwitchoverAsync()
    {
        var leader = await WaitForPrimaryAsync(TimeSpan.FromSeconds(30));
        var candidate = await SynchronousStandbyAsync(leader);
        var body = "{\"leader\":\"node" + Text(leader) + "\",\"candidate\":\"node" + Text(candidate) + "\"}";
        using var answer = await _http.PostAsync(Address(BasePort + 20 + leader) + "switchover",
            new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("switchover refused: " + (int)answer.StatusCode + " " + text);
        }

        return candidate;
    }

    /// <summary>The process id of a tracker instance.</summary>
    public int TrackerPid(int index) =>
        int.Parse(File.ReadAllText(Path.Combine(Folder, "pids", "tracker" + Text(index) + ".pid")).Trim(), CultureInfo.InvariantCulture);

    /// <summary>Whether a process of this cluster is alive.</summary>
    public static bool IsAlive(int pid) => Directory.Exists("/proc/" + Text(pid));

    /// <summary>Sends a signal (KILL, TERM) to a tracker instance.</summary>
    public Task SignalTrackerAsync(int index, string signal) =>
        ChildProcess.RunAsync("kill", "-" + signal, Text(TrackerPid(index)));

    /// <summary>HAProxy's view of a tracker instance: UP, DOWN, or a transition such as "UP 1/2".</summary>
    public async Task<string> BalancerStateAsync(int index)
    {
        var csv = await _http.GetStringAsync(Address(BasePort + 41) + ";csv");
        foreach (var line in csv.Split('\n'))
        {
            var cells = line.Split(',');
            if (cells.Length > 17 && cells[0] == "trackers" && cells[1] == "t" + Text(index))
            {
                return cells[17];
            }
        }

        throw new InvalidOperationException("HAProxy does not list tracker " + index + ":\n" + csv);
    }

    /// <summary>Lets HAProxy route to the first <paramref name="count"/> tracker instances only; the others are put in
    /// maintenance through its runtime socket (their processes keep running).</summary>
    public async Task RouteToAsync(int count)
    {
        for (var index = 0; index < Trackers; index++)
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await socket.ConnectAsync(new UnixDomainSocketEndPoint(Path.Combine(Folder, "haproxy.sock")));
            var command = "set server trackers/t" + Text(index) + " state " + (index < count ? "ready" : "maint") + "\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(command));
            var buffer = new byte[512];
            var answer = Encoding.ASCII.GetString(buffer, 0, await socket.ReceiveAsync(buffer)).Trim();
            if (answer.Length > 0)
            {
                throw new InvalidOperationException("HAProxy refused '" + command.Trim() + "': " + answer);
            }
        }
    }

    /// <summary>The last lines of one part's log (etcd, node0, tracker1, ...), for failure messages.</summary>
    public string LogTail(string part)
    {
        var file = Path.Combine(Folder, "logs", part + ".log");
        return File.Exists(file) ? "--- " + part + "\n" + string.Join('\n', File.ReadLines(file).TakeLast(30)) + "\n" : "";
    }

    /// <summary>Stops every process of the cluster and deletes its folder.</summary>
    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        Npgsql.NpgsqlConnection.ClearAllPools();
        try
        {
            await ChildProcess.RunAsync(_script, "stop", Folder);
        }
        finally
        {
            // The logs outlive the cluster, beside the tests, for a failure to be read after the run.
            var kept = Path.Combine(AppContext.BaseDirectory, "cluster-logs");
            Directory.CreateDirectory(kept);
            foreach (var log in Directory.EnumerateFiles(Path.Combine(Folder, "logs"), "*.log"))
            {
                File.Copy(log, Path.Combine(kept, Path.GetFileName(log)), overwrite: true);
            }

            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A file a stopped process still held; the folder is in the temporary directory anyway.
            }
        }
    }

    /// <summary>Waits until the primary names a synchronous standby; its index.</summary>
    public async Task<int> SynchronousStandbyAsync(int leader)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            using var status = JsonDocument.Parse(await _http.GetStringAsync(Address(BasePort + 20 + leader) + "patroni"));
            if (status.RootElement.TryGetProperty("replication", out var replication))
            {
                foreach (var standby in replication.EnumerateArray())
                {
                    if (standby.GetProperty("state").GetString() == "streaming"
                        && standby.GetProperty("sync_state").GetString() == "sync"
                        && standby.GetProperty("application_name").GetString() is ['n', 'o', 'd', 'e', var digit])
                    {
                        return digit - '0';
                    }
                }
            }

            await Task.Delay(200);
        }

        throw new TimeoutException("no synchronous standby of node" + leader);
    }

    private string Secret(string name) => File.ReadAllText(Path.Combine(Folder, "secrets", name)).Trim();

    private static Uri Address(int port) => new("http://127.0.0.1:" + Text(port) + "/");

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Concat(["/usr/sbin", "/sbin"])
            .Any(folder => File.Exists(Path.Combine(folder, tool)));

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Roadblock.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Roadblock.slnx) is not above " + AppContext.BaseDirectory);
    }

    // A run of ports that are all free now, at a random place so parallel runs rarely meet.
    private static int FreePortRange(int count)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            // Below the ephemeral range (32768 and up here), where the system hands out ports to other programs.
            var start = Random.Shared.Next(110, 320) * 100;
            if (Enumerable.Range(start, count).All(IsFree))
            {
                return start;
            }
        }

        throw new InvalidOperationException("no run of " + count + " free loopback ports");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
