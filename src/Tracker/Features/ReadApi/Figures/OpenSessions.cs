using System.Collections.Concurrent;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The sessions of the open days, kept per game, segment and timeout with the report entries they are
/// chained from. When the entry mark moves, only the entries stored since the last look (from a window of ids below
/// the newest then, which catches one committed a little after a newer one) are read, and only their players are
/// chained again; the open days are read whole once per day.</summary>
internal sealed class OpenSessions(SqlDialect dialect)
{
    // Each holds the open days' entries: a few segments and timeouts at a time.
    private const int MostKept = 16;

    // A day before the first open day: a session that began then chains its entries there.
    private const string Entries = """
        SELECT id AS Id, player_id AS PlayerId, entry_key AS EntryKey, duration AS Duration, received_at AS ReceivedAt
        FROM session_entries se
        WHERE game_id = @GameId AND received_at >= @FromMs - @DayMs /*rows se*/
        """;

    private const string Since = """
        SELECT id AS Id, player_id AS PlayerId, entry_key AS EntryKey, duration AS Duration, received_at AS ReceivedAt
        FROM session_entries se
        WHERE id > @SinceId AND game_id = @GameId AND received_at >= @FromMs - @DayMs /*rows se*/
        """;

    private sealed class State(long openFrom)
    {
        public long OpenFrom { get; } = openFrom;
        public EntryMark? Mark;
        public readonly HashSet<long> Ids = [];
        public readonly Dictionary<long, List<ReportEntry>> Entries = [];
        public readonly Dictionary<long, List<PlayedSession>> Sessions = [];
        public Dictionary<long, SessionDayPart> Days = [];
        public readonly SemaphoreSlim Gate = new(1, 1);
    }

    private readonly ConcurrentDictionary<(int GameId, Segment Segment, int Timeout), State> _kept = new();

    /// <summary>The parts (made by <paramref name="part"/> of a day's sessions) of the days from
    /// <paramref name="openFrom"/> on that have sessions, as of <paramref name="mark"/> (taken before this call).</summary>
    public async Task<IReadOnlyDictionary<long, SessionDayPart>> GetAsync(int gameId, Segment segment, int timeout,
        long openFrom, EntryMark mark, Func<IReadOnlyCollection<PlayedSession>, SessionDayPart> part,
        CancellationToken cancellationToken)
    {
        var key = (gameId, segment, timeout);
        if (!_kept.TryGetValue(key, out var state) || state.OpenFrom != openFrom)
        {
            if (_kept.Count > MostKept)
            {
                _kept.Clear();
            }

            state = _kept.AddOrUpdate(key, _ => new State(openFrom), (_, old) => old.OpenFrom == openFrom ? old : new State(openFrom));
        }

        await state.Gate.WaitAsync(cancellationToken);
        try
        {
            if (state.Mark == mark)
            {
                return state.Days;
            }

            var args = new DynamicParameters(FigureArgs.Of(gameId, new DayRange(openFrom, openFrom), segment));
            args.Add("SinceId", state.Mark is { } kept ? kept.NewestId - EntryMark.Window : 0);
            var rows = await dialect.ReadFiguresAsync(async scope => (await scope.Connection.QueryAsync<(long Id,
                long PlayerId, string EntryKey, long Duration, long ReceivedAt)>(new CommandDefinition(
                segment.Apply(state.Mark is null ? Entries : Since), args, cancellationToken: cancellationToken))).ToList(),
                cancellationToken);
            var changed = new HashSet<long>();
            foreach (var row in rows.Where(r => state.Ids.Add(r.Id)))
            {
                if (!state.Entries.TryGetValue(row.PlayerId, out var entries))
                {
                    entries = [];
                    state.Entries[row.PlayerId] = entries;
                }

                entries.Add(ReportEntry.Of(row.PlayerId, row.EntryKey, row.Duration, row.ReceivedAt));
                changed.Add(row.PlayerId);
            }

            foreach (var player in changed)
            {
                state.Sessions[player] = SessionChain.Chain(state.Entries[player], timeout);
            }

            if (changed.Count > 0 || state.Mark is null)
            {
                state.Days = state.Sessions.Values.SelectMany(s => s)
                    .GroupBy(s => s.StartSeconds * 1000 / PlayerDays.DayMs).Where(g => g.Key >= openFrom)
                    .ToDictionary(g => g.Key, g => part(g.ToList()));
            }

            state.Mark = mark;
            return state.Days;
        }
        finally
        {
            state.Gate.Release();
        }
    }
}
