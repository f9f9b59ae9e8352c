using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Per-day results of figures over tables the figure mark guards (payments, performance reports): closed
/// days kept as <see cref="ClosedDays"/> keeps them, open days while the game's figure mark reads the same. A figure
/// that filters its rows by the players' attributes is kept apart for each state of them.</summary>
internal sealed class MarkedDays(SqlDialect dialect, ClosedDays closedDays)
{
    /// <summary>The figure's result for every day of the range; <paramref name="compute"/> answers every day of a run
    /// of days, on the connection it is given. With <paramref name="byPlayerAttributes"/>, a segment's kept days are
    /// dropped when a player's attributes change.</summary>
    public async Task<Dictionary<long, T>> GetAsync<T>(string figure, int gameId, Segment segment, DayRange range,
        bool byPlayerAttributes, Func<CommandScope, DayRange, Task<Dictionary<long, T>>> compute,
        CancellationToken cancellationToken)
    {
        var (mark, attributes) = await dialect.ReadFiguresAsync(async scope => (
            await FigureMark.ReadAsync(scope, gameId, cancellationToken),
            byPlayerAttributes && !segment.IsAll ? (await PlayerMark.ReadAsync(scope, gameId, cancellationToken)).Attributes : (PlayerMark?)null),
            cancellationToken);
        var name = attributes is { } a ? figure + "@" + a.Devices + "." + a.Installs : figure;
        return await closedDays.GetAsync(name, gameId, segment, 0, range,
            run => dialect.ReadFiguresAsync(scope => compute(scope, run), cancellationToken), mark);
    }
}
