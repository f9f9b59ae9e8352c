using Roadblock.Engine.Serialization;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The game settings the client works with: built from <see cref="GameSettings"/> at start and merged with the
/// tracker's record through <see cref="CopyFrom"/>. The serialized field names are the tracker's member names.
/// </summary>
[Serializable]
public sealed class KorGmGameSettings
{
    [SerializeField] private string? adjustFirstOpenEvent;
    [SerializeField] private string? adjustFirstLevelCompletedEvent;
    [SerializeField] private string? adjustInterstitialAttemptEvent;
    [SerializeField] private string? adjustInterstitialShowEvent;
    [SerializeField] private string? adjustRewardedShowEvent;
    [SerializeField] private string? adjustPaymentInitEvent;
    [SerializeField] private string? adjustGiftEvent;
    [SerializeField] private float minClientVersion;
    [SerializeField] private string? appStoreId;
    [SerializeField] private bool trackProgress;
    [SerializeField] private bool pushEnabled;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool subscriptionEnabled;
    [SerializeField] private bool leaderboardEnabled;
    [SerializeField] private bool legacyMarketingEnabled;

    /// <summary>Whether progress is kept across runs; set at start and never taken from the server.</summary>
    public bool PersistentProgressEnabled;

    /// <summary>An empty record: null strings, zero, false.</summary>
    public KorGmGameSettings()
    {
    }

    /// <summary>The record built at start from the game's own settings.</summary>
    public KorGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    /// <summary>Attribution event name of the first open.</summary>
    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    /// <summary>Attribution event name of the first completed level.</summary>
    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    /// <summary>Attribution event name of an interstitial attempt.</summary>
    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    /// <summary>Attribution event name of a shown interstitial.</summary>
    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    /// <summary>Attribution event name of a shown rewarded video.</summary>
    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    /// <summary>Attribution event name of a started payment.</summary>
    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    /// <summary>Attribution event name of a gift.</summary>
    public string? AdjustGiftEventToken => adjustGiftEvent;

    /// <summary>Lowest client version the server still supports; 0 when none is set.</summary>
    public float MinClientVersion => minClientVersion;

    /// <summary>The game's id in its store.</summary>
    public string? AppStoreId => appStoreId;

    /// <summary>Whether player progress is reported.</summary>
    public bool TrackProgress => trackProgress;

    /// <summary>Whether push is enabled.</summary>
    public bool PushEnabled => pushEnabled;

    /// <summary>Whether the live tuner may run.</summary>
    public bool LiveTuneEnabled => liveTuneEnabled;

    /// <summary>Whether subscriptions are enabled.</summary>
    public bool SubscriptionEnabled => subscriptionEnabled;

    /// <summary>Whether leaderboards are enabled.</summary>
    public bool LeaderboardEnabled => leaderboardEnabled;

    /// <summary>Whether the legacy session report is used.</summary>
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Merges the server's record: strings only when given, the minimum version only when not zero, the switches
    /// always (a missing one turns off), and never <see cref="PersistentProgressEnabled"/>.
    /// </summary>
    public void CopyFrom(KorGmGameSettings other)
    {
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        if (Math.Abs(other.minClientVersion) > float.Epsilon)
        {
            minClientVersion = other.minClientVersion;
        }

        appStoreId = other.appStoreId ?? appStoreId;
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
