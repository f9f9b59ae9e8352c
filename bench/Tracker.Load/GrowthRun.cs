using System.Diagnostics;
using System.Globalization;

namespace Roadblock.Tracker.Load;

/// <summary>Session posts against the bare endpoint on an empty database and again once the database has grown to a
/// given size: the ratio to the bare endpoint in each state, and how much of its rate ingest keeps as tables grow.</summary>
internal sealed class GrowthRun(LoadRunner runner, SustainedWrites filler, Func<long> databaseBytes, int requests)
{
    private const int Rounds = 3;

    // The first seconds of a process run its code before the JIT's later tiers: without a warm-up this long, the empty
    // database's rates (measured first) come out lower for that alone.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(20);
    private long _offset;

    /// <summary>Measures, fills to the target size with fill posts, measures again and prints the figures; 0 when both
    /// ratios hold.</summary>
    public async Task<int> RunAsync(Func<long, string> bare, Func<long, string> session, Func<long, string> fill,
        long targetBytes, string title)
    {
        await MeasureAsync(bare, session, warmUp: true);
        var empty = await MeasureAsync(bare, session, warmUp: false);
        var emptyBytes = databaseBytes();

        var clock = Stopwatch.StartNew();
        long filled = 0;
        while (databaseBytes() < targetBytes)
        {
            var start = filled;
            var result = await filler.RunAsync("updateSessionData", i => fill(start + i), TimeSpan.FromSeconds(10),
                (_, _, _) => { });
            filled += result.Requests + 1_000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  fill {clock.Elapsed.TotalSeconds:F0} s: {databaseBytes() / 1e9:F2} GB, {result.RequestsPerSecond:F0} fill posts/s, {result.Errors} errors"));
        }

        // The same warm-up again: the fill's last entries are still being folded and checkpointed, which would fall on
        // the grown database's first rounds alone.
        await MeasureAsync(bare, session, warmUp: true);
        var grown = await MeasureAsync(bare, session, warmUp: false);
        var grownBytes = databaseBytes();
        Console.WriteLine(title);
        Console.WriteLine($"{"database",-12}{"size GB",9}{"bare req/s",12}{"session req/s",15}{"ratio",8}");
        Print("empty", emptyBytes, empty);
        Print("grown", grownBytes, grown);
        var kept = grown.Session / empty.Session;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio to bare: empty {empty.Ratio:F2}, grown {grown.Ratio:F2} (at least 0.30); session rate grown/empty {kept:F2} (at least 0.90)"));
        return empty.Ratio >= 0.3 && grown.Ratio >= 0.3 && kept >= 0.9 && empty.Errors + grown.Errors == 0 ? 0 : 1;
    }

    private static void Print(string name, long bytes, Figures f) => Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture, $"{name,-12}{bytes / 1e9,9:F2}{f.Bare,12:F0}{f.Session,15:F0}{f.Ratio,8:F2}"));

    // Alternating rounds, so the machine's noise falls on both sides alike; the medians are kept. A warm-up runs whole
    // rounds until its time is up.
    private async Task<Figures> MeasureAsync(Func<long, string> bare, Func<long, string> session,
        bool warmUp)
    {
        var bareRates = new List<double>();
        var sessionRates = new List<double>();
        long errors = 0;
        var clock = Stopwatch.StartNew();
        for (var round = 0; warmUp ? clock.Elapsed < WarmUp : round < Rounds; round++)
        {
            var start = _offset;
            _offset += requests;
            var b = await runner.RunAsync("bare", "bench/bare", i => bare(start + i), requests);
            var s = await runner.RunAsync("updateSessionData", "updateSessionData", i => session(start + i), requests);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(warmUp ? "warm-up" : "round")} {round + 1}: bare {b.RequestsPerSecond:F0}/s, session {s.RequestsPerSecond:F0}/s"));
            bareRates.Add(b.RequestsPerSecond);
            sessionRates.Add(s.RequestsPerSecond);
            errors += b.Errors + s.Errors;
        }

        return new Figures(Median(bareRates), Median(sessionRates), errors);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private sealed record Figures(double Bare, double Session, long Errors)
    {
        public double Ratio => Session / Bare;
    }
}
