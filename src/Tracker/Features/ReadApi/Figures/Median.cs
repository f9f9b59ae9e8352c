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
}
