using System.Globalization;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Gm;

/// <summary>
/// What the client tells the tracker about the game and the device, with the identity and flags kept in the
/// key-value store across runs. Every persisted property goes to the store on each access.
/// </summary>
public sealed class KorGmConfig
{
    /// <summary>Store key of the advertising id.</summary>
    public const string AdvertisingIdKey = "gmAdvertisingId";

    /// <summary>Store key of the advertising-id-sent flag.</summary>
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";

    /// <summary>Store key of the device id.</summary>
    public const string DeviceIdKey = "gmDeviceId";

    /// <summary>Store key of the first launch date.</summary>
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";

    /// <summary>Store key of the attribution flag.</summary>
    public const string AttributionUpdatedKey = "gmIsAttributionUpdated";

    /// <summary>Store key whose presence marks that the installation has started before.</summary>
    public const string FirstTimeKey = "gmIsFirstTime";

    /// <summary>Store key of the push-token-sent flag.</summary>
    public const string PushTokenSentKey = "gmIsPushTokenSent";

    /// <summary>Store key of the last active date.</summary>
    public const string LastActiveAtKey = "gmLastActiveAt";

    /// <summary>Store key of the push token.</summary>
    public const string PushTokenKey = "gmPushToken";

    /// <summary>The advertising id of platforms that do not give one.</summary>
    public const string ZeroAdvertisingId = DeviceInfo.ZeroAdvertisingId;

    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-GB");

    static KorGmConfig()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Creates the configuration and asks the platform for the advertising id.</summary>
    public KorGmConfig(int gameId, string secretKey)
    {
        Log = new KorLog(nameof(KorGmConfig), DebugLevels.Debug);
        SecretKey = secretKey;
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            if (string.IsNullOrEmpty(DeviceId))
            {
                // A platform without an id of its own still needs one that lasts for the installation.
                DeviceId = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
            }

            SavedDeviceId = DeviceId;
        }

        var device = StudioEngine.Current.Device;
        Language = device.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (Store.HasKey(FirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Store.SetInt(FirstTimeKey, 0);
            InitialLaunchTime = UtcNow;
        }

        RequestAdvertisingId(device);
    }

    /// <summary>Raised when a usable advertising id has arrived.</summary>
    public static event Action? AdvertisingIdReceived;

    /// <summary>The game's id at the tracker.</summary>
    public int GameId { get; private set; }

    /// <summary>The game's secret key at the tracker; sent only as the "secretKey" field, never logged.</summary>
    public string SecretKey { get; private set; }

    /// <summary>Set once the platform has answered the advertising-id request, with or without an id.</summary>
    public bool IsAdvertisingIdReceived { get; set; }

    /// <summary>The installation's stable device id.</summary>
    public string DeviceId { get; private set; }

    /// <summary>The device model text.</summary>
    public string DeviceModel { get; private set; }

    /// <summary>The operating system text.</summary>
    public string DeviceOs { get; private set; }

    /// <summary>The system language's English name.</summary>
    public string Language { get; private set; }

    /// <summary>True on the first start of this installation.</summary>
    public bool IsFirstSession { get; private set; }

    /// <summary>The A/B test id from the tracker; 0 until set.</summary>
    public int AbTestId { get; set; }

    /// <summary>The A/B test group from the tracker; 0 until set.</summary>
    public int AbTestGroup { get; set; }

    /// <summary>The configuration's logger.</summary>
    public KorLog Log { get; }

    /// <summary>The platform code sent to the tracker: 1 iOS, 2 Android, else <see cref="KorGm.SimulatePlatform"/>.</summary>
    public int PlatformId => StudioEngine.Current.Device.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        _ => KorGm.SimulatePlatform,
    };

    /// <summary>The environment code; always 3.</summary>
    public byte Environment => 3;

    /// <summary>The application version as a decimal number ("1.4" is 1.4; "1.4.2" reads as 1.4); 0 when unreadable.</summary>
    public float ClientVersion => ClientVersionOf(StudioEngine.Current.Device.Version);

    /// <summary>Whole days from the first launch date to now.</summary>
    public int UserAge => (int)(UtcNow - InitialLaunchTime).TotalDays;

    /// <summary>The stored advertising id, or null.</summary>
    public string? AdvertisingId
    {
        get => Store.HasKey(AdvertisingIdKey) ? Store.GetString(AdvertisingIdKey) : null;
        set => Store.SetString(AdvertisingIdKey, value ?? string.Empty);
    }

    /// <summary>True once the advertising id was sent to the tracker.</summary>
    public bool IsAdvertisingIdUpdated
    {
        get => GetFlag(AdvertisingIdUpdatedKey);
        set => SetFlag(AdvertisingIdUpdatedKey, value);
    }

    /// <summary>The device id saved by the first run.</summary>
    public string SavedDeviceId
    {
        get => Store.GetString(DeviceIdKey);
        set => Store.SetString(DeviceIdKey, value);
    }

    /// <summary>True once attribution was reported.</summary>
    public bool IsAttributionUpdated
    {
        get => GetFlag(AttributionUpdatedKey);
        set => SetFlag(AttributionUpdatedKey, value);
    }

    /// <summary>True once the push token was sent.</summary>
    public bool IsPushTokenSent
    {
        get => GetFlag(PushTokenSentKey);
        set => SetFlag(PushTokenSentKey, value);
    }

    /// <summary>When the application was last active (stored as a date).</summary>
    public DateTime LastActiveAt
    {
        get => GetDate(LastActiveAtKey);
        set => SetDate(LastActiveAtKey, value);
    }

    /// <summary>The push token, or null.</summary>
    public string? PushToken
    {
        get => Store.HasKey(PushTokenKey) ? Store.GetString(PushTokenKey) : null;
        set => Store.SetString(PushTokenKey, value ?? string.Empty);
    }

    private DateTime InitialLaunchTime
    {
        get => GetDate(InitialLaunchTimeKey);
        set => SetDate(InitialLaunchTimeKey, value.ToUniversalTime());
    }

    private static IKeyValueStore Store => StudioEngine.Current.Store;

    private static DateTime UtcNow => StudioEngine.Current.Time.Clock.GetUtcNow().UtcDateTime;

    /// <summary>The referral source sent to the tracker.</summary>
    public static string GetNonEmptyRefSource() => "NotIntegrated";

    /// <summary>Stores a date as the en-GB long-date text (the time of day is not kept).</summary>
    internal static string FormatDate(DateTime value) => value.ToString("D", DateCulture);

    /// <summary>Reads a stored date text; null when it does not read.</summary>
    internal static DateTime? ParseDate(string text) =>
        DateTime.TryParse(text, DateCulture, DateTimeStyles.None, out var date) ? date : null;

    /// <summary>
    /// The number a version text is reported and compared as: major.minor read as a decimal ("1.4.2" is 1.4,
    /// "0.0.0-alpha.0.7" is 0); text that is no number is 0.
    /// </summary>
    public static float ClientVersionOf(string version)
    {
        // Versions like "1.4.2" read as their first two parts, so the comparison with the server's minimum holds.
        var parts = version.Split('.');
        var text = parts.Length > 2 ? parts[0] + "." + parts[1] : version;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0f;
    }

    private static bool GetFlag(string key) => Store.GetInt(key) == 1;

    private static void SetFlag(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    private static DateTime GetDate(string key) =>
        Store.HasKey(key) && ParseDate(Store.GetString(key)) is { } date ? date : UtcNow;

    private static void SetDate(string key, DateTime value) => Store.SetString(key, FormatDate(value));

    /// <summary>
    /// Asks the platform for the advertising id again, once tracking was just authorized (a device answers the
    /// all-zero id until then); <paramref name="received"/> runs once a usable id is stored. The start-up listeners
    /// of <see cref="AdvertisingIdReceived"/> are not called again.
    /// </summary>
    public void RequestAdvertisingIdAgain(Action received)
    {
        var provider = StudioEngine.Current.Device.AdvertisingIdentifierProvider;
        if (provider is null)
        {
            return;
        }

        provider((advertisingId, trackingEnabled, errorMessage) =>
        {
            if (StoreAdvertisingId(advertisingId, trackingEnabled))
            {
                SafeEvents.Run(received);
            }
        });
    }

    private void RequestAdvertisingId(DeviceInfo device)
    {
        var provider = device.AdvertisingIdentifierProvider;
        if (provider is null)
        {
            // The desktop has no advertising id: it answers on a later frame with the all-zero id, tracking off.
            CoroutineController.DoAfterGivenTime(0f, () => OnAdvertisingIdReceived(ZeroAdvertisingId, false, string.Empty));
            return;
        }

        if (!provider(OnAdvertisingIdReceived))
        {
            Log.Debug("Advertising id request is not supported on this platform.");
        }
    }

    private void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string errorMessage)
    {
        if (StoreAdvertisingId(advertisingId, trackingEnabled))
        {
            AdvertisingIdReceived?.Invoke();
        }
    }

    /// <summary>Stores a received id; false for the all-zero or an empty one, which clears the stored id.</summary>
    private bool StoreAdvertisingId(string advertisingId, bool trackingEnabled)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == ZeroAdvertisingId || string.IsNullOrEmpty(advertisingId))
        {
            AdvertisingId = null;
            return false;
        }

        AdvertisingId = advertisingId;
        return true;
    }

    /// <summary>Drops the listeners of the static event (tests only).</summary>
    private static void ResetForTests() => AdvertisingIdReceived = null;
}
