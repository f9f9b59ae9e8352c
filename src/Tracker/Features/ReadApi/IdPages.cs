using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>Reads a whole table's history in pages of ids, each page in a read of its own: a long history never
/// holds one snapshot (and on SQLite the WAL) for longer than a page takes, and no page nears the read time limit.
/// Rows written while the pages are read may or may not be counted, as with any figure of a moving history.</summary>
internal static class IdPages
{
    /// <summary>The tables read this way; the table name is never taken from a request.</summary>
    public enum Table
    {
        SessionEntries,
        LegacySessions,
    }

    /// <summary>Runs the page's read for each id range (after, until] of at most pageIds ids, up to the table's highest
    /// id at the start.</summary>
    public static async Task ForEachAsync(SqlDialect dialect, Table table, long pageIds,
        Func<CommandScope, long, long, Task> readPage, CancellationToken cancellationToken)
    {
        var highest = "SELECT COALESCE(MAX(id), 0) FROM " + Name(table);
        var last = await dialect.ReadFiguresAsync(scope => scope.Connection.ExecuteScalarAsync<long>(
            new CommandDefinition(highest, cancellationToken: cancellationToken)), cancellationToken);
        for (long after = 0; after < last; after += pageIds)
        {
            var from = after;
            var until = Math.Min(last, after + pageIds);
            await dialect.ReadFiguresAsync(async scope =>
            {
                await readPage(scope, from, until);
                return 0;
            }, cancellationToken);
        }
    }

    /// <summary>The table's name in SQL.</summary>
    public static string Name(Table table) => table switch
    {
        Table.SessionEntries => "session_entries",
        Table.LegacySessions => "legacy_sessions",
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };
}
