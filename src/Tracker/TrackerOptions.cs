using Roadblock.Tracker.Common;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker;

/// <summary>Settings of one tracker server: where it listens, where it stores, which games it knows.</summary>
public sealed class TrackerOptions
{
    /// <summary>Configuration section the options are bound from.</summary>
    public const string SectionName = "Tracker";

    /// <summary>Address Kestrel listens on; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Path prefix of the client endpoints: the client's base URL is the address followed by it.</summary>
    public string BasePath { get; set; } = "/api";

    /// <summary>Path of the game registry file.</summary>
    public string RegistryPath { get; set; } = "games.json";

    /// <summary>Token the read API expects as "Authorization: Bearer"; when empty the read API refuses every call.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Addresses of the reverse proxies whose X-Forwarded-For names the client; empty: the peer is the client.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Token that signs in to the dashboard to change settings and A/B tests as well as read the figures.</summary>
    public string? EditorToken { get; set; }

    /// <summary>Token that signs in to the dashboard to read the figures only.</summary>
    public string? ViewerToken { get; set; }

    /// <summary>Storage provider and its settings.</summary>
    public StorageOptions Storage { get; set; } = new();

    /// <summary>Request size limits.</summary>
    public LimitsOptions Limits { get; set; } = new();

    /// <summary>Maps a bare endpoint at "{BasePath}/bench/bare" for load comparisons.</summary>
    public bool BenchEndpoint { get; set; }

    /// <summary>Writes one line per request to the request log file: method, route, status and duration, never a
    /// field's value.</summary>
    public bool RequestLog { get; set; }

    /// <summary>Seconds a stopping server goes on serving while it answers /readyz 503, so that a load balancer stops
    /// sending to it before its port closes; 0 stops at once (the embedded tracker, tests).</summary>
    public int DrainSeconds { get; set; }

    /// <summary>File the request log goes to; past <see cref="RequestLogFileBytes"/> the lines go on in a new file beside
    /// it (name_001.log, ...) and only the newest <see cref="RequestLogKeptFiles"/> are kept.</summary>
    public string RequestLogPath { get; set; } = "requests.log";

    /// <summary>Size at which the request log file is rotated.</summary>
    public long RequestLogFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Request log files kept, the current one included.</summary>
    public int RequestLogKeptFiles { get; set; } = 5;

    /// <summary>Ends the process on running out of memory instead of going on half-dead: for a tracker run on its own
    /// under a supervisor, never for one embedded in another program.</summary>
    public bool ExitOnOutOfMemory { get; set; }

    /// <summary>Lowest level written to the console log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// Folder of the keys that protect the dashboard's form tokens; instances that share it accept each other's
    /// tokens. Default: "keys" beside the registry file.
    /// </summary>
    public string? KeysPath { get; set; }

    /// <summary>Where log lines go instead of the console, for a program that embeds the tracker; set in code only.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Action<LogLevel, string>? LogSink { get; set; }

    /// <summary>Whether a start without an admin token is warned about; off for tools that serve no one.</summary>
    internal bool WarnWithoutAdminToken { get; set; } = true;

    /// <summary>The keys folder, defaulted.</summary>
    internal string EffectiveKeysPath => !string.IsNullOrWhiteSpace(KeysPath)
        ? KeysPath
        : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(RegistryPath))!, "keys");

    /// <summary>Base path with one leading slash and no trailing slash ("" for the root).</summary>
    internal string NormalizedBasePath
    {
        get
        {
            var trimmed = (BasePath ?? "").Trim().Trim('/');
            return trimmed.Length == 0 ? "" : "/" + trimmed;
        }
    }
}
