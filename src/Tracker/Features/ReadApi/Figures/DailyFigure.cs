namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One UTC day of a game: players and sessions.</summary>
public sealed class DailyFigure
{
    /// <summary>The day (yyyy-MM-dd).</summary>
    public string Day { get; set; } = "";

    /// <summary>Whether the day is today and still running.</summary>
    public bool Partial { get; set; }

    /// <summary>Players with an initialize, a session entry or a progress batch that day.</summary>
    public long ActivePlayers { get; set; }

    /// <summary>Players first seen that day.</summary>
    public long NewPlayers { get; set; }

    /// <summary>Session entries received that day.</summary>
    public long SessionEntries { get; set; }

    /// <summary>Seconds of those entries.</summary>
    public long SessionSeconds { get; set; }

    /// <summary>Median of the day's session seconds over the players who reported sessions that day.</summary>
    public double? MedianSessionSeconds { get; set; }
}
