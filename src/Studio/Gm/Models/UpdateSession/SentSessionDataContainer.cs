using Roadblock.Engine.Serialization;

namespace Roadblock.Studio.Gm.Models.UpdateSession;

/// <summary>The stored and sent form of the unconfirmed session entries (the member keeps its historical name).</summary>
[Serializable]
public sealed class SentSessionDataContainer
{
    [SerializeField] private List<SentSessionData> impressionDataList = [];

    /// <summary>The session entries, oldest first.</summary>
    public List<SentSessionData> SentImpressionDataList
    {
        get => impressionDataList;
        set => impressionDataList = value ?? [];
    }
}
