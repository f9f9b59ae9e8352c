namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Players active in the range with one value of a device attribute.</summary>
public sealed class DeviceShare
{
    /// <summary>The attribute: clientVersion, platform, deviceModel or deviceOs.</summary>
    public string Dimension { get; set; } = "";

    /// <summary>The attribute's value as stored.</summary>
    public string Value { get; set; } = "";

    /// <summary>Players with that value.</summary>
    public long Players { get; set; }
}
