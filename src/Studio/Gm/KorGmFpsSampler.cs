using System.Collections;
using Roadblock.Engine.Routines;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm;

/// <summary>Measures the frame rate: a number of one-frame samples at a rate in real time, outliers dropped, averaged.</summary>
public sealed class KorGmFpsSampler
{
    private readonly List<float> _snapshots = [];

    private readonly KorLog _log = new(nameof(KorGmFpsSampler), DebugLevels.Info);

    /// <summary>The samples of the current or last sampling, in frames per second, in the order taken.</summary>
    public IReadOnlyList<float> Snapshots => _snapshots;

    /// <summary>Starts a sampling; <paramref name="onComplete"/> gets the average without outliers.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        if (sampleCount < 1 || sampleRate < 1)
        {
            // No samples have no mean, and a rate of 0 would never take one.
            _log.Error("A sampling needs at least one sample at a rate of at least one per second.", nameof(TakeSample));
            return;
        }

        _snapshots.Clear();
        FpsSampler(sampleCount, sampleRate, onComplete).StartCoroutine();
    }

    /// <summary>The sampling routine (not started).</summary>
    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> onComplete)
    {
        var interval = 1f / sampleRate;
        var time = StudioEngine.Current.Time;
        while (_snapshots.Count < targetSampleCount)
        {
            yield return new WaitForSecondsRealtime(interval);
            if (time.UnscaledDeltaTime > 0f)
            {
                _snapshots.Add(1f / time.UnscaledDeltaTime);
            }
        }

        onComplete(Average(SkipOutliers(_snapshots, 1.0, static s => s)));
    }

    /// <summary>Population standard deviation of the selected numbers.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> enumerable, Func<T, double> selector)
    {
        var values = AsArray(enumerable);
        return Deviation(values, selector, Mean(values, selector));
    }

    /// <summary>The elements within <paramref name="k"/> standard deviations of the mean (inclusive), in input order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> enumerable, double k, Func<T, double> selector)
    {
        var values = AsArray(enumerable);
        if (values.Length == 0)
        {
            yield break;
        }

        var mean = Mean(values, selector);
        var limit = Deviation(values, selector, mean) * k;
        foreach (var value in values)
        {
            if (Math.Abs(selector(value) - mean) <= limit)
            {
                yield return value;
            }
        }
    }

    private static T[] AsArray<T>(IEnumerable<T> enumerable) => enumerable as T[] ?? enumerable.ToArray();

    private static double Mean<T>(T[] values, Func<T, double> selector)
    {
        var sum = 0.0;
        foreach (var value in values)
        {
            sum += selector(value);
        }

        return values.Length == 0 ? 0.0 : sum / values.Length;
    }

    private static double Deviation<T>(T[] values, Func<T, double> selector, double mean)
    {
        var squares = 0.0;
        foreach (var value in values)
        {
            var d = selector(value) - mean;
            squares += d * d;
        }

        return values.Length == 0 ? 0.0 : Math.Sqrt(squares / values.Length);
    }

    private static float Average(IEnumerable<float> samples)
    {
        var sum = 0.0;
        var count = 0;
        foreach (var sample in samples)
        {
            sum += sample;
            count++;
        }

        return count == 0 ? 0f : (float)(sum / count);
    }
}
