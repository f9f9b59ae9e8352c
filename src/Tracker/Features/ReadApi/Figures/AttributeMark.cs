using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where a game's players' device attributes and install times stand: a count that only a change of them
/// moves, in the transaction that makes it. Figures kept per attribute value stay right while it reads the same.</summary>
internal readonly record struct AttributeMark(long Version)
{
    private const string Sql = "SELECT CAST(COALESCE(SUM(version), 0) AS BIGINT) FROM attribute_marks WHERE game_id = @GameId";

    /// <summary>The mark now, on a connection already lent: read it before what it guards.</summary>
    public static async Task<AttributeMark> ReadAsync(CommandScope scope, int gameId, CancellationToken cancellationToken) =>
        new(await scope.Connection.ExecuteScalarAsync<long>(new CommandDefinition(Sql, new { GameId = gameId },
            cancellationToken: cancellationToken)));
}
