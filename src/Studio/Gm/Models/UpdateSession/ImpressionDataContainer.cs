namespace Roadblock.Studio.Gm.Models.UpdateSession;

/// <summary>The stored and sent form of the collected impressions.</summary>
[Serializable]
public sealed class ImpressionDataContainer
{
    /// <summary>The impression records.</summary>
    public List<ImpressionData> impressionDataList = [];
}
