using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where a game's stored figures stand: a count that every change of its daily activity, players,
/// payments and performance reports moves, in the transaction that makes the change. A result computed after the
/// mark was read stays right while the mark reads the same.</summary>
internal readonly record struct FigureMark(long Version)
{
    private const string Sql = "SELECT CAST(COALESCE(SUM(version), 0) AS BIGINT) FROM figure_marks WHERE game_id = @GameId";

    /// <summary>The mark now, on a connection already lent: read it on the connection that then reads what it
    /// guards, before that read, so a later change can only make the mark newer than the result.</summary>
    public static async Task<FigureMark> ReadAsync(CommandScope scope, int gameId, CancellationToken cancellationToken) =>
        new(await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(Sql, new { GameId = gameId },
            cancellationToken: cancellationToken)));

    /// <summary>The mark now, on its own read connection.</summary>
    public static Task<FigureMark> ReadAsync(SqlDialect dialect, int gameId, CancellationToken cancellationToken) =>
        dialect.ReadFiguresAsync(scope => ReadAsync(scope, gameId, cancellationToken), cancellationToken);
}
