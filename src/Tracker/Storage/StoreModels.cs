namespace Roadblock.Tracker.Storage;

/// <summary>What an initialization tells about the device; stored on the player found or created for it.</summary>
internal sealed record PlayerVisit(int GameId, string DeviceId, int Platform, int Environment, long UserAge,
    string Lang, string DeviceModel, string DeviceOs, string ClientVersion, string? AdvertiserId,
    string? RefSource, string? AdjustId);

/// <summary>The player an initialization resolved to, with its stored A/B assignment.</summary>
internal sealed class PlayerIdentity
{
    public long Id { get; set; }
    public long? AbTestId { get; set; }
    public long? AbTestGroup { get; set; }
}

/// <summary>One session entry as the client sends it: key, seconds and the impression text.</summary>
internal sealed record SessionEntry(string Key, int Duration, string ImpressionData);

/// <summary>A legacy session report: seconds and the three ad counters.</summary>
internal sealed record LegacySession(long PlayerId, int Duration, int RewardedWatched, int InterstitialWatched,
    int BannerWatched);

/// <summary>One progress record: step, attempts, seconds and outcome.</summary>
internal sealed record ProgressRecord(string StepName, int StepCount, int StepDuration, int Status);

/// <summary>A payment report.</summary>
internal sealed record PaymentReport(long PlayerId, bool IsSubscription, string Receipt, string? Price,
    long? PriceMicros, string? Currency, bool UserInitiated);

/// <summary>A performance report of the client's quality tuning.</summary>
internal sealed record PerformanceReport(string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps,
    int FinalFps);
