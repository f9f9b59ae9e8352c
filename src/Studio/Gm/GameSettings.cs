namespace Roadblock.Studio.Gm;

/// <summary>The per-game switches that must be known before the tracker answers; set on the GM controller.</summary>
[Serializable]
public sealed class GameSettings
{
    /// <summary>The game's id in the iOS store.</summary>
    public string AppStoreId = string.Empty;

    /// <summary>Passed to the progress tracker.</summary>
    public bool PersistentProgressEnabled;

    /// <summary>Copied into the client's game settings.</summary>
    public bool SubscriptionEnabled;

    /// <summary>Copied into the client's game settings.</summary>
    public bool LegacyMarketingEnabled;
}
