namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Real sessions of a range: report entries chained by the game's session timeout.</summary>
public sealed class SessionFigures
{
    /// <summary>The longest pause within one session, in seconds.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Sessions started in the range.</summary>
    public long Sessions { get; set; }

    /// <summary>Distinct players with a session in the range.</summary>
    public long Players { get; set; }

    /// <summary>The median session length over the range, in seconds.</summary>
    public double? MedianSeconds { get; set; }

    /// <summary>Every day of the range.</summary>
    public List<SessionDay> Days { get; set; } = [];

    /// <summary>Every length bucket, also the empty ones, shortest first.</summary>
    public List<SessionLengthBucket> Lengths { get; set; } = [];
}
