using System.Data;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Access;

/// <summary>Counts wrong admin tokens per client address in the database, so every instance on it shares the count:
/// within a window at most <see cref="MaxWrong"/> attempts of an address are judged wrong, however many arrive at
/// once; after that the address is locked, right token or not, until its window ends.</summary>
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

    /// <summary>Judges an attempt of the client whose token was found right or wrong.</summary>
    public async Task<TokenVerdict> JudgeAsync(string client, bool right, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var cutoff = now - (long)Window.TotalMilliseconds;
        var stored = await dialect.ReadAsync(scope => scope.QueryFirstAsync(Read,
            row => ((long Failures, long WindowStart)?)(row.GetInt64(0), row.GetInt64(1)), cancellationToken, client),
            cancellationToken);
        var current = stored is { } s && s.WindowStart > cutoff ? s : ((long Failures, long WindowStart)?)null;
        if (current is { } locked && locked.Failures >= MaxWrong)
        {
            return Lock(locked.WindowStart, now);
        }

        if (right)
        {
            if (stored is not null)
            {
                await dialect.WriteAsync(scope => scope.ExecuteAsync(Forget, cancellationToken, client), cancellationToken);
            }

            return new TokenVerdict(TokenOutcome.Accepted);
        }

        var counted = await dialect.WriteAsync(async scope =>
        {
            var pruned = scope.ExecuteAsync(Prune, cancellationToken, cutoff);
            var row = scope.QueryFirstAsync(Count, r => (Failures: r.GetInt64(0), WindowStart: r.GetInt64(1)),
                cancellationToken, client, now, cutoff);
            await pruned;
            return await row;
        }, cancellationToken);
        return counted.Failures <= MaxWrong ? new TokenVerdict(TokenOutcome.Wrong) : Lock(counted.WindowStart, now);
    }

    private static TokenVerdict Lock(long windowStart, long now)
    {
        var left = windowStart + (long)Window.TotalMilliseconds - now;
        return new TokenVerdict(TokenOutcome.Locked, (int)Math.Max(1, (left + 999) / 1000));
    }
}
