using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The parameters every figure's SQL takes: the game, the range as days and as milliseconds.</summary>
internal sealed record FigureArgs(int GameId, long FromDay, long ToDay, long FromMs, long ToMs, long DayMs)
{
    /// <summary>The parameters of a game and a range.</summary>
    public static FigureArgs Of(int gameId, DayRange range) =>
        new(gameId, range.FromDay, range.ToDay, range.FromMs, range.ToMs, PlayerDays.DayMs);
}
