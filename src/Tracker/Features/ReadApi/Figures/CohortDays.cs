using System.Data.Common;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Follows an install cohort through the daily table by reading both once, in order, and matching them in
/// memory: one probe per player and day after install would cost far more than reading every row.</summary>
internal static class CohortDays
{
    private const string Rows = """
        SELECT player_id, day, session_seconds FROM player_days
        WHERE game_id = @GameId AND day >= @FromDay AND day < @ToDay
        """;

    /// <summary>Calls <paramref name="row"/> with every (player, day, seconds) row of the daily table in the days, as
    /// it is read.</summary>
    public static async Task ReadAsync(CommandScope scope, int gameId, DayRange days,
        Action<long, long, long> row, CancellationToken cancellationToken)
    {
        await using var reader = await scope.Connection.ExecuteReaderAsync(new CommandDefinition(Rows,
            FigureArgs.Of(gameId, days), cancellationToken: cancellationToken));
        while (await reader.ReadAsync(cancellationToken))
        {
            row(Long(reader, 0), Long(reader, 1), Long(reader, 2));
        }
    }

    /// <summary>A whole number column (every one these reads take is a non-null BIGINT), read without boxing.</summary>
    public static long Long(DbDataReader reader, int column) => reader.GetInt64(column);
}
