using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Where a game's stored players stand: counts that a change of a player's A/B assignment, of its device
/// details and of its install time each move, in the transaction that makes the change. New players move none (they
/// fall on open days, which <see cref="FigureMark"/> covers). Figures kept for closed days compare only the counts
/// they depend on.</summary>
internal readonly record struct PlayerMark(long Groups, long Devices, long Installs)
{
    private const string Sql = """
        SELECT CAST(COALESCE(SUM(CASE WHEN kind = 0 THEN version ELSE 0 END), 0) AS BIGINT) AS Groups,
            CAST(COALESCE(SUM(CASE WHEN kind = 1 THEN version ELSE 0 END), 0) AS BIGINT) AS Devices,
            CAST(COALESCE(SUM(CASE WHEN kind = 2 THEN version ELSE 0 END), 0) AS BIGINT) AS Installs
        FROM player_marks WHERE game_id = @GameId
        """;

    /// <summary>The mark now, on a connection already lent: read it before what it guards, on the same connection.</summary>
    public static Task<PlayerMark> ReadAsync(CommandScope scope, int gameId, CancellationToken cancellationToken) =>
        scope.Connection.QuerySingleAsync<PlayerMark>(new CommandDefinition(Sql, new { GameId = gameId },
            cancellationToken: cancellationToken));

    /// <summary>What of the mark a segment's install cohorts depend on: every player's device details only when it
    /// filters.</summary>
    public PlayerMark For(Segment segment) => segment.IsAll ? this with { Devices = 0 } : this;

    /// <summary>What of the mark figures kept per combination of device details depend on: not the A/B groups.</summary>
    public PlayerMark Attributes => this with { Groups = 0 };
}
