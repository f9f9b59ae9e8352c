using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils.Models;

namespace Roadblock.Studio.Gm.Sessions;

/// <summary>
/// The ads watched since the last report: counts per format for the legacy post, and impression records added up
/// by network and unit format, kept in the store until they are packed into a session entry.
/// </summary>
internal sealed class ImpressionTally
{
    /// <summary>The stored text when no impression is kept.</summary>
    public const string EmptyJson = "{}";

    private const string RawImpressionDataKey = "gmRawImpressionData";

    private readonly KorLog _log;
    private readonly StoredOutbox _rawImpressions;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);

    /// <summary>A tally that starts with the impressions an earlier run stored and did not pack.</summary>
    public ImpressionTally(KorLog log)
    {
        _log = log;
        _rawImpressions = new StoredOutbox(RawImpressionDataKey, log, EmptyJson);

        // Seeded from the store, so the first impression of this run does not overwrite them.
        var container = _rawImpressions.ReadRecord<ImpressionDataContainer>(c => c.impressionDataList is not null);
        foreach (var record in container?.impressionDataList.Where(r => r is not null) ?? [])
        {
            Add(record);
        }
    }

    /// <summary>Rewarded videos counted since the last legacy post.</summary>
    public int RewardedCount { get; private set; }

    /// <summary>Interstitials counted since the last legacy post.</summary>
    public int InterstitialCount { get; private set; }

    /// <summary>Banners counted since the last legacy post.</summary>
    public int BannerCount { get; private set; }

    /// <summary>The stored impressions as they are ("{}" when none).</summary>
    public string StoredText => _rawImpressions.Text;

    /// <summary>Counts one watched banner, interstitial or rewarded video; false (logged) for other formats.</summary>
    public bool Count(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                BannerCount++;
                return true;
            case AdFormat.RewardedVideo:
                RewardedCount++;
                return true;
            case AdFormat.Interstitial:
                InterstitialCount++;
                return true;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return false;
        }
    }

    /// <summary>Adds one impression record to those of its network and unit format, and stores them.</summary>
    public void Add(ImpressionData impressionData)
    {
        var key = impressionData.CollectionKey;
        _impressionDataCollection[key] = _impressionDataCollection.TryGetValue(key, out var stored)
            ? new ImpressionData(stored.AdNetwork, stored.AdUnitFormat, stored.WatchCount + impressionData.WatchCount, stored.AdRevenue + impressionData.AdRevenue)
            : new ImpressionData(impressionData.AdNetwork, impressionData.AdUnitFormat, impressionData.WatchCount, impressionData.AdRevenue);
        _rawImpressions.WriteRecord(new ImpressionDataContainer { impressionDataList = [.. _impressionDataCollection.Values] });
    }

    /// <summary>
    /// The stored impressions as an entry carries them; "{}" when none, or when the text is not an object (the
    /// tracker would refuse it, and with it every later entry), which is then kept aside.
    /// </summary>
    public string EntryText() =>
        _rawImpressions.Read(text => Json.Deserialize(text) is Dictionary<string, object?> ? text : null) ?? EmptyJson;

    /// <summary>Forgets the impressions once they are packed or posted.</summary>
    public void Clear()
    {
        _impressionDataCollection.Clear();
        _rawImpressions.Delete();
    }

    /// <summary>Sets the per-format counts back to zero after a legacy post.</summary>
    public void ResetCounts() => RewardedCount = InterstitialCount = BannerCount = 0;
}
