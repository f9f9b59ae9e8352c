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

    /// <summary>Players whose day after install has come: the denominator of day-1 retention.</summary>
    public long Day1Players { get; set; }

    /// <summary>Of those, players active on that day.</summary>
    public long Day1Returned { get; set; }

    /// <summary>Day1Returned over Day1Players; null while no player's next day has come.</summary>
    public double? Day1Retention { get; set; }

    /// <summary>Players whose seventh day after install has come.</summary>
    public long Day7Players { get; set; }

    /// <summary>Of those, players active on that day.</summary>
    public long Day7Returned { get; set; }

    /// <summary>Day7Returned over Day7Players; null while no player's seventh day has come.</summary>
    public double? Day7Retention { get; set; }

    /// <summary>Session seconds in the range per player of the group.</summary>
    public double SessionSecondsPerPlayer { get; set; }

    /// <summary>Players of the group who attempted level 5.</summary>
    public long ReachedLevel5Players { get; set; }

    /// <summary>Share of the group that attempted level 5.</summary>
    public double ReachedLevel5 { get; set; }
}
