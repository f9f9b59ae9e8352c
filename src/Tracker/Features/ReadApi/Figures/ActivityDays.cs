using System.Collections.Concurrent;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Each day's activity parts, kept between requests, so a figure over a range adds up kept days and reads
/// only the days that may have changed. Activity is stamped on the day it arrives, so a day older than the open days
/// no longer changes (kept for an hour, as other closed days); an open day is kept while the game's figure mark reads
/// the same. Parts per attribute value are also dropped whenever a player's attributes change.</summary>
internal sealed class ActivityDays(SqlDialect dialect, TimeProvider time)
{
    private const int MostKeptDays = 2_000;

    private const int DaysPerRead = 7;

    private const string Attributes = ", p.platform AS Platform, p.client_version AS ClientVersion, p.lang AS Lang, "
        + "p.device_model AS DeviceModel, p.device_os AS DeviceOs";

    private const string AttributeGroups = ", p.platform, p.client_version, p.lang, p.device_model, p.device_os";

    private readonly ConcurrentDictionary<(int GameId, bool ByAttributes), Kept> _kept = new();

    private sealed class Kept(PlayerMark? attributes)
    {
        public PlayerMark? Attributes { get; } = attributes;

        public ConcurrentDictionary<long, (ActivityDay Day, long Expires, FigureMark? Mark)> Days { get; } = new();
    }

    // Each row of the range with the days since its player's previous active day (one step back along the key),
    // added up per day, gap and reported seconds: a day has a few thousand such groups however many players it has.
    private static string ActivitySql(bool byAttributes) => $"""
        SELECT a.day AS Day, a.gap AS Gap, a.reporting AS Reporting, a.reported AS ReportedSeconds, COUNT(*) AS Players,
            CAST(SUM(a.session_entries) AS BIGINT) AS Entries, CAST(SUM(a.session_seconds) AS BIGINT) AS Seconds
            {(byAttributes ? Attributes : "")}
        FROM (
            SELECT pd.day, pd.player_id, pd.session_entries, pd.session_seconds,
                CASE WHEN pd.session_entries > 0 THEN 1 ELSE 0 END AS reporting,
                CASE WHEN pd.session_entries > 0 THEN pd.session_seconds ELSE 0 END AS reported,
                pd.day - (SELECT MAX(q.day) FROM player_days q
                    WHERE q.game_id = pd.game_id AND q.player_id = pd.player_id AND q.day < pd.day) AS gap
            FROM player_days pd WHERE pd.game_id = @GameId AND pd.day >= @FromDay AND pd.day < @ToDay) AS a
        {(byAttributes ? "JOIN players p ON p.id = a.player_id" : "")}
        GROUP BY a.day, a.gap, a.reporting, a.reported{(byAttributes ? AttributeGroups : "")}
        """;

    private static string InstallsSql(bool byAttributes) => $"""
        SELECT p.created_at / @DayMs AS Day, COUNT(*) AS Players{(byAttributes ? Attributes : "")}
        FROM players p WHERE p.game_id = @GameId AND p.created_at >= @FromMs AND p.created_at < @ToMs
        GROUP BY p.created_at / @DayMs{(byAttributes ? AttributeGroups : "")}
        """;

    /// <summary>The activity of the segment's players on every day of the span.</summary>
    public async Task<Activity> ReadAsync(int gameId, DayRange span, Segment segment, CancellationToken cancellationToken)
    {
        var days = await DaysAsync(gameId, span, !segment.IsAll, cancellationToken);
        return new Activity(days.ToDictionary(d => d.Key, d => d.Value.Of(segment)));
    }

    /// <summary>Every day of the span per combination of the players' attributes.</summary>
    public Task<Dictionary<long, ActivityDay>> ByAttributesAsync(int gameId, DayRange span,
        CancellationToken cancellationToken) => DaysAsync(gameId, span, true, cancellationToken);

    private async Task<Dictionary<long, ActivityDay>> DaysAsync(int gameId, DayRange span, bool byAttributes,
        CancellationToken cancellationToken)
    {
        // The marks are read first, before the reads of the days: a change after them moves them. The days are read
        // a week per read, so a first look at a large game stays within a read's time limit.
        var (mark, attributes) = await dialect.ReadFiguresAsync(async scope => (
            await FigureMark.ReadAsync(scope, gameId, cancellationToken),
            byAttributes ? (await PlayerMark.ReadAsync(scope, gameId, cancellationToken)).Attributes : (PlayerMark?)null),
            cancellationToken);
        var kept = _kept.AddOrUpdate((gameId, byAttributes), _ => new Kept(attributes),
            (_, old) => old.Attributes == attributes && old.Days.Count < MostKeptDays ? old : new Kept(attributes));
        var now = time.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        var lastClosed = DayRange.DayOf(now) - ClosedDays.OpenDays;
        var days = new Dictionary<long, ActivityDay>();
        var missing = new List<long>();
        for (var day = span.FromDay; day < span.ToDay; day++)
        {
            if (kept.Days.TryGetValue(day, out var k) && k.Expires > nowMs && (k.Mark is null || k.Mark == mark))
            {
                days[day] = k.Day;
            }
            else
            {
                missing.Add(day);
            }
        }

        var expires = nowMs + (long)ClosedDays.Lifetime.TotalMilliseconds;
        foreach (var run in DayRuns.Of(missing))
        {
            for (var from = run.FromDay; from < run.ToDay; from += DaysPerRead)
            {
                var week = new DayRange(from, Math.Min(run.ToDay, from + DaysPerRead));
                // Each read takes the mark again on its own connection, before its rows: where reads may go to
                // servers at different points (standbys), only days read at the state the mark named are kept.
                var (weekMark, read) = await dialect.ReadFiguresAsync(async scope => (
                    await FigureMark.ReadAsync(scope, gameId, cancellationToken),
                    await ComputeAsync(scope, gameId, week, byAttributes, cancellationToken)), cancellationToken);
                foreach (var (day, part) in read)
                {
                    days[day] = part;
                    if (weekMark == mark)
                    {
                        kept.Days[day] = (part, expires, day <= lastClosed ? null : mark);
                    }
                }
            }
        }

        return days;
    }

    private static async Task<Dictionary<long, ActivityDay>> ComputeAsync(CommandScope scope, int gameId, DayRange run,
        bool byAttributes, CancellationToken cancellationToken)
    {
        var days = Enumerable.Range(0, (int)run.Length).ToDictionary(i => run.FromDay + i,
            _ => new ActivityDay { ByAttributes = byAttributes ? [] : null });
        var args = FigureArgs.Of(gameId, run);
        await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(
            ActivitySql(byAttributes), args, cancellationToken: cancellationToken)))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var gap = reader.IsDBNull(1) ? ActivityPart.FirstActive : (int)Math.Min(Long(reader, 1), int.MaxValue - 1);
                days[Long(reader, 0)].For(byAttributes ? AttributesAt(reader, 7) : null).AddActive(gap,
                    Long(reader, 2) != 0, Long(reader, 3), Long(reader, 4), Long(reader, 5), Long(reader, 6));
            }
        }

        await using (var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(
            InstallsSql(byAttributes), args, cancellationToken: cancellationToken)))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                days[Long(reader, 0)].For(byAttributes ? AttributesAt(reader, 2) : null).Installs += Long(reader, 1);
            }
        }

        return days;
    }

    private static PlayerAttributes AttributesAt(System.Data.Common.DbDataReader reader, int first) =>
        new((int)Long(reader, first), reader.GetString(first + 1), reader.GetString(first + 2),
            reader.GetString(first + 3), reader.GetString(first + 4));

    private static long Long(System.Data.Common.DbDataReader reader, int ordinal) =>
        Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);
}
