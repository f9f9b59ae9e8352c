namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The level funnel of one install day's players: totals per step, and how many players have each step as
/// the last (in play order) they played and completed. Steps are shown in play order, so the players of the steps past
/// the ones shown are those whose last step is past them: counted once each, from these counts alone.</summary>
internal sealed class CohortFunnel
{
    /// <summary>Totals per step.</summary>
    public Dictionary<string, StepTotals> Steps { get; } = new(StringComparer.Ordinal);

    /// <summary>Players per last step played.</summary>
    public Dictionary<string, long> LastPlayed { get; } = new(StringComparer.Ordinal);

    /// <summary>Players per last step completed.</summary>
    public Dictionary<string, long> LastCompleted { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a funnel into this one.</summary>
    public void Add(CohortFunnel other)
    {
        foreach (var (step, totals) in other.Steps)
        {
            if (!Steps.TryGetValue(step, out var mine))
            {
                Steps[step] = mine = new StepTotals();
            }

            mine.Add(totals);
        }

        Count(LastPlayed, other.LastPlayed);
        Count(LastCompleted, other.LastCompleted);
    }

    /// <summary>Players whose last step is <paramref name="first"/> or later in play order.</summary>
    public static long From(Dictionary<string, long> last, string first) =>
        last.Where(l => StepOrder.Instance.Compare(l.Key, first) >= 0).Sum(l => l.Value);

    private static void Count(Dictionary<string, long> into, Dictionary<string, long> from)
    {
        foreach (var (step, players) in from)
        {
            into[step] = into.GetValueOrDefault(step) + players;
        }
    }
}
