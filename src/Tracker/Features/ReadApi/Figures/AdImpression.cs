namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Impressions of one network and ad format inside one session entry, on the day the entry was made.</summary>
internal readonly record struct AdImpression(long PlayerId, long Day, string Network, string Format, long Count,
    double Revenue);
