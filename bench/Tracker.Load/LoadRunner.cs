using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace Roadblock.Tracker.Load;

/// <summary>Fires a bounded number of posts with a fixed number of workers and measures each one.</summary>
internal sealed class LoadRunner(HttpClient http, int concurrency, TimeSpan timeLimit)
{
    /// <summary>Sends count posts (or fewer if the time limit is reached) and returns throughput and latency; an answer
    /// with another status than the expected one is an error.</summary>
    public async Task<LoadResult> RunAsync(string name, string path, Func<long, string> body, int count,
        int expectedStatus = 200)
    {
        var latencies = new double[count];
        long next = -1, done = 0, errors = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(timeLimit.TotalSeconds * Stopwatch.Frequency);
        var total = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= count || Stopwatch.GetTimestamp() > deadline)
                {
                    return;
                }

                var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body(i)));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                var started = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(path, content);
                await response.Content.ReadAsByteArrayAsync();
                latencies[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if ((int)response.StatusCode != expectedStatus)
                {
                    Interlocked.Increment(ref errors);
                }

                Interlocked.Increment(ref done);
            }
        }).ToArray();
        await Task.WhenAll(workers);
        total.Stop();
        var measured = latencies.Take((int)done).Order().ToArray();
        double Percentile(double p) => measured.Length == 0 ? 0 : measured[Math.Min(measured.Length - 1, (int)(p * measured.Length))];
        return new LoadResult(name, done / total.Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99), errors);
    }
}

/// <summary>The figures of one scenario.</summary>
internal sealed record LoadResult(string Name, double RequestsPerSecond, double P50Ms, double P99Ms, long Errors);
