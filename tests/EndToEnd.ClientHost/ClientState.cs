using Roadblock.Engine.Serialization;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Gm.Models.UpdateSession;

namespace Roadblock.EndToEnd.ClientHost;

/// <summary>What the GM client keeps in its store for the tracker, read the way a support engineer would.</summary>
public static class ClientState
{
    /// <summary>Seconds in the store: not yet packed plus those in unconfirmed entries.</summary>
    public static int StoredSeconds(IKeyValueStore store, RecordSerializer serializer)
    {
        var text = store.GetString("gmSentImpressionData", "{}");
        var entries = text == "{}" ? [] : serializer.FromJson<SentSessionDataContainer>(text)?.SentImpressionDataList ?? [];
        return store.GetInt("gmSessionDuration") + entries.Sum(e => e.Duration);
    }

    /// <summary>True when nothing is waiting for the tracker: no steps, entries, seconds or keys.</summary>
    public static bool NothingPending(IKeyValueStore store) =>
        !store.HasKey("gmPlayerProgress")
        && store.GetString("gmSentImpressionData", "{}") == "{}"
        && store.GetInt("gmSessionDuration") == 0
        && store.GetString("gmUpdatedSessionDataKeys", string.Empty).Length == 0;
}
