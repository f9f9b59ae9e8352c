using System.Diagnostics;

namespace Roadblock.Tracker.Figures;

/// <summary>Times a call: a few warm-up runs, then the median and the slowest of the measured runs.</summary>
internal static class FigureTimer
{
    /// <summary>Median and maximum milliseconds of <paramref name="runs"/> calls after <paramref name="warmUps"/>
    /// warm-up calls; <paramref name="before"/>, when given, runs untimed before each measured call.</summary>
    public static async Task<(double Median, double Max)> MeasureAsync(Func<Task> call, int runs, int warmUps = 3,
        Func<Task>? before = null)
    {
        for (var i = 0; i < warmUps; i++)
        {
            await call();
        }

        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            if (before is not null)
            {
                await before();
            }

            var watch = Stopwatch.StartNew();
            await call();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        return (times[times.Count / 2], times[^1]);
    }
}
