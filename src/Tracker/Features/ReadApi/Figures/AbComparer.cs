/*
 * Builds the metric rows of an A/B report from each group's raw counts and samples. Compare walks
 * the groups test by test, works out every figure's own value and interval, and compares it with
 * the same figure in the test's first group. Rates use a Wilson interval and a two-proportion
 * test, means a Welch test. Judge then writes the difference, p-value and verdict into the row.
 */
using System.Globalization;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Turns the groups' counts and samples into figures with intervals, each group against its test's first.</summary>
internal static class AbComparer
{
    /// <summary>Groups smaller than this are not compared: their intervals are too wide to say anything.</summary>
    public const int MinimumGroupSize = 100;

    /// <summary>One row per group and figure, in the groups' order; the first group of each test is the baseline.</summary>
    public static List<AbMetric> Compare(IReadOnlyList<AbGroupData> groups, int minimumSize = MinimumGroupSize)
    {
        var rows = new List<AbMetric>();
        foreach (var test in groups.GroupBy(g => g.AbTestId))
        {
            // The baseline depends on input order alone. AbGroupsQuery sorts by test and then
            // group, so groups 1, 2 and 3 are measured against 1; another order would change every
            // difference.
            var baseline = test.First();
            foreach (var group in test)
            {
                var isBaseline = ReferenceEquals(group, baseline);
                foreach (var (metric, successes, trials) in group.Rates)
                {
                    // The entries are value tuples, so a missing metric gives a default with a
                    // null Metric and zero counts, which the comparison below tests for.
                    var first = baseline.Rates.FirstOrDefault(r => r.Metric == metric);
                    var wilson = AbStatistics.Wilson(successes, trials);
                    var row = new AbMetric
                    {
                        AbTestId = group.AbTestId,
                        Group = group.Group,
                        Metric = metric,
                        Players = trials,
                        Successes = successes,
                        Value = Rounded.Share(successes, trials),
                        Low = wilson is { } w ? Rounded.Share(w.Low) : null,
                        High = wilson is { } h ? Rounded.Share(h.High) : null,
                    };
                    var comparison = isBaseline || first.Metric is null ? null
                        : AbStatistics.TwoProportions(first.Successes, first.Trials, successes, trials);
                    // The size that counts is the figure's trials, not the group's players: with
                    // 500 players of whom 80 have reached day 7, day-7 retention is judged on 80.
                    Judge(row, comparison, isBaseline, Math.Min(first.Trials, trials), minimumSize, Rounded.Share);
                    rows.Add(row);
                }

                foreach (var (metric, currency, sample) in group.Means)
                {
                    // Revenue has one entry per currency under the same metric name, so both must
                    // match or amounts in different currencies would be compared.
                    var first = baseline.Means.FirstOrDefault(m => m.Metric == metric && m.Currency == currency);
                    // A currency the baseline never saw: its players paid nothing in it.
                    var firstSample = first.Metric is null ? new Sample(baseline.Players, 0, 0) : first.Sample;
                    var interval = AbStatistics.Mean(sample.Count, sample.Mean, sample.Variance);
                    Func<double, double> round = metric == "revenuePerPlayer" ? Rounded.Money : Rounded.Seconds;
                    var row = new AbMetric
                    {
                        AbTestId = group.AbTestId,
                        Group = group.Group,
                        Metric = metric,
                        Currency = currency,
                        Players = sample.Count,
                        Value = sample.Count == 0 ? null : round(sample.Mean),
                        Low = interval is { } i ? round(i.Low) : null,
                        High = interval is { } j ? round(j.High) : null,
                    };
                    var comparison = isBaseline ? null : AbStatistics.Welch(firstSample, sample);
                    Judge(row, comparison, isBaseline, Math.Min(firstSample.Count, sample.Count), minimumSize, round);
                    rows.Add(row);
                }
            }
        }

        return rows;
    }

    /// <summary>
    /// Fills the comparison half of a row. The order of the checks matters: baseline and missing
    /// comparisons return early and leave the difference and p-value unset.
    /// </summary>
    private static void Judge(AbMetric row, Comparison? comparison, bool isBaseline, long smallerSide, int minimumSize,
        Func<double, double> round)
    {
        if (isBaseline)
        {
            row.Verdict = "baseline";
            return;
        }

        if (comparison is not { } c)
        {
            row.Verdict = "not enough data to compare";
            return;
        }

        row.Difference = round(c.Difference);
        row.DifferenceLow = round(c.Interval.Low);
        row.DifferenceHigh = round(c.Interval.High);
        row.PValue = Math.Round(c.PValue, 4, MidpointRounding.AwayFromZero);
        // The text and the test against Alpha use the unrounded p-value: 0.0004 reads "p < 0.001"
        // and 0.0312 reads "p = 0.031", while the row keeps four decimals.
        var p = c.PValue < 0.001 ? "p < 0.001" : "p = " + c.PValue.ToString("0.000", CultureInfo.InvariantCulture);
        // Size is checked before significance, so a group of 60 with p = 0.002 still shows its
        // difference and p-value but is not marked significant.
        if (smallerSide < minimumSize)
        {
            row.Verdict = $"too few players to compare (under {minimumSize} in a group; {p})";
        }
        else if (c.PValue >= AbStatistics.Alpha)
        {
            row.Verdict = $"not significant ({p})";
        }
        else
        {
            row.Significant = true;
            row.Verdict = $"significant ({p})";
        }
    }
}
