using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Roadblock.Tracker.Tests.Infrastructure;
using Field = System.Collections.Generic.KeyValuePair<string, string>;

namespace Roadblock.Tracker.Tests.Cluster;

/// <summary>A steady stream of session posts, each with an entry of its own, sent by a few workers until stopped; every
/// answer is kept with the time it came, so a test can say what was acknowledged and how long ingest stood still.</summary>
public sealed class IngestStream : IAsyncDisposable
{
    private readonly HttpClient _http;
    private readonly string _secret;
    private readonly string _player;
    private readonly string _prefix;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<Sent> _sent = new();
    private readonly Func<Sent, bool> _sendAgain;
    private readonly TimeSpan _pause;
    private readonly List<Task> _workers;
    private const long FirstSecond = 1_700_000_000;
    private int _next;

    private IngestStream(HttpClient http, string secret, string player, int workers, Func<Sent, bool> sendAgain,
        TimeSpan pause)
    {
        _pause = pause;
        _http = http;
        _secret = secret;
        _player = player;
        _sendAgain = sendAgain;
        // An entry's key is its player and the second it was made; each stream has a player of its own.
        _prefix = player + "_";
        _workers = [.. Enumerable.Range(0, workers).Select(_ => Task.Run(WorkAsync))];
    }

    /// <summary>One post's last answer: its entry key, HTTP status (0: no answer), return code, and when it came.</summary>
    public sealed record Sent(string Key, int Status, int? Code, TimeSpan At)
    {
        public bool Acknowledged => Status == 200 && Code == 0;
    }

    /// <summary>The entry key prefix of this stream's posts.</summary>
    public string Prefix => _prefix;

    /// <summary>Time since the stream started.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Every answer so far, in the order they came.</summary>
    public IReadOnlyList<Sent> Answers => [.. _sent];

    /// <summary>Registers a player through <paramref name="baseAddress"/> and starts posting for it.
    /// <paramref name="sendAgain"/> says which failed answers a post is sent again after, as the game client would;
    /// a worker waits <paramref name="pause"/> (20 ms unless given) after a failed answer.</summary>
    public static async Task<IngestStream> StartAsync(Uri baseAddress, string secret, int workers,
        Func<Sent, bool>? sendAgain = null, TimeSpan? pause = null)
    {
        var http = new HttpClient { BaseAddress = new Uri(baseAddress, "api/"), Timeout = TimeSpan.FromSeconds(10) };
        var device = "cluster-" + Guid.NewGuid().ToString("N")[..8];
        string text;
        for (var attempt = 1; ; attempt++)
        {
            using var answer = await http.PostAsync("initialize", new FormUrlEncodedContent(
                [.. Common(secret), .. TestGame.DeviceFields(device).Select(f => new Field(f.Item1, f.Item2))]));
            text = await answer.Content.ReadAsStringAsync();
            if (answer.IsSuccessStatusCode)
            {
                break;
            }

            // Right after a failover an instance may still meet a connection of the old primary once, as a client would.
            Assert.True(answer.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable && attempt < 20,
                "initialize: " + (int)answer.StatusCode + " " + text);
            await Task.Delay(250);
        }

        var player = JsonDocument.Parse(text).RootElement.GetProperty("playerId").GetInt64().ToString(CultureInfo.InvariantCulture);
        return new IngestStream(http, secret, player, workers, sendAgain ?? (_ => false), pause ?? TimeSpan.FromMilliseconds(20));
    }

    /// <summary>Waits until the stream has an acknowledged answer later than <paramref name="after"/>; that answer's time.</summary>
    public Task<TimeSpan> WaitForAcknowledgedAsync(TimeSpan after, TimeSpan limit) =>
        WaitForAsync(s => s.Acknowledged, "acknowledged", after, limit);

    /// <summary>Waits until a post later than <paramref name="after"/> is refused or unanswered; that answer's time.</summary>
    public Task<TimeSpan> WaitForRefusedAsync(TimeSpan after, TimeSpan limit) =>
        WaitForAsync(s => !s.Acknowledged, "refused", after, limit);

    private async Task<TimeSpan> WaitForAsync(Func<Sent, bool> condition, string what, TimeSpan after, TimeSpan limit)
    {
        var deadline = Elapsed + limit;
        while (Elapsed < deadline)
        {
            if (_sent.Where(s => condition(s) && s.At > after).Select(s => (TimeSpan?)s.At).Min() is { } at)
            {
                return at;
            }

            await Task.Delay(50);
        }

        throw new TimeoutException("no post was " + what + " within " + limit + " after " + after + "; answers: "
            + string.Join(", ", _sent.Where(s => s.At > after).GroupBy(s => s.Status).Select(g => g.Key + " x" + g.Count())));
    }

    /// <summary>Stops the workers after the posts they are sending.</summary>
    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        await Task.WhenAll(_workers);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _http.Dispose();
        _stop.Dispose();
    }

    private async Task WorkAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var key = _prefix + (FirstSecond + Interlocked.Increment(ref _next)).ToString(CultureInfo.InvariantCulture);
            while (true)
            {
                var sent = await PostAsync(key);
                _sent.Enqueue(sent);
                if (sent.Acknowledged)
                {
                    break;
                }

                // Refused while storage is away, or no answer while an instance is: anything else is a fault.
                Assert.True(sent.Status is 0 or 502 or 503, "a post was answered " + sent.Status + " " + sent.Code);
                // A refused post waits a moment, as a client does, not in a tight loop.
                await Task.Delay(_pause);
                if (!_sendAgain(sent) || _stop.IsCancellationRequested)
                {
                    break;
                }
            }
        }
    }

    private async Task<Sent> PostAsync(string key)
    {
        var entries = "{\"impressionDataList\":[{\"k\":\"" + key + "\",\"d\":30,\"i\":\"{}\"}]}";
        try
        {
            using var answer = await _http.PostAsync("updateSessionData", new FormUrlEncodedContent(
                [.. Common(_secret), new Field("playerId", _player), new Field("sessionData", entries)]));
            var text = await answer.Content.ReadAsStringAsync();
            int? code = text.StartsWith('{') && JsonDocument.Parse(text).RootElement.TryGetProperty("ServerReturnCode", out var c)
                ? c.GetInt32()
                : null;
            return new Sent(key, (int)answer.StatusCode, code, Elapsed);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new Sent(key, 0, null, Elapsed);
        }
    }

    private static Field[] Common(string secret) =>
    [
        new("clientApiVersion", "1.2"), new("secretKey", secret),
        new("gameId", TrackerCluster.GameId.ToString(CultureInfo.InvariantCulture)),
    ];
}
