using Dapper;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Sessions as players live them: the range's report entries chained per player by the game's session
/// timeout, counted per day of their start, with the length histogram and the medians. Each day is kept as counts
/// (<see cref="SessionDayPart"/>) and the range is added up from them.</summary>
internal sealed class SessionsQuery(SqlDialect dialect, GameRegistry games, ClosedDays closedDays, OpenSessions openDays,
    SessionPlayers players, TimeProvider time)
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
        var activeTask = dialect.ReadFiguresAsync(async scope =>
        {
            // The daily table's open days are kept while the game's figure mark stays the same.
            var figureMark = await FigureMark.ReadAsync(scope, gameId, cancellationToken);
            return await closedDays.GetAsync("session-active", gameId, segment, 0, range,
                run => ActiveAsync(scope, gameId, run, segment, cancellationToken), figureMark);
        }, cancellationToken);
        var mark = await EntryMark.ReadAsync(dialect, cancellationToken);
        var today = DayRange.DayOf(time.GetUtcNow());
        var openFrom = today - ClosedDays.OpenDays + 1;
        // Closed days are kept whole; the open ones follow the entries stored since the last look.
        var closedRange = new DayRange(range.FromDay, Math.Clamp(openFrom, range.FromDay, range.ToDay));
        var byDay = closedRange.Length == 0 ? []
            : await closedDays.GetAsync("session-parts", gameId, segment, timeout, closedRange,
                run => ChainAsync(gameId, run, segment, timeout, cancellationToken));
        var open = closedRange.ToDay < range.ToDay
            ? await openDays.GetAsync(gameId, segment, timeout, openFrom, mark, PartOf, cancellationToken)
            : null;
        var parts = Enumerable.Range(0, (int)range.Length).Select(i => range.FromDay + i)
            .Select(day => day < closedRange.ToDay ? byDay[day] : open!.GetValueOrDefault(day) ?? Empty).ToList();
        var closed = (int)closedRange.Length;
        return Summarise(parts, players.Count(gameId, segment, timeout, range.FromDay, parts, closed), await activeTask,
            range, today, timeout);
    }

    private static async Task<Dictionary<long, long>> ActiveAsync(CommandScope scope, int gameId, DayRange run,
        Segment segment, CancellationToken cancellationToken)
    {
        var days = (await scope.Connection.QueryAsync<(long Day, long Players)>(new CommandDefinition(
            segment.Apply(Active), FigureArgs.Of(gameId, run, segment), cancellationToken: cancellationToken)))
            .ToDictionary(d => d.Day, d => d.Players);
        return Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i,
            i => days.GetValueOrDefault(run.FromDay + i));
    }

    // The days of a first look are read a week at a time: each read stays well within the storage's time limit on a
    // game of hundreds of thousands of players.
    private const int DaysPerRead = 7;

    // The sessions that started on each day of the run, every day present.
    private async Task<Dictionary<long, SessionDayPart>> ChainAsync(int gameId, DayRange run, Segment segment,
        int timeout, CancellationToken cancellationToken)
    {
        var parts = new Dictionary<long, SessionDayPart>();
        for (var from = run.FromDay; from < run.ToDay; from += DaysPerRead)
        {
            foreach (var (day, part) in await ChainDaysAsync(gameId, new DayRange(from, Math.Min(run.ToDay, from + DaysPerRead)),
                segment, timeout, cancellationToken))
            {
                parts[day] = part;
            }
        }

        return parts;
    }

    private async Task<Dictionary<long, SessionDayPart>> ChainDaysAsync(int gameId, DayRange run, Segment segment,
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

        return byDay.ToDictionary(d => d.Key, d => PartOf(d.Value));
    }

    private static readonly SessionDayPart Empty = PartOf([]);

    private static SessionDayPart PartOf(IReadOnlyCollection<PlayedSession> sessions) =>
        SessionDayPart.Of(sessions, Buckets.Length, BucketOf);

    private static int BucketOf(long seconds)
    {
        var bucket = Buckets.Length - 1;
        while (bucket > 0 && seconds < Buckets[bucket].From)
        {
            bucket--;
        }

        return bucket;
    }

    /// <summary>The figures of the range's day parts (one per day, in order) and its distinct players.</summary>
    private static SessionFigures Summarise(List<SessionDayPart> parts, long distinctPlayers,
        IReadOnlyDictionary<long, long> active, DayRange range, long today, int timeoutSeconds)
    {
        var lengths = new Dictionary<double, long>();
        foreach (var (length, count) in parts.SelectMany(p => p.Lengths))
        {
            lengths[length] = lengths.GetValueOrDefault(length) + count;
        }

        var figures = new SessionFigures
        {
            TimeoutSeconds = timeoutSeconds,
            Sessions = parts.Sum(p => p.Sessions),
            Players = distinctPlayers,
            MedianSeconds = Median.OfCounts(lengths),
        };
        for (var day = range.FromDay; day < range.ToDay; day++)
        {
            var part = parts[(int)(day - range.FromDay)];
            var players = active.GetValueOrDefault(day);
            figures.Days.Add(new SessionDay
            {
                Day = DayRange.Iso(day),
                Partial = day >= today,
                Sessions = part.Sessions,
                ActivePlayers = players,
                SessionsPerActivePlayer = players == 0 ? null : Rounded.Ratio((double)part.Sessions / players),
                MedianSeconds = Median.OfCounts(part.Lengths),
            });
        }

        figures.Lengths = Buckets.Select((b, i) => new SessionLengthBucket
        {
            Length = b.Label,
            FromSeconds = b.From,
            Sessions = parts.Sum(p => p.Buckets[i]),
        }).ToList();
        return figures;
    }
}
