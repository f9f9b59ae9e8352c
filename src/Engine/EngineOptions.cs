using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;

namespace Roadblock.Engine;

/// <summary>What an engine is made of; anything left null gets the desktop default (or an in-memory one for the store).</summary>
public sealed class EngineOptions
{
    /// <summary>The one clock of the engine: the system clock in the app, a manual one in tests.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The log; a console log when null.</summary>
    public EngineLog? Log { get; init; }

    /// <summary>The key-value store; in memory when null.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>Device and application information; desktop values when null.</summary>
    public DeviceInfo? Device { get; init; }

    /// <summary>The form-post transport; HTTP when null.</summary>
    public IFormPostTransport? Transport { get; init; }

    /// <summary>The data directory, when the application has one.</summary>
    public string? DataDirectory { get; init; }
}
