namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Figures rounded to what they mean before they are answered, so JSON and CSV carry 0.2 and not
/// 0.19999999999999996. Halves go up, as people round; adding 0.0 turns a rounded -0 into 0.</summary>
internal static class Rounded
{
    /// <summary>A share of 0 to 1, to a hundredth of a percent.</summary>
    public static double Share(double value) => Math.Round(value, 4, MidpointRounding.AwayFromZero) + 0.0;

    /// <summary>A share, or null when there is no denominator.</summary>
    public static double? Share(long part, long whole) => whole == 0 ? null : Share((double)part / whole);

    /// <summary>Seconds, to a tenth.</summary>
    public static double Seconds(double value) => Math.Round(value, 1, MidpointRounding.AwayFromZero) + 0.0;

    /// <summary>A count per player or per day, to a hundredth.</summary>
    public static double Ratio(double value) => Math.Round(value, 2, MidpointRounding.AwayFromZero) + 0.0;

    /// <summary>An amount of money, to a millionth of the currency's unit (the stored precision).</summary>
    public static double Money(double value) => Math.Round(value, 6, MidpointRounding.AwayFromZero) + 0.0;
}
