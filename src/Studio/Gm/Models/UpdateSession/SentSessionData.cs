using Roadblock.Engine.Serialization;

namespace Roadblock.Studio.Gm.Models.UpdateSession;

/// <summary>One keyed session entry: seconds of play and the impressions collected with them.</summary>
[Serializable]
public sealed class SentSessionData
{
    [SerializeField] private string k = string.Empty;
    [SerializeField] private int d;
    [SerializeField] private string i = "{}";

    /// <summary>An empty entry (used when reading stored text).</summary>
    public SentSessionData()
    {
    }

    /// <summary>An entry under <paramref name="key"/> carrying <paramref name="duration"/> seconds and the impression text.</summary>
    public SentSessionData(string key, int duration, string impressionData)
    {
        Key = key;
        Duration = duration;
        ImpressionData = impressionData;
    }

    /// <summary>Player id, "_", creation time in whole Unix seconds.</summary>
    public string Key
    {
        get => k;
        set => k = value ?? string.Empty;
    }

    /// <summary>Session seconds carried by this entry.</summary>
    public int Duration
    {
        get => d;
        set => d = value;
    }

    /// <summary>The impression container's JSON text, or "{}" without impressions.</summary>
    public string ImpressionData
    {
        get => i;
        set => i = value ?? "{}";
    }
}
