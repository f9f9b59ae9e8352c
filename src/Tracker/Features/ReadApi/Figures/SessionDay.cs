namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The sessions that started on one UTC day.</summary>
public sealed class SessionDay
{
    /// <summary>The day (yyyy-MM-dd).</summary>
    public string Day { get; set; } = "";

    /// <summary>Whether the day is today and still running.</summary>
    public bool Partial { get; set; }

    /// <summary>Sessions started that day.</summary>
    public long Sessions { get; set; }

    /// <summary>Players active that day (an initialize, a session entry or progress).</summary>
    public long ActivePlayers { get; set; }

    /// <summary>Sessions per active player; null on a day without active players.</summary>
    public double? SessionsPerActivePlayer { get; set; }

    /// <summary>The median session length in seconds; null on a day without sessions.</summary>
    public double? MedianSeconds { get; set; }
}
