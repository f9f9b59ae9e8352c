using Roadblock.Engine.Logging;

namespace Roadblock.Studio.Facebook;

/// <summary>The desktop stand-in for the app-events SDK: it has no network side and writes each call to the engine log.</summary>
public sealed class DesktopAppEventsSdk : IAppEventsSdk
{
    private readonly Func<EngineLog> _log;

    /// <summary>Logs through the current engine's log.</summary>
    public DesktopAppEventsSdk()
        : this(static () => StudioEngine.Current.Log)
    {
    }

    /// <summary>Logs through the given log.</summary>
    public DesktopAppEventsSdk(Func<EngineLog> log)
    {
        _log = log;
    }

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <inheritdoc />
    public void Initialize(Action onInitComplete, Action<bool> onGameVisibilityChanged)
    {
        Record("Initialize");
        IsInitialized = true;
        onInitComplete();
    }

    /// <inheritdoc />
    public void SetAdvertiserTrackingEnabled(bool enabled) => Record("SetAdvertiserTrackingEnabled(" + (enabled ? "True" : "False") + ")");

    /// <inheritdoc />
    public void ActivateApp() => Record("ActivateApp");

    private void Record(string call) => _log().Info("[AppEventsSdk] " + call);
}
