/*
 * Runs a set of posting workers against one path for a fixed time while a separate sampler task
 * records the largest size of the WAL file. Workers share atomic counters for the next index,
 * finished posts and errors, and the sampler reads the finished count for its progress reports.
 * The workers must end first; then the sampler is stopped and awaited, and the figures are
 * returned.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace Roadblock.Tracker.Load;

/// <summary>Posts at full speed for a fixed time while watching the SQLite WAL file, for the WAL's peak size.</summary>
internal sealed class SustainedWrites(HttpClient http, int concurrency, string walPath)
{
    /// <summary>
    /// A peak that rises and falls between two samples goes unseen.
    /// </summary>
    private static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>Sends posts with every worker until the time is up, sampling the WAL file size meanwhile.</summary>
    public async Task<SustainedResult> RunAsync(string path, Func<long, string> body, TimeSpan duration,
        Action<TimeSpan, long, long> progress)
    {
        // Starts at -1 so that the first increment hands out index 0.
        long next = -1, done = 0, errors = 0, peak = 0;
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var sampler = Task.Run(async () =>
        {
            var lastReport = TimeSpan.Zero;
            while (!stop.IsCancellationRequested)
            {
                var size = File.Exists(walPath) ? new FileInfo(walPath).Length : 0;
                // Written by the sampler alone and returned after the sampler has ended, so it
                // needs no lock.
                peak = Math.Max(peak, size);
                if (clock.Elapsed - lastReport >= TimeSpan.FromSeconds(30))
                {
                    lastReport = clock.Elapsed;
                    progress(clock.Elapsed, Interlocked.Read(ref done), peak);
                }

                try
                {
                    await Task.Delay(SampleInterval, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });
        var workers = Enumerable.Range(0, concurrency).Select(async _ =>
        {
            // Checked before each post, so posts under way at the deadline still finish and count.
            while (clock.Elapsed < duration)
            {
                var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body(Interlocked.Increment(ref next))));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using var response = await http.PostAsync(path, content);
                await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                }

                // Failed answers count here too, so Requests includes Errors.
                Interlocked.Increment(ref done);
            }
        }).ToArray();
        await Task.WhenAll(workers);
        // Taken after the last answer, so the rate covers the overrun past the deadline.
        var elapsed = clock.Elapsed;
        stop.Cancel();
        await sampler;
        return new SustainedResult(elapsed, done, errors, peak, File.Exists(walPath) ? new FileInfo(walPath).Length : 0);
    }
}

/// <summary>The figures of a sustained run.</summary>
internal sealed record SustainedResult(TimeSpan Elapsed, long Requests, long Errors, long WalPeakBytes, long WalEndBytes)
{
    public double RequestsPerSecond => Requests / Elapsed.TotalSeconds;
}
