using System.Numerics;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The median of values in memory: the middle one, or the mean of the two middle ones.</summary>
internal static class Median
{
    /// <summary>The median, or null for no values; the list is sorted in place.</summary>
    public static double? Of<T>(List<T> values) where T : INumber<T>
    {
        if (values.Count == 0)
        {
            return null;
        }

        values.Sort();
        var middle = values.Count / 2;
        return values.Count % 2 == 1
            ? double.CreateChecked(values[middle])
            : (double.CreateChecked(values[middle - 1]) + double.CreateChecked(values[middle])) / 2;
    }

    /// <summary>The median of values given with how many times each occurs, or null for none.</summary>
    public static double? OfCounts(IReadOnlyDictionary<double, long> counts)
    {
        var total = counts.Values.Sum();
        if (total == 0)
        {
            return null;
        }

        var sorted = counts.Where(c => c.Value > 0).OrderBy(c => c.Key).ToList();
        double At(long index)
        {
            foreach (var (value, count) in sorted)
            {
                if (index < count)
                {
                    return value;
                }

                index -= count;
            }

            throw new InvalidOperationException("index past the counts");
        }

        var middle = total / 2;
        return total % 2 == 1 ? At(middle) : (At(middle - 1) + At(middle)) / 2;
    }
}
