using System.Collections.Concurrent;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The players of each game who have a progress row of one step, kept as a list that only grows: a row is
/// never taken away, so when the game's progress has changed since the last look only the rows changed since a
/// margin before it are read (the margin covers a row committed a little after its time, as the kept funnels do).</summary>
internal sealed class ReachedPlayers
{
    private const string Rows = """
        SELECT player_id FROM progress WHERE game_id = @GameId AND step_name = @Step AND updated_at >= @Since
        """;

    private sealed class Kept(string step)
    {
        public string Step { get; } = step;
        public ProgressMark? Mark;
        public readonly HashSet<long> Set = [];
        public long[] Found = [];
        public readonly SemaphoreSlim Look = new(1, 1);
    }

    private readonly ConcurrentDictionary<(int GameId, string Step), Kept> _games = new();

    /// <summary>The game's players with a row of the step, in the order they were found; a later call answers the
    /// same list with the newly found ones after them.</summary>
    public async Task<IReadOnlyList<long>> GetAsync(CommandScope scope, int gameId, string step,
        CancellationToken cancellationToken)
    {
        var kept = _games.GetOrAdd((gameId, step), k => new Kept(k.Step));
        await kept.Look.WaitAsync(cancellationToken);
        try
        {
            var mark = await ProgressMark.ReadAsync(scope, gameId, cancellationToken);
            if (mark != kept.Mark)
            {
                var found = new List<long>(kept.Found);
                var since = kept.Mark?.Since ?? long.MinValue;
                foreach (var player in await scope.Connection.QueryAsync<long>(new CommandDefinition(Rows,
                    new { GameId = gameId, Step = kept.Step, Since = since }, cancellationToken: cancellationToken)))
                {
                    if (kept.Set.Add(player))
                    {
                        found.Add(player);
                    }
                }

                kept.Found = [.. found];
                kept.Mark = mark;
            }

            return kept.Found;
        }
        finally
        {
            kept.Look.Release();
        }
    }
}
