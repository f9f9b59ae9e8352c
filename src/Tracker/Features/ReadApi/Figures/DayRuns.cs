namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Days grouped into runs of consecutive days, so each run is read with one query.</summary>
internal static class DayRuns
{
    /// <summary>The runs of the days, which must be in increasing order.</summary>
    public static IEnumerable<DayRange> Of(List<long> days)
    {
        for (var i = 0; i < days.Count;)
        {
            var j = i;
            while (j + 1 < days.Count && days[j + 1] == days[j] + 1)
            {
                j++;
            }

            yield return new DayRange(days[i], days[j] + 1);
            i = j + 1;
        }
    }
}
