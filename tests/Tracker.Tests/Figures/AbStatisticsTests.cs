/*
 * Checks the A/B figures at two levels. The first tests call AbStatistics directly and compare
 * intervals, differences and p-values with known results, including inputs that give no answer.
 * The last one passes whole groups through AbComparer and checks the verdict made from those
 * numbers for each group.
 */
using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Tests.Figures;

/// <summary>The A/B statistics against published textbook answers.</summary>
public sealed class AbStatisticsTests
{
    // Newcombe (1998), 81 of 263: Wilson interval 0.2553 to 0.3662; 15 of 148: 0.0624 to 0.1605; 0 of 20 keeps its
    // upper bound above zero (0.1611) where the plain normal interval collapses.
    [Theory]
    [InlineData(81, 263, 0.2553, 0.3662)]
    [InlineData(15, 148, 0.0624, 0.1605)]
    [InlineData(0, 20, 0.0, 0.1611)]
    public void The_wilson_interval_matches_the_published_one(long successes, long trials, double low, double high)
    {
        var interval = AbStatistics.Wilson(successes, trials)!.Value;

        Assert.Equal(low, interval.Low, 4);
        Assert.Equal(high, interval.High, 4);
    }

    [Fact]
    public void Forty_point_four_against_forty_three_point_six_percent_on_eighteen_hundred_players_each_is_not_significant()
    {
        // 717 of 1,775 against 795 of 1,824: z = 1.939, two-sided p = 0.0525.
        var c = AbStatistics.TwoProportions(717, 1775, 795, 1824)!.Value;

        // The difference is the second rate minus the first: 795/1824 - 717/1775 = 0.43586 -
        // 0.40394 = 0.03191.
        Assert.Equal(0.03191, c.Difference, 5);
        Assert.Equal(0.0525, c.PValue, 4);
        // An interval that contains zero agrees with a p-value above 0.05.
        Assert.True(c.Interval.Low < 0 && c.Interval.High > 0);
    }

    [Fact]
    public void Welch_matches_the_textbook_example_of_two_samples_with_unequal_variances()
    {
        // The classic example: t = 2.455, 24.99 degrees of freedom, p = 0.0214.
        double[] first = [27.5, 21.0, 19.0, 23.6, 17.0, 17.9, 16.9, 20.1, 21.9, 22.6, 23.1, 19.6, 19.0, 21.7, 21.4];
        double[] second = [27.1, 22.0, 20.8, 23.4, 23.4, 23.5, 25.8, 22.0, 24.8, 20.2, 21.9, 22.1, 22.9, 20.5, 24.4];

        // The means are 20.82 and 22.9867, so second minus first gives 2.1667.
        var c = AbStatistics.Welch(Sample.Of(first), Sample.Of(second))!.Value;

        Assert.Equal(2.1667, c.Difference, 4);
        Assert.Equal(0.0214, c.PValue, 4);
        Assert.True(c.Interval.Low > 0 && c.Interval.Low < c.Difference && c.Interval.High > c.Difference);
    }

    /// <summary>
    /// When nobody or everybody succeeds in both groups the standard error is zero, and z would be
    /// zero divided by zero. The answer must be 1, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 10)]
    [InlineData(10, 10, 10, 10)]
    public void Rates_that_cannot_differ_answer_p_one(long s1, long n1, long s2, long n2)
    {
        Assert.Equal(1, AbStatistics.TwoProportions(s1, n1, s2, n2)!.Value.PValue);
    }

    [Fact]
    public void Nothing_is_compared_without_players_or_with_a_single_value()
    {
        Assert.Null(AbStatistics.Wilson(0, 0));
        Assert.Null(AbStatistics.TwoProportions(1, 2, 0, 0));
        // One value has no sample variance, so Welch's test needs at least two on each side.
        Assert.Null(AbStatistics.Welch(Sample.Of([1.0]), Sample.Of([1.0, 2.0])));
        Assert.Null(AbStatistics.Mean(1, 5, 0));
    }

    [Fact]
    public void The_comparer_names_the_baseline_a_not_significant_difference_and_a_group_too_small_to_compare()
    {
        var baseline = Group(1, 1775, 717);
        var close = Group(2, 1824, 795);
        var clear = Group(3, 1824, 1000);
        // 19 of 20 is 95%, far from the baseline's 40.4%, so only the group's size can explain its
        // verdict.
        var tiny = Group(4, 20, 19);

        var rows = AbComparer.Compare([baseline, close, clear, tiny]).ToDictionary(r => r.Group);

        Assert.Equal("baseline", rows[1].Verdict);
        Assert.Null(rows[1].PValue);
        Assert.Equal("not significant (p = 0.052)", rows[2].Verdict);
        Assert.False(rows[2].Significant);
        // The value is the rate rounded to four places: 795/1824 = 0.43586 becomes 0.4359.
        Assert.Equal((1824L, 795L, 0.4359), (rows[2].Players, rows[2].Successes!.Value, rows[2].Value!.Value));
        Assert.Equal("significant (p < 0.001)", rows[3].Verdict);
        Assert.True(rows[3].Significant);
        Assert.StartsWith("too few players to compare", rows[4].Verdict);
        Assert.False(rows[4].Significant);
    }

    private static AbGroupData Group(long group, long players, long back) =>
        new(7, group, players, [("day1Retention", back, players)], []);
}
