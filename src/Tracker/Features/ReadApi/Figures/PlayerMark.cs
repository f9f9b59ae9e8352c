using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where a game's players' cohort details stand: a count that every change of a stored player's A/B
/// assignment, install time or device details moves, in the transaction that makes the change. New players do not
/// move it (they fall on open days, which <see cref="FigureMark"/> covers).</summary>
internal readonly record struct PlayerMark(long Version)
{
    private const string Sql = "SELECT CAST(COALESCE(SUM(version), 0) AS BIGINT) FROM player_marks WHERE game_id = @GameId";

    /// <summary>The mark now, on a connection already lent: read it before what it guards, on the same connection.</summary>
    public static async Task<PlayerMark> ReadAsync(CommandScope scope, int gameId, CancellationToken cancellationToken) =>
        new(await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(Sql, new { GameId = gameId },
            cancellationToken: cancellationToken)));
}
