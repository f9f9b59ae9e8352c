using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>
/// A typed value with a default that follows one remote settings key: updated whenever a settings set holding the
/// key arrives.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly KorLog _log = new(nameof(RemoteVariable), DebugLevels.Info);
    private KorRemoteSettingsProvider? _provider;

    /// <summary>Follows <paramref name="remoteKey"/>; an empty key keeps the default for good.</summary>
    protected RemoteVariable(string? remoteKey)
    {
        RemoteKey = remoteKey;
    }

    /// <summary>Raised after each update from the settings.</summary>
    public event Action? ValueUpdated;

    /// <summary>True from the first update on.</summary>
    public bool IsUpdated { get; private set; }

    /// <summary>The settings key the variable follows.</summary>
    protected string? RemoteKey { get; }

    /// <summary>Stops following the settings.</summary>
    public void Dispose()
    {
        if (_provider is not null)
        {
            _provider.RemoteSettingsReceived -= TryUpdateValue;
            _provider = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <inheritdoc />
    public override string? ToString() => ConvertToString();

    /// <summary>The current value as text.</summary>
    public abstract string? ConvertToString();

    /// <summary>Reads the current value from the settings.</summary>
    protected abstract void UpdateValue(KorRemoteSettingsProvider settings);

    /// <summary>
    /// Takes the settings' value now when they are already there, then follows later sets. Called by each kind's
    /// constructor once its default is in place.
    /// </summary>
    protected void StartFollowing()
    {
        if (string.IsNullOrEmpty(RemoteKey))
        {
            return;
        }

        TryUpdateValue(false);
        _provider = KorGm.RemoteSettings;
        _provider.RemoteSettingsReceived += TryUpdateValue;
    }

    private void TryUpdateValue(bool isSuccess)
    {
        var settings = _provider ?? KorGm.RemoteSettings;
        if (!settings.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!settings.HasKey(RemoteKey!))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in MoxRemoteSettings.");
            return;
        }

        UpdateValue(settings);
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }
}
