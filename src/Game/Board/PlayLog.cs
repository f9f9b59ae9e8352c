using System.Numerics;
using Roadblock.Studio.Log;

namespace Roadblock.Game.Board;

/// <summary>The debug lines of play: one per act and one per level end, each with the frame it happened in.</summary>
public static class PlayLog
{
    private static readonly KorLog Log = new("Board", DebugLevels.Debug);

    /// <summary>A figure moved one road.</summary>
    public static void Move(string side, Vector3 from, Vector3 to, long frame) =>
        Log.Debug($"{side} move {Cell(from)} -> {Cell(to)}, frame {frame}", "Act");

    /// <summary>A wall was placed on the edge between two cells.</summary>
    public static void Wall(string side, WallSpot spot, long frame)
    {
        var (a, b) = Edge(spot);
        Log.Debug($"{side} wall {Cell(a)} | {Cell(b)}, frame {frame}", "Act");
    }

    /// <summary>A side could do nothing and passed its turn.</summary>
    public static void Pass(string side, long frame) => Log.Debug($"{side} pass, frame {frame}", "Act");

    /// <summary>The level ended.</summary>
    public static void End(bool won, LevelEndReason reason, long frame) =>
        Log.Debug($"level {(won ? "won" : "lost")}: {reason}, frame {frame}", "End");

    /// <summary>The two cells a wall spot lies between.</summary>
    public static ((int Row, int Column) A, (int Row, int Column) B) Edge(WallSpot spot)
    {
        var half = spot.AcrossForward ? new Vector3(0f, 0f, BoardGeometry.Cell / 2f) : new Vector3(BoardGeometry.Cell / 2f, 0f, 0f);
        return (BoardMap.CellAt(spot.Position - half), BoardMap.CellAt(spot.Position + half));
    }

    private static string Cell(Vector3 position) => Cell(BoardMap.CellAt(position));

    private static string Cell((int Row, int Column) cell) => $"({cell.Row},{cell.Column})";
}
