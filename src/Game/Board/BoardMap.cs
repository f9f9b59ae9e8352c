using System.Numerics;
using Roadblock.Engine;

namespace Roadblock.Game.Board;

/// <summary>
/// The board as the scene shows it: which cells are road, which edges hold a wall, and how
/// many moves (forward or sideways, never back) a cell is from the finish row.
/// </summary>
public sealed class BoardMap
{
    /// <summary>No way to the finish.</summary>
    public const int Unreachable = int.MaxValue;

    private static readonly (int Row, int Column)[] Steps = [(1, 0), (0, -1), (0, 1)];
    private readonly HashSet<(int Row, int Column)> _roads;
    private readonly HashSet<(int, int)> _walls;
    private readonly int _finishRow;

    private BoardMap(HashSet<(int Row, int Column)> roads, HashSet<(int, int)> walls)
    {
        _roads = roads;
        _walls = walls;
        _finishRow = roads.Count == 0 ? 0 : roads.Max(c => c.Row);
    }

    /// <summary>Reads the road pieces and the walls standing on the board.</summary>
    public static BoardMap Read(EngineHost engine)
    {
        var roads = new HashSet<(int Row, int Column)>();
        foreach (var piece in engine.FindObjectsWithTag(GameTags.Road))
        {
            roads.Add(CellAt(piece.Transform.Position));
        }

        var walls = new HashSet<(int, int)>();
        foreach (var wall in engine.FindObjectsWithTag(GameTags.Wall))
        {
            var p = wall.Transform.Position;
            if (p.Y > BoardGeometry.HeldWallY + 0.1f)
            {
                walls.Add(((int)MathF.Round(p.Z), (int)MathF.Round(p.X) + 4));
            }
        }

        return new BoardMap(roads, walls);
    }

    /// <summary>The cell under a world position.</summary>
    public static (int Row, int Column) CellAt(Vector3 position) =>
        ((int)MathF.Round(position.Z / BoardGeometry.Cell), (int)MathF.Round(position.X / BoardGeometry.Cell) + 2);

    /// <summary>The same board with one more wall between two neighbouring cells.</summary>
    public BoardMap WithWall((int Row, int Column) a, (int Row, int Column) b) => new(_roads, [.. _walls, Edge(a, b)]);

    /// <summary>True when a wall stands between two neighbouring cells.</summary>
    public bool IsWalled((int Row, int Column) a, (int Row, int Column) b) => _walls.Contains(Edge(a, b));

    /// <summary>Moves from <paramref name="cell"/> to the finish row, or <see cref="Unreachable"/>.</summary>
    public int DistanceToFinish((int Row, int Column) cell)
    {
        if (!_roads.Contains(cell))
        {
            return Unreachable;
        }

        var seen = new HashSet<(int, int)> { cell };
        var open = new Queue<((int Row, int Column) Cell, int Moves)>();
        open.Enqueue((cell, 0));
        while (open.Count > 0)
        {
            var (at, moves) = open.Dequeue();
            if (at.Row == _finishRow)
            {
                return moves;
            }

            foreach (var (dr, dc) in Steps)
            {
                var next = (at.Row + dr, at.Column + dc);
                if (_roads.Contains(next) && !IsWalled(at, next) && seen.Add(next))
                {
                    open.Enqueue((next, moves + 1));
                }
            }
        }

        return Unreachable;
    }

    private static (int, int) Edge((int Row, int Column) a, (int Row, int Column) b) => (a.Row + b.Row, a.Column + b.Column);
}
