using System.Net;
using System.Net.Http.Headers;

namespace Roadblock.Tracker.Load;

/// <summary>Readers that ask for one long read route again and again, counting the answers, until stopped.</summary>
internal sealed class LongReader(HttpClient http, string path, string adminToken)
{
    /// <summary>Runs the readers until the token is cancelled.</summary>
    public async Task<LongReaderResult> RunAsync(int readers, CancellationToken stop)
    {
        long answered = 0, stopped = 0, failed = 0;
        var loops = Enumerable.Range(0, readers).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
                try
                {
                    using var response = await http.SendAsync(request, stop);
                    await response.Content.ReadAsByteArrayAsync(stop);
                    switch (response.StatusCode)
                    {
                        case HttpStatusCode.OK:
                            Interlocked.Increment(ref answered);
                            break;
                        case HttpStatusCode.ServiceUnavailable:
                            Interlocked.Increment(ref stopped);
                            break;
                        default:
                            Interlocked.Increment(ref failed);
                            break;
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                }
            }
        }).ToArray();
        await Task.WhenAll(loops);
        return new LongReaderResult(answered, stopped, failed);
    }
}

/// <summary>How the long reads were answered: in full, stopped at the time limit (503), otherwise.</summary>
internal sealed record LongReaderResult(long Answered, long StoppedAtLimit, long Failed);
