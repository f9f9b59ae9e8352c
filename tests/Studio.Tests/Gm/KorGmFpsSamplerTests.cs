/*
 * Covers the two halves of KorGmFpsSampler: the static statistics that drop outliers, and
 * TakeSample, which gathers frame rates over engine frames and hands their average to a callback.
 * The statistics need no engine; the sampling tests create their own and step it.
 */
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmFpsSamplerTests
{
    /// <summary>
    /// For 60, 60, 60, 30 the mean is 52.5 and the deviation about 12.99, so 30 falls below 39.51
    /// and is dropped. For 50 and 40 both lie exactly one deviation from 45 and stay, so the bounds
    /// are inclusive.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 60, 60, 60, 30 }, 60f)]
    [InlineData(new float[] { 50, 40 }, 45f)]
    [InlineData(new float[] { 58, 60, 62, 20, 59 }, 59.75f)]
    [InlineData(new float[] { 33 }, 33f)]
    public void Outliers_beyond_one_deviation_are_dropped(float[] samples, float expected)
    {
        var kept = KorGmFpsSampler.SkipOutliers(samples, 1.0, s => s).ToArray();

        Assert.Equal(expected, kept.Average(), 3);
    }

    /// <summary>
    /// The squares are divided by the count, not the count less one: 50 and 40 give 5.0, where the
    /// sample formula would give about 7.07.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 60, 60, 60, 30 }, 12.990381)]
    [InlineData(new double[] { 50, 40 }, 5.0)]
    [InlineData(new double[] { 58, 60, 62, 20, 59 }, 15.954937)]
    public void Standard_deviation_is_the_population_one(double[] values, double expected)
    {
        Assert.Equal(expected, KorGmFpsSampler.StandardDeviation(values, v => v), 5);
    }

    [Fact]
    public void Skip_outliers_reads_its_input_when_enumerated()
    {
        var values = new List<double> { 1 };
        var lazy = KorGmFpsSampler.SkipOutliers(values, 1.0, v => v);
        // Added after the call but before enumeration. Over 1, 100, 100 the mean is 67 and the
        // deviation about 46.7, so 1 is dropped; an early read would have returned just the 1.
        values.Add(100);
        values.Add(100);

        Assert.Equal([100.0, 100.0], lazy);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_steady_thirty_frames_per_second_reads_as_thirty_whatever_the_time_scale(float timeScale)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Gm);
        // At scale 0 game time stands still, so the rate has to come from unscaled time.
        engine.Host.Time.TimeScale = timeScale;
        var sampler = new KorGmFpsSampler();
        float? result = null;

        sampler.TakeSample(10, 10, avg => result = avg);
        engine.Run(1.5, 1.0 / 30);

        Assert.Equal(10, sampler.Snapshots.Count);
        Assert.Equal(30f, result!.Value, 2);
    }

    [Fact]
    public void A_sampling_asked_for_no_samples_is_refused()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Gm);
        var called = false;

        new KorGmFpsSampler().TakeSample(0, 10, _ => called = true);
        engine.Run(1);

        Assert.False(called);
        Assert.True(engine.Logged("A sampling needs at least one sample"));
    }
}
