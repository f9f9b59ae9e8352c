/*
 * Answers typed lookups from a map that is filled by the client's handshake or, when the client
 * waits for internet or fails, from text stored at an earlier handshake. The constructor
 * subscribes to both client events; a handler that obtains settings fills the map first and then
 * signals the base class, which opens the lookups and tells listeners. The map is static, so
 * instances share it, while the received flag belongs to each instance. The scalar getters check
 * that flag, find the key and convert the value through its text.
 */
using System.Globalization;
using System.Text.Json;

namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>
/// The remote settings fed by the GM client: the server's "settings" when the handshake succeeds, the set stored
/// by an earlier run while the client is offline.
/// </summary>
public sealed class KorGmRemoteSettings : KorRemoteSettingsProvider
{
    private const string RemoteSettingsKey = "settings";
    private const string NotReceivedMessage = "MoxRemoteSettings did NOT received!";

    /// <summary>
    /// Null after a text whose root is not a JSON object was read; TryGet then finds no key and the
    /// getters answer their defaults.
    /// </summary>
    private static Dictionary<string, object?>? _settings = new(StringComparer.Ordinal);

    static KorGmRemoteSettings()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Creates the provider and subscribes it to the client's events.</summary>
    public KorGmRemoteSettings()
    {
        KorGm.Initialized += MoxGmOnInitialized;
        KorGm.StatusChanged += MoxGmOnStatusChanged;
    }

    /// <inheritdoc />
    public override bool HasKey(string key) => Received() && TryGet(key, out _);

    /// <inheritdoc />
    public override int GetInt(string key, int defaultValue) =>
        Received() && TryGetText(key, out var text) ? RemoteSettingConversion.ParseInt(text, CultureInfo.CurrentCulture) : defaultValue;

    /// <inheritdoc />
    public override float GetFloat(string key, float defaultValue) =>
        Received() && TryGetText(key, out var text) ? RemoteSettingConversion.ParseFloat(text, CultureInfo.CurrentCulture) : defaultValue;

    /// <inheritdoc />
    public override bool GetBool(string key, bool defaultValue) =>
        Received() && TryGetText(key, out var text) ? RemoteSettingConversion.ParseBool(text) : defaultValue;

    /// <inheritdoc />
    public override string? GetString(string key, string? defaultValue) =>
        Received() && TryGetText(key, out var text) ? text : defaultValue;

    /// <inheritdoc />
    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        var fallback = new Dictionary<string, object?>(defaultValue, StringComparer.Ordinal);
        if (!Received())
        {
            return fallback;
        }

        // A found map is handed out itself, not copied, so a caller that changes it changes the
        // shared settings.
        return TryGet(key, out var value) && value is Dictionary<string, object?> map ? map : fallback;
    }

    /// <inheritdoc />
    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        var fallback = new List<T>(defaultValue);
        if (!Received() || !TryGet(key, out var value))
        {
            return fallback;
        }

        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return fallback;
        }

        // Elements that do not convert are skipped, so for int the list 1, "x", 3 gives 1, 3. When
        // nothing is left, as with an empty list, the fallback is answered.
        var converted = new List<T>(list.Count);
        foreach (var element in list)
        {
            if (RemoteSettingConversion.TryConvertElement<T>(element, CultureInfo.CurrentCulture, out var item))
            {
                converted.Add(item);
            }
        }

        return converted.Count > 0 ? converted : fallback;
    }

    /// <summary>Forgets the current settings (tests only).</summary>
    private static void ResetForTests() => _settings = new Dictionary<string, object?>(StringComparer.Ordinal);

    private static Dictionary<string, object?>? Read(string? text) => Json.Deserialize(text) as Dictionary<string, object?>;

    private static bool TryGet(string key, out object? value)
    {
        value = null;
        return _settings is not null && _settings.TryGetValue(key, out value);
    }

    /// <summary>A present value with a text form; null, maps and lists answer the default.</summary>
    private static bool TryGetText(string key, out string text)
    {
        text = string.Empty;
        if (!TryGet(key, out var value) || RemoteSettingConversion.TextForm(value, CultureInfo.CurrentCulture) is not { } form)
        {
            return false;
        }

        text = form;
        return true;
    }

    /// <summary>
    /// Gates each lookup; until a set is received, every call logs an error.
    /// </summary>
    private bool Received()
    {
        if (IsRemoteSettingsReceived)
        {
            return true;
        }

        Log.Error(NotReceivedMessage);
        return false;
    }

    private void MoxGmOnInitialized(Dictionary<string, object?> parameters, KorGmGameSettings gameSettings)
    {
        // A handshake ends both subscriptions, so a later status change cannot put the stored set
        // over the server's.
        KorGm.Initialized -= MoxGmOnInitialized;
        KorGm.StatusChanged -= MoxGmOnStatusChanged;
        if (!parameters.TryGetValue(RemoteSettingsKey, out var member))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            return;
        }

        // The server sends the settings as a string holding JSON; anything else is kept as its JSON text.
        var text = member as string ?? JsonSerializer.Serialize(member);
        // The map must be in place before the signal below, because listeners run at once and may
        // look up keys.
        _settings = Read(text);
        StudioEngine.Current.Store.SetString(RemoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void MoxGmOnStatusChanged(KorGm.InitializationStatus status)
    {
        if (status is not (KorGm.InitializationStatus.WaitingToConnectInternet or KorGm.InitializationStatus.Failed))
        {
            return;
        }

        // Only this subscription ends; a handshake that succeeds later still replaces the offline
        // set.
        KorGm.StatusChanged -= MoxGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    private void InitializeInOfflineMode()
    {
        var store = StudioEngine.Current.Store;
        var found = store.HasKey(RemoteSettingsKey);
        if (found)
        {
            _settings = Read(store.GetString(RemoteSettingsKey));
        }

        // Signalled even when nothing is stored, so that code waiting for readiness runs, with
        // false as the result.
        SetRemoteSettingsReceived(found);
    }
}
