using System.Globalization;

namespace Roadblock.Tracker.Features.Dashboard;

/// <summary>How the pages write numbers: invariant culture, a dash for a missing value.</summary>
internal static class Format
{
    /// <summary>A count with thousands separators.</summary>
    public static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A share as a percentage with one decimal.</summary>
    public static string Percent(double? share) =>
        share is { } s ? Math.Round(s * 100, 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "–";

    /// <summary>Seconds as "1h 02m", "3m 05s" or "42s".</summary>
    public static string Duration(double? seconds)
    {
        if (seconds is not { } s)
        {
            return "–";
        }

        var t = TimeSpan.FromSeconds(Math.Round(s, MidpointRounding.AwayFromZero));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}h {t.Minutes:00}m"
            : t.TotalMinutes >= 1 ? $"{t.Minutes}m {t.Seconds:00}s"
            : $"{t.Seconds}s";
    }

    /// <summary>A number with up to one decimal.</summary>
    public static string Number(double? value) =>
        value is { } v ? Math.Round(v, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture) : "–";

    /// <summary>A number with two decimals, e.g. money per player.</summary>
    public static string Decimal(double? value) =>
        value is { } v ? Math.Round(v, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture) : "–";

    /// <summary>A small amount per player with four decimals ("0.0123").</summary>
    public static string Cents(double? value) =>
        value is { } v ? Math.Round(v, 4, MidpointRounding.AwayFromZero).ToString("0.0000", CultureInfo.InvariantCulture) : "–";

    /// <summary>A difference of two shares in percentage points with one decimal ("3.2 pp").</summary>
    public static string Points(double share) =>
        // Adding 0.0 turns a rounded -0 into 0, so no "-0.0 pp".
        (Math.Round(share * 100, 1, MidpointRounding.AwayFromZero) + 0.0).ToString("0.0", CultureInfo.InvariantCulture) + " pp";

    /// <summary>The change of a count against the period before, in percent ("+12.5%", "new" when it was 0).</summary>
    public static string Change(long now, long before) =>
        before == 0 ? (now == 0 ? "±0%" : "new")
        : (now >= before ? "+" : "") + Math.Round((now - before) * 100.0 / before, 1, MidpointRounding.AwayFromZero)
            .ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The change of a share against the period before, in percentage points.</summary>
    public static string PointsChange(double? now, double? before) =>
        now is { } n && before is { } b ? (n >= b ? "+" : "") + Points(n - b) : "–";

    /// <summary>An amount of money with two decimals and its currency.</summary>
    public static string Money(decimal amount, string currency) =>
        amount.ToString("N2", CultureInfo.InvariantCulture) + (currency.Length > 0 ? " " + currency : "");

    /// <summary>The heat-map class of a share: heat-0 (none) to heat-10 (all).</summary>
    public static string Heat(double? share) =>
        share is { } s ? "heat-" + (int)Math.Round(Math.Clamp(s, 0, 1) * 10) : "heat-none";

    /// <summary>The short label of an ISO day: "03-14".</summary>
    public static string ShortDay(string isoDay) => isoDay.Length == 10 ? isoDay[5..] : isoDay;
}
