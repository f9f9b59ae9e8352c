namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One step of the level funnel added up over players: how many played and completed it, their attempts, and
/// how many players took each number of seconds per attempt (their median is exact from these counts).</summary>
internal sealed class StepTotals
{
    public long Players;
    public long CompletedPlayers;
    public long Attempts;
    public long Completions;
    public long Failures;

    /// <summary>Players per seconds-per-attempt value.</summary>
    public readonly Dictionary<double, long> SecondsPerAttempt = [];

    /// <summary>Adds another player's or cohort's totals.</summary>
    public void Add(StepTotals other)
    {
        Players += other.Players;
        CompletedPlayers += other.CompletedPlayers;
        Attempts += other.Attempts;
        Completions += other.Completions;
        Failures += other.Failures;
        foreach (var (value, count) in other.SecondsPerAttempt)
        {
            SecondsPerAttempt[value] = SecondsPerAttempt.GetValueOrDefault(value) + count;
        }
    }
}
