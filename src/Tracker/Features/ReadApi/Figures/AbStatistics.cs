using MathNet.Numerics.Distributions;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The statistics of an A/B comparison at 95%: Wilson intervals and the two-proportion z-test for rates,
/// Student intervals and Welch's t-test for means.</summary>
internal static class AbStatistics
{
    /// <summary>The level below which a p-value counts as significant.</summary>
    public const double Alpha = 0.05;

    private static readonly double Z = Normal.InvCDF(0, 1, 1 - Alpha / 2);

    /// <summary>The Wilson score interval of a rate; null without trials.</summary>
    public static Interval? Wilson(long successes, long trials)
    {
        if (trials <= 0)
        {
            return null;
        }

        double n = trials;
        var p = successes / n;
        var z2 = Z * Z;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = Z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        return new Interval(Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The second rate minus the first, with the unpooled interval and the pooled two-sided z-test; null when
    /// a side has no trials.</summary>
    public static Comparison? TwoProportions(long successes1, long trials1, long successes2, long trials2)
    {
        if (trials1 <= 0 || trials2 <= 0)
        {
            return null;
        }

        double n1 = trials1, n2 = trials2;
        double p1 = successes1 / n1, p2 = successes2 / n2;
        var difference = p2 - p1;
        var spread = Z * Math.Sqrt(p1 * (1 - p1) / n1 + p2 * (1 - p2) / n2);
        var pooled = (successes1 + successes2) / (n1 + n2);
        var error = Math.Sqrt(pooled * (1 - pooled) * (1 / n1 + 1 / n2));
        // Both sides all successes or all failures: no difference can be seen.
        var pValue = error == 0 ? 1 : 2 * (1 - Normal.CDF(0, 1, Math.Abs(difference) / error));
        return new Comparison(difference, new Interval(difference - spread, difference + spread), pValue);
    }

    /// <summary>The Student interval of a mean from its sample's size, mean and variance; null under two values.</summary>
    public static Interval? Mean(long count, double mean, double variance)
    {
        if (count < 2)
        {
            return null;
        }

        var half = StudentT.InvCDF(0, 1, count - 1, 1 - Alpha / 2) * Math.Sqrt(variance / count);
        return new Interval(mean - half, mean + half);
    }

    /// <summary>The second mean minus the first with Welch's interval and two-sided t-test; null when a side has fewer
    /// than two values.</summary>
    public static Comparison? Welch(Sample first, Sample second)
    {
        if (first.Count < 2 || second.Count < 2)
        {
            return null;
        }

        var a = first.Variance / first.Count;
        var b = second.Variance / second.Count;
        var difference = second.Mean - first.Mean;
        var error = Math.Sqrt(a + b);
        if (error == 0)
        {
            return new Comparison(difference, new Interval(difference, difference), difference == 0 ? 1 : 0);
        }

        var freedom = (a + b) * (a + b) / (a * a / (first.Count - 1) + b * b / (second.Count - 1));
        var pValue = 2 * (1 - StudentT.CDF(0, 1, freedom, Math.Abs(difference) / error));
        var spread = StudentT.InvCDF(0, 1, freedom, 1 - Alpha / 2) * error;
        return new Comparison(difference, new Interval(difference - spread, difference + spread), pValue);
    }
}
