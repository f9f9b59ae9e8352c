using Roadblock.Engine.Serialization;

namespace Roadblock.Studio.Gm.Models.UpdateSession;

/// <summary>Watched ads of one network and unit format, added up: how many and what they earned.</summary>
[Serializable]
public sealed class ImpressionData
{
    [SerializeField] private string n = string.Empty;
    [SerializeField] private string f = string.Empty;
    [SerializeField] private int c;
    [SerializeField] private float r;

    /// <summary>An empty record (used when reading stored text).</summary>
    public ImpressionData()
    {
    }

    /// <summary>A record of <paramref name="watchCount"/> impressions earning <paramref name="adRevenue"/>.</summary>
    public ImpressionData(string? adNetwork, string? adUnitFormat, int watchCount, float adRevenue)
    {
        AdNetwork = adNetwork;
        AdUnitFormat = adUnitFormat;
        WatchCount = watchCount;
        AdRevenue = adRevenue;
    }

    /// <summary>The network that served the impressions; a missing one is the empty text.</summary>
    public string? AdNetwork
    {
        get => n;
        set => n = value ?? string.Empty;
    }

    /// <summary>The ad unit format as the ad integration names it; a missing one is the empty text.</summary>
    public string? AdUnitFormat
    {
        get => f;
        set => f = value ?? string.Empty;
    }

    /// <summary>Number of impressions added up in this record.</summary>
    public int WatchCount
    {
        get => c;
        set => c = value;
    }

    /// <summary>Revenue added up in this record.</summary>
    public float AdRevenue
    {
        get => r;
        set => r = value;
    }

    /// <summary>The key impressions are added up under: network, "_", unit format.</summary>
    public string CollectionKey => n + "_" + f;
}
