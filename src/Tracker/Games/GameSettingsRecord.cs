using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>The game settings record the client applies at start-up; member names are the client's.</summary>
public sealed class GameSettingsRecord
{
    /// <summary>Attribution event name for the first open.</summary>
    [JsonPropertyName("adjustFirstOpenEvent")] public string? AdjustFirstOpenEvent { get; set; }

    /// <summary>Attribution event name for the first completed level.</summary>
    [JsonPropertyName("adjustFirstLevelCompletedEvent")] public string? AdjustFirstLevelCompletedEvent { get; set; }

    /// <summary>Attribution event name for an interstitial attempt.</summary>
    [JsonPropertyName("adjustInterstitialAttemptEvent")] public string? AdjustInterstitialAttemptEvent { get; set; }

    /// <summary>Attribution event name for a shown interstitial.</summary>
    [JsonPropertyName("adjustInterstitialShowEvent")] public string? AdjustInterstitialShowEvent { get; set; }

    /// <summary>Attribution event name for a shown rewarded video.</summary>
    [JsonPropertyName("adjustRewardedShowEvent")] public string? AdjustRewardedShowEvent { get; set; }

    /// <summary>Attribution event name for a started payment.</summary>
    [JsonPropertyName("adjustPaymentInitEvent")] public string? AdjustPaymentInitEvent { get; set; }

    /// <summary>Attribution event name for a gift.</summary>
    [JsonPropertyName("adjustGiftEvent")] public string? AdjustGiftEvent { get; set; }

    /// <summary>Lowest client version still supported; the registry's own minimum replaces it when set.</summary>
    [JsonPropertyName("minClientVersion")] public float MinClientVersion { get; set; }

    /// <summary>The game's id in the iOS store.</summary>
    [JsonPropertyName("appStoreId")] public string? AppStoreId { get; set; }

    /// <summary>Whether the client reports player progress.</summary>
    [JsonPropertyName("trackProgress")] public bool TrackProgress { get; set; }

    /// <summary>Whether push is enabled.</summary>
    [JsonPropertyName("pushEnabled")] public bool PushEnabled { get; set; }

    /// <summary>Whether the client tunes its quality setting.</summary>
    [JsonPropertyName("liveTuneEnabled")] public bool LiveTuneEnabled { get; set; }

    /// <summary>Whether subscriptions are enabled.</summary>
    [JsonPropertyName("subscriptionEnabled")] public bool SubscriptionEnabled { get; set; }

    /// <summary>Whether the leaderboard is enabled.</summary>
    [JsonPropertyName("leaderboardEnabled")] public bool LeaderboardEnabled { get; set; }

    /// <summary>Whether the client reports sessions the legacy way ("updateSession").</summary>
    [JsonPropertyName("legacyMarketingEnabled")] public bool LegacyMarketingEnabled { get; set; }
}
