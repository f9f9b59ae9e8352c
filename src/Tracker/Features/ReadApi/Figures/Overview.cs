namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A game's figures over a range: totals and one row per day.</summary>
public sealed class Overview
{
    /// <summary>Distinct players active on any day of the range.</summary>
    public long ActivePlayers { get; set; }

    /// <summary>Players first seen in the range.</summary>
    public long NewPlayers { get; set; }

    /// <summary>Session entries received in the range.</summary>
    public long SessionEntries { get; set; }

    /// <summary>Seconds of those entries.</summary>
    public long SessionSeconds { get; set; }

    /// <summary>DAU, WAU, MAU and stickiness, with the same figures of the range before.</summary>
    public Engagement Engagement { get; set; } = new();

    /// <summary>Every day of the range, also days without activity.</summary>
    public List<DailyFigure> Days { get; set; } = [];
}
