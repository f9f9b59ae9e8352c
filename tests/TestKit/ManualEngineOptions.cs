using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;

namespace Roadblock.TestKit;

/// <summary>What a <see cref="ManualEngine"/> starts with; the presets name the usual combinations.</summary>
public sealed record ManualEngineOptions
{
    /// <summary>The clock's start: the first moment of 2026, UTC.</summary>
    public static readonly DateTimeOffset NewYear = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A bare engine: not installed for the studio, desktop device values, no network.</summary>
    public static ManualEngineOptions Engine => new();

    /// <summary>Installed as the studio's engine with debug logging on; the network is reported unreachable.</summary>
    public static ManualEngineOptions Studio => new()
    {
        InstallAsStudioEngine = true,
        Reachability = NetworkReachability.NotReachable,
    };

    /// <summary>The studio engine for the GM client: noon, a fixed test device on a reachable network.</summary>
    public static ManualEngineOptions Gm => Studio with
    {
        Start = NewYear.AddHours(12),
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        Device = new DeviceInfo
        {
            Version = "1.3",
            DeviceModel = "Test Model",
            OperatingSystemText = "Test OS 1",
            SystemLanguage = "English",
            DeviceUniqueIdentifier = "device-1",
            UrlOpener = _ => true,
        },
    };

    /// <summary>Where the manual clock starts.</summary>
    public DateTimeOffset Start { get; init; } = NewYear;

    /// <summary>The key-value store; a fresh in-memory one when null.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>The transport; a <see cref="ScriptedTransport"/> with nothing scripted (no network) when null.</summary>
    public IFormPostTransport? Transport { get; init; }

    /// <summary>The device information; desktop values when null.</summary>
    public DeviceInfo? Device { get; init; }

    /// <summary>What the device answers for reachability (settable later on the engine); the device's own answer when null.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>The application's data directory, if any.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Makes the engine the studio's engine, with every studio facade reset before and after.</summary>
    public bool InstallAsStudioEngine { get; init; }

    /// <summary>The studio log's debug switch while installed.</summary>
    public bool DebugMode { get; init; } = true;
}
