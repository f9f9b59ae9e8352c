using System.Globalization;
using System.Numerics;
using Roadblock.Engine.Input;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Sim;

/// <summary>
/// Wall drops through the scripted pointer, each let go with the pointer's point on the board at a random
/// offset within half a cell of a lit spot, on all four boards: counts those that land on the lit spot
/// nearest to where the pointer was let go.
/// </summary>
internal sealed class DropCheck(int seed)
{
    private readonly Random _random = new(seed);
    private int _board;

    /// <summary>Makes <paramref name="drops"/> drops; returns the figure as one line.</summary>
    public string Run(int drops)
    {
        int nearest = 0, elsewhere = 0, flewBack = 0;
        SimEngine? sim = null;
        try
        {
            for (var i = 0; i < drops; i++)
            {
                if (sim is null || !ReadyForDrop(sim))
                {
                    sim?.Dispose();
                    sim = NextLevel();
                }

                var landed = Drop(sim);
                if (landed is null && GameManager.instance is { winfail: true })
                {
                    // The level ended while the piece was in hand: no spot was lit at the release.
                    i--;
                    continue;
                }

                switch (landed)
                {
                    case true: nearest++; break;
                    case false: elsewhere++; break;
                    default: flewBack++; break;
                }
            }
        }
        finally
        {
            sim?.Dispose();
        }

        return string.Create(CultureInfo.InvariantCulture, $"Drops within half a cell of a lit spot: {drops}; on the lit spot nearest the pointer {nearest} ({100.0 * nearest / drops:F2}%), on another spot {elsewhere}, flew back {flewBack}.");
    }

    private SimEngine NextLevel()
    {
        _board = (_board % GameScenes.LevelSceneCount) + 1;
        var sim = new SimEngine(_random.Next());
        sim.Host.Scenes.LoadScene(LevelScene.Name(_board));
        // The last level's manager stays the static instance until this level's manager wakes.
        sim.RunUntil(() => GameManager.instance is { IsAlive: true } manager && ReferenceEquals(manager.Engine, sim.Host) && manager.queue == 0 && manager.FiguresAtRest, 5);
        sim.RunUntil(() => false, 0.1);
        return sim;
    }

    /// <summary>Waits for the player's next turn; false when the level ended or no piece is left.</summary>
    private static bool ReadyForDrop(SimEngine sim)
    {
        sim.RunUntil(() => GameManager.instance is { } m && (m.winfail || (m.queue == 0 && m.FiguresAtRest)), 30);

        // A level may still end as the turn comes back (a figure shut in, the opponent at the flags).
        sim.RunUntil(() => false, 0.25);
        return GameManager.instance is { winfail: false, queue: 0 } && sim.Host.FindObjectsOfType<WallDrag>().Exists(p => !p.isPlace);
    }

    /// <summary>One drop: true on the nearest lit spot, false on another spot, null when the piece flew back.</summary>
    private bool? Drop(SimEngine sim)
    {
        var engine = sim.Host;
        var piece = engine.FindObjectsOfType<WallDrag>().First(p => !p.isPlace);
        var lit = LitSpots(engine);
        var aimed = lit[_random.Next(lit.Count)];

        // A point within half a cell of the spot, spread evenly over the disc.
        var angle = _random.NextDouble() * Math.PI * 2;
        var distance = Math.Sqrt(_random.NextDouble()) * BoardGeometry.Cell * 0.5 * 0.999;
        var point = new Vector3(aimed.X + (float)(Math.Cos(angle) * distance), BoardGeometry.SpotY, aimed.Z + (float)(Math.Sin(angle) * distance));
        var expected = lit.MinBy(s => Flat(s, point));

        var from = ScreenTargets.OnObject(engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        var to = ScreenTargets.Project(engine, point);
        if (from is not { } start || to is not { } end)
        {
            return null;
        }

        var script = new ScriptedPointer().Press(start);
        for (var i = 1; i <= 10; i++)
        {
            script.Move(Vector2.Lerp(start, end, i / 10f));
        }

        script.Wait(4).Release(end);
        void Play() => script.PlayNext(engine.Pointer);
        engine.FrameUpdated += Play;
        sim.RunUntil(() => script.IsDone, 5);
        sim.RunUntil(() => false, 2 / 60.0);
        engine.FrameUpdated -= Play;

        if (!piece.isPlace)
        {
            return null;
        }

        return Flat(piece.Transform.Position, expected) < 1e-3f;
    }

    /// <summary>The spots a held piece may land on, worked out from the board itself: across a road between two road cells, with no wall there.</summary>
    private List<Vector3> LitSpots(Engine.EngineHost engine)
    {
        var layout = BoardLayouts.ForScene(_board);
        var walls = engine.FindObjectsWithTag(GameTags.Wall).Where(w => w.GetBehaviour<WallDrag>() is not { isPlace: false }).Select(w => w.Transform.Position).ToList();
        return engine.FindObjectsWithTag(GameTags.Rot90).Concat(engine.FindObjectsWithTag(GameTags.Rot180))
            .Select(o => (Position: o.Transform.Position, Edge: PlayLog.Edge(new WallSpot(o.Transform.Position, o.Tag == GameTags.Rot90))))
            .Where(s => layout.IsRoad(s.Edge.A.Row, s.Edge.A.Column) && layout.IsRoad(s.Edge.B.Row, s.Edge.B.Column) && !walls.Exists(w => Flat(w, s.Position) < 0.3f))
            .Select(s => s.Position)
            .ToList();
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
