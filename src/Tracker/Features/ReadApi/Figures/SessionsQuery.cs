using Dapper;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Sessions as players live them: the range's report entries chained per player by the game's session
/// timeout, counted per day of their start, with the length histogram and the medians.</summary>
internal sealed class SessionsQuery(SqlDialect dialect, GameRegistry games, ClosedDays closedDays, TimeProvider time)
{
    private static readonly (long From, string Label)[] Buckets =
    [
        (0, "< 30 s"), (30, "30-60 s"), (60, "1-2 min"), (120, "2-5 min"), (300, "5-10 min"), (600, "10-20 min"),
        (1200, "20-30 min"), (1800, "30+ min"),
    ];

    // A day either side: a session that began before the range chains its entries there, and an entry sent again
    // after a lost answer may arrive the day after it was made.
    private const string Entries = """
        SELECT player_id AS PlayerId, entry_key AS EntryKey, duration AS Duration, received_at AS ReceivedAt
        FROM session_entries se
        WHERE game_id = @GameId AND received_at >= @FromMs - @DayMs AND received_at < @ToMs + @DayMs /*rows se*/
        """;

    private const string Active = """
        SELECT day AS Day, COUNT(*) AS Players FROM player_days pd
        WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay /*rows pd*/
        GROUP BY day
        """;

    /// <summary>The sessions that started in the range.</summary>
    public async Task<SessionFigures> RunAsync(int gameId, DayRange range, Segment segment,
        CancellationToken cancellationToken)
    {
        var timeout = games.Find(gameId)?.SessionTimeoutSeconds ?? GameDefinition.DefaultSessionTimeoutSeconds;
        var activeTask = dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(long Day, long Players)>(
            new CommandDefinition(segment.Apply(Active), FigureArgs.Of(gameId, range, segment),
                cancellationToken: cancellationToken))).ToDictionary(d => d.Day, d => d.Players), cancellationToken);
        var mark = await EntryMark.ReadAsync(dialect, cancellationToken);
        var byDay = await closedDays.GetAsync("sessions", gameId, segment, timeout, range,
            run => ChainAsync(gameId, run, segment, timeout, cancellationToken), mark);
        var sessions = byDay.OrderBy(d => d.Key).SelectMany(d => d.Value).ToList();
        return Summarise(sessions, await activeTask, range, DayRange.DayOf(time.GetUtcNow()), timeout);
    }

    // The sessions that started on each day of the run, every day present.
    private async Task<Dictionary<long, List<PlayedSession>>> ChainAsync(int gameId, DayRange run, Segment segment,
        int timeout, CancellationToken cancellationToken)
    {
        var entries = await dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(long PlayerId,
            string EntryKey, long Duration, long ReceivedAt)>(new CommandDefinition(segment.Apply(Entries),
            FigureArgs.Of(gameId, run, segment), cancellationToken: cancellationToken)))
            .Select(r => ReportEntry.Of(r.PlayerId, r.EntryKey, r.Duration, r.ReceivedAt)).ToList(), cancellationToken);
        var byDay = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i, _ => new List<PlayedSession>());
        foreach (var session in SessionChain.Chain(entries, timeout))
        {
            if (byDay.TryGetValue(session.StartSeconds * 1000 / PlayerDays.DayMs, out var day))
            {
                day.Add(session);
            }
        }

        return byDay;
    }

    /// <summary>The figures of sessions that all started in the range.</summary>
    public static SessionFigures Summarise(List<PlayedSession> sessions, IReadOnlyDictionary<long, long> active,
        DayRange range, long today, int timeoutSeconds)
    {
        var byDay = sessions.GroupBy(s => s.StartSeconds * 1000 / PlayerDays.DayMs)
            .ToDictionary(g => g.Key, g => g.Select(s => s.Seconds).ToList());
        var figures = new SessionFigures
        {
            TimeoutSeconds = timeoutSeconds,
            Sessions = sessions.Count,
            Players = sessions.Select(s => s.PlayerId).Distinct().Count(),
            MedianSeconds = Median.Of(sessions.Select(s => s.Seconds).ToList()),
        };
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            var lengths = byDay.GetValueOrDefault(day) ?? [];
            var players = active.GetValueOrDefault(day);
            figures.Days.Add(new SessionDay
            {
                Day = DayRange.Iso(day),
                Partial = day >= today,
                Sessions = lengths.Count,
                ActivePlayers = players,
                SessionsPerActivePlayer = players == 0 ? null : Rounded.Ratio((double)lengths.Count / players),
                MedianSeconds = Median.Of(lengths),
            });
        }

        var counts = new long[Buckets.Length];
        foreach (var s in sessions)
        {
            var bucket = Buckets.Length - 1;
            while (bucket > 0 && s.Seconds < Buckets[bucket].From)
            {
                bucket--;
            }

            counts[bucket]++;
        }

        figures.Lengths = Buckets.Select((b, i) => new SessionLengthBucket
        {
            Length = b.Label,
            FromSeconds = b.From,
            Sessions = counts[i],
        }).ToList();
        return figures;
    }
}
