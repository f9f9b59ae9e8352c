namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>What a player's device last reported: the values segments filter on and devices are counted by.</summary>
internal sealed record PlayerAttributes(int Platform, string ClientVersion, string Lang, string DeviceModel, string DeviceOs)
{
    /// <summary>Whether a player with these attributes is in the segment (values compared as stored).</summary>
    public bool In(Segment segment) =>
        (segment.Platform is null || segment.Platform == Platform)
        && (segment.ClientVersion is null || string.Equals(segment.ClientVersion, ClientVersion, StringComparison.Ordinal))
        && (segment.Lang is null || string.Equals(segment.Lang, Lang, StringComparison.Ordinal))
        && (segment.DeviceModel is null || string.Equals(segment.DeviceModel, DeviceModel, StringComparison.Ordinal));
}
