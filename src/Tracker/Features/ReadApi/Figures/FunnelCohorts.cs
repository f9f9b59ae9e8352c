using System.Collections.Concurrent;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The level funnels of install days, kept between requests. Every progress row carries the time it was last
/// added to, so when the newest time or what the rows near it add up to has changed since the last look, the days
/// whose players have a row changed since a margin before that look are read again (the margin covers writes committed
/// a little after their time, or stamped by another instance's clock). Segments are not kept: a player's device
/// details change without any progress.</summary>
internal sealed class FunnelCohorts
{
    private const int MostKept = 5_000;

    private const string Changed = """
        SELECT DISTINCT p.created_at / @DayMs FROM progress g JOIN players p ON p.id = g.player_id
        WHERE g.game_id = @GameId AND g.updated_at >= @Since
        """;

    private sealed record Kept(ProgressMark Mark, ConcurrentDictionary<long, CohortFunnel> Days);

    private readonly ConcurrentDictionary<int, Kept> _games = new();

    // One look per game at a time: a look that began before a change must not store its days after a later look
    // took them out.
    private readonly ConcurrentDictionary<int, SemaphoreSlim> _looks = new();

    /// <summary>The range's install days as one funnel: kept days that did not change, the others read by
    /// <paramref name="read"/> over each run of consecutive days (answering every day asked, empty ones too).</summary>
    public async Task<CohortFunnel> GetAsync(SqlDialect dialect, int gameId, DayRange range,
        Func<DayRange, Task<Dictionary<long, CohortFunnel>>> read, CancellationToken cancellationToken)
    {
        var look = _looks.GetOrAdd(gameId, _ => new SemaphoreSlim(1, 1));
        await look.WaitAsync(cancellationToken);
        try
        {
            return await LookAsync(dialect, gameId, range, read, cancellationToken);
        }
        finally
        {
            look.Release();
        }
    }

    private async Task<CohortFunnel> LookAsync(SqlDialect dialect, int gameId, DayRange range,
        Func<DayRange, Task<Dictionary<long, CohortFunnel>>> read, CancellationToken cancellationToken)
    {
        var kept = _games.GetValueOrDefault(gameId);
        var days = kept?.Days ?? new ConcurrentDictionary<long, CohortFunnel>();
        // The marks on a read of their own: the days are read after, each few on a read of their own, so a first
        // look at a large game stays within a read's time limit.
        var mark = await dialect.ReadFiguresAsync(async scope =>
        {
            // The mark is taken before anything is read, so a row changed during the reads is looked at again next time.
            var mark = await ProgressMark.ReadAsync(scope, gameId, cancellationToken);
            if (kept is not null && kept.Mark != mark)
            {
                var args = new DynamicParameters(FigureArgs.Of(gameId, range));
                args.Add("Since", kept.Mark.Since);
                foreach (var day in await scope.Connection.QueryAsync<long>(new CommandDefinition(Changed, args,
                    cancellationToken: cancellationToken)))
                {
                    days.TryRemove(day, out _);
                }
            }

            return mark;
        }, cancellationToken);

        var funnel = new CohortFunnel();
        var missing = new List<long>();
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            if (days.TryGetValue(day, out var found))
            {
                funnel.Add(found);
            }
            else
            {
                missing.Add(day);
            }
        }

        foreach (var run in DayRuns.Of(missing))
        {
            foreach (var (day, funnelOfDay) in await read(run))
            {
                days[day] = funnelOfDay;
                funnel.Add(funnelOfDay);
            }
        }

        if (_games.Sum(g => g.Value.Days.Count) > MostKept)
        {
            _games.Clear();
        }

        _games[gameId] = new Kept(mark, days);
        return funnel;
    }
}
