using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where the stored report entries stand: the newest row id and how many rows lie just below it. A new entry
/// changes the first, and one committed a little after a newer one (its id taken earlier) the second.</summary>
internal readonly record struct EntryMark(long NewestId, long Recent)
{
    /// <summary>How many ids below the newest are counted.</summary>
    public const long Window = 10_000;

    private const string Sql = "SELECT COALESCE(MAX(id), 0) FROM session_entries";

    private const string RecentSql = "SELECT COUNT(*) FROM session_entries WHERE id > @Since";

    /// <summary>The mark now, on its own read connection.</summary>
    public static Task<EntryMark> ReadAsync(SqlDialect dialect, CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(async scope =>
        {
            var newest = await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(Sql,
                cancellationToken: cancellationToken));
            var recent = await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(RecentSql,
                new { Since = newest - Window }, cancellationToken: cancellationToken));
            return new EntryMark(newest, recent);
        }, cancellationToken);
}
