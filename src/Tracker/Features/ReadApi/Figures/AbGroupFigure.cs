namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One A/B group of the players who installed in the range.</summary>
public sealed class AbGroupFigure
{
    /// <summary>The test.</summary>
    public long AbTestId { get; set; }

    /// <summary>The group within the test.</summary>
    public long Group { get; set; }

    /// <summary>Players assigned to the group.</summary>
    public long Players { get; set; }

    /// <summary>Share active the day after install, of the players whose next day has come.</summary>
    public double? Day1Retention { get; set; }

    /// <summary>Share active 7 days after install, of the players whose seventh day has come.</summary>
    public double? Day7Retention { get; set; }

    /// <summary>Session seconds in the range per player of the group.</summary>
    public double SessionSecondsPerPlayer { get; set; }

    /// <summary>Share of the group that attempted level 5.</summary>
    public double ReachedLevel5 { get; set; }
}
