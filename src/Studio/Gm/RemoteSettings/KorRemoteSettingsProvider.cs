using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>Typed, key-based access to the server's remote settings, with readiness events.</summary>
public abstract class KorRemoteSettingsProvider
{
    /// <summary>Routine key of the delayed readiness step.</summary>
    public const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    /// <summary>The provider's logger.</summary>
    protected readonly KorLog Log = new(nameof(KorRemoteSettingsProvider), DebugLevels.Info);

    /// <summary>Raised when the provider becomes ready; the argument tells whether settings are available.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once each time a settings set is applied or found missing.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    /// <summary>True from the first <see cref="Initialized"/> on.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while a settings set is available for lookups.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    /// <summary>Runs the action now when ready, otherwise once at the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void Once(bool isSuccess)
        {
            Initialized -= Once;
            action();
        }

        Initialized += Once;
    }

    /// <summary>True when the settings hold the key.</summary>
    public abstract bool HasKey(string key);

    /// <summary>The setting as a 32-bit integer.</summary>
    public abstract int GetInt(string key, int defaultValue);

    /// <summary>The setting as a 32-bit float.</summary>
    public abstract float GetFloat(string key, float defaultValue);

    /// <summary>The setting as a boolean.</summary>
    public abstract bool GetBool(string key, bool defaultValue);

    /// <summary>The setting's text.</summary>
    public abstract string? GetString(string key, string? defaultValue);

    /// <summary>The setting as a nested object (the settings' own map), or a copy of the default.</summary>
    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    /// <summary>The setting as a list of converted elements, or a copy of the default.</summary>
    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>
    /// Marks settings as available (or not) and tells listeners at once; <see cref="Initialized"/> follows one
    /// fixed step of scaled time later. A signal that comes while the previous one still waits replaces it, so
    /// <see cref="Initialized"/> carries the latest result rather than a stale one.
    /// </summary>
    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        SafeEvents.Raise(RemoteSettingsReceived, isSuccess);
        CoroutineController.DoAfterFixedUpdate(
            () =>
            {
                IsInitialized = true;
                SafeEvents.Raise(Initialized, isSuccess);
            },
            InitializationRoutineKey,
            ignoreTimeScale: false,
            overrideIfExists: true);
    }
}
