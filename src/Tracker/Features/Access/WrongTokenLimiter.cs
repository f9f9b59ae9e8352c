using System.Collections.Concurrent;
using System.Data;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Access;

/// <summary>Counts wrong admin tokens per client address in the database, so every instance on it shares the count:
/// within a window at most <see cref="MaxWrong"/> attempts of an address are judged wrong, however many arrive at
/// once; after that the address is locked, right token or not, until its window ends. A flood from one address costs
/// the database one judgement at a time, and none once this instance has seen the address locked.</summary>
internal sealed class WrongTokenLimiter(SqlDialect dialect, TimeProvider time)
{
    /// <summary>Wrong attempts judged per address and window.</summary>
    public const int MaxWrong = 5;

    /// <summary>The window wrong attempts are counted in, from the first of them.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private static readonly SqlStatement Read = new(
        "SELECT failures, window_start FROM admin_failures WHERE client = @Client", ("@Client", DbType.String));

    private static readonly SqlStatement Prune = new(
        "DELETE FROM admin_failures WHERE window_start <= @Cutoff", ("@Cutoff", DbType.Int64));

    // One statement reads and bumps the count, so concurrent attempts each see their own number.
    private static readonly SqlStatement Count = new("""
        INSERT INTO admin_failures (client, failures, window_start) VALUES (@Client, 1, @Now)
        ON CONFLICT (client) DO UPDATE SET
            failures = CASE WHEN admin_failures.window_start <= @Cutoff THEN 1 ELSE admin_failures.failures + 1 END,
            window_start = CASE WHEN admin_failures.window_start <= @Cutoff THEN @Now ELSE admin_failures.window_start END
        RETURNING failures, window_start
        """, ("@Client", DbType.String), ("@Now", DbType.Int64), ("@Cutoff", DbType.Int64));

    private static readonly SqlStatement Forget = new(
        "DELETE FROM admin_failures WHERE client = @Client", ("@Client", DbType.String));

    private const int Stripes = 64;
    private const int MaxLockedKept = 10_000;

    // Wrong attempts of one address are judged one after another, so a burst holds one connection, not hundreds.
    private readonly SemaphoreSlim[] _stripes = [.. Enumerable.Range(0, Stripes).Select(_ => new SemaphoreSlim(1, 1))];

    // Addresses this instance saw locked, with the end of their window in milliseconds.
    private readonly ConcurrentDictionary<string, long> _lockedUntil = new();

    /// <summary>Judges an attempt of the client whose token was found right or wrong.</summary>
    public async Task<TokenVerdict> JudgeAsync(string client, bool right, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (_lockedUntil.TryGetValue(client, out var until))
        {
            if (until > now)
            {
                return Locked(until, now);
            }

            _lockedUntil.TryRemove(client, out _);
        }

        if (right)
        {
            return await JudgeRightAsync(client, now, cancellationToken);
        }

        var stripe = _stripes[(int)((uint)StringComparer.Ordinal.GetHashCode(client) % Stripes)];
        await stripe.WaitAsync(cancellationToken);
        try
        {
            return await JudgeWrongAsync(client, time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken);
        }
        finally
        {
            stripe.Release();
        }
    }

    private async Task<TokenVerdict> JudgeRightAsync(string client, long now, CancellationToken cancellationToken)
    {
        var stored = await ReadAsync(client, cancellationToken);
        if (stored is { } s && s.WindowStart > now - WindowMs && s.Failures >= MaxWrong)
        {
            return Remember(client, s.WindowStart, now);
        }

        if (stored is not null)
        {
            await dialect.WriteAsync(scope => scope.ExecuteAsync(Forget, cancellationToken, client), cancellationToken);
        }

        return new TokenVerdict(TokenOutcome.Accepted);
    }

    private async Task<TokenVerdict> JudgeWrongAsync(string client, long now, CancellationToken cancellationToken)
    {
        var cutoff = now - WindowMs;
        // Another instance may have locked the address: then nothing is written.
        if (await ReadAsync(client, cancellationToken) is { } s && s.WindowStart > cutoff && s.Failures >= MaxWrong)
        {
            return Remember(client, s.WindowStart, now);
        }

        var counted = await dialect.WriteAsync(async scope =>
        {
            var pruned = scope.ExecuteAsync(Prune, cancellationToken, cutoff);
            var row = scope.QueryFirstAsync(Count, r => (Failures: r.GetInt64(0), WindowStart: r.GetInt64(1)),
                cancellationToken, client, now, cutoff);
            await pruned;
            return await row;
        }, cancellationToken);
        if (counted.Failures < MaxWrong)
        {
            return new TokenVerdict(TokenOutcome.Wrong);
        }

        // The fifth wrong attempt is still judged wrong; from then on the address is locked.
        var locked = Remember(client, counted.WindowStart, now);
        return counted.Failures == MaxWrong ? new TokenVerdict(TokenOutcome.Wrong) : locked;
    }

    private Task<(long Failures, long WindowStart)?> ReadAsync(string client, CancellationToken cancellationToken) =>
        dialect.ReadAsync(scope => scope.QueryFirstAsync(Read,
            row => ((long Failures, long WindowStart)?)(row.GetInt64(0), row.GetInt64(1)), cancellationToken, client),
            cancellationToken);

    private TokenVerdict Remember(string client, long windowStart, long now)
    {
        var until = windowStart + WindowMs;
        if (_lockedUntil.Count >= MaxLockedKept)
        {
            foreach (var (key, end) in _lockedUntil)
            {
                if (end <= now)
                {
                    _lockedUntil.TryRemove(key, out _);
                }
            }
        }

        if (_lockedUntil.Count < MaxLockedKept)
        {
            _lockedUntil[client] = until;
        }

        return Locked(until, now);
    }

    private static long WindowMs => (long)Window.TotalMilliseconds;

    private static TokenVerdict Locked(long until, long now) =>
        new(TokenOutcome.Locked, (int)Math.Max(1, (until - now + 999) / 1000));
}
