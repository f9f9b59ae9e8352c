using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where a game's stored players stand for the install cohorts: one count that every change of a player's
/// A/B assignment or install time moves, and one for the device details segments filter on, each in the transaction
/// that makes the change. New players move neither (they fall on open days, which <see cref="FigureMark"/> covers).</summary>
internal readonly record struct PlayerMark(long Cohorts, long Devices)
{
    private const string Sql = """
        SELECT CAST(COALESCE(SUM(CASE WHEN kind = 0 THEN version ELSE 0 END), 0) AS BIGINT) AS Cohorts,
            CAST(COALESCE(SUM(CASE WHEN kind = 1 THEN version ELSE 0 END), 0) AS BIGINT) AS Devices
        FROM player_marks WHERE game_id = @GameId
        """;

    /// <summary>The mark now, on a connection already lent: read it before what it guards, on the same connection.</summary>
    public static Task<PlayerMark> ReadAsync(CommandScope scope, int gameId, CancellationToken cancellationToken) =>
        scope.Connection.QuerySingleAsync<PlayerMark>(new CommandDefinition(Sql, new { GameId = gameId },
            cancellationToken: cancellationToken));

    /// <summary>What of the mark a segment's cohorts depend on: every player's device details only when it filters.</summary>
    public PlayerMark For(Segment segment) => segment.IsAll ? this with { Devices = 0 } : this;
}
