using System.Numerics;

namespace Roadblock.Game.Board;

/// <summary>
/// Where things stand on a board. Cells are 2 units apart; road tops are at y = 0. Every height is chosen so
/// that the contacts the rules rely on happen and no others: markers reach into the piece under them, road
/// blocks and slots reach the wall spot at their road's edge and a wall standing there, and figures stand
/// clear of all of them.
/// </summary>
public static class BoardGeometry
{
    /// <summary>Distance between cell centres.</summary>
    public const float Cell = 2f;

    /// <summary>How far past the finish row the finish point lies, so moving forward always ranks first.</summary>
    public const float FinishPointOffset = 2.2f;

    /// <summary>Height of a figure's origin above the road top.</summary>
    public const float FigureHeight = 1f;

    /// <summary>Local height of the player's markers under the figure (their boxes span y -0.05 to 0.35).</summary>
    public const float PlayerMarkerY = -0.85f;

    /// <summary>Local height of the opponent's markers (their boxes sit inside the road piece, below the player's markers).</summary>
    public const float EnemyMarkerY = -1.15f;

    /// <summary>World height of road blocks and slots (boxes from 0.025 to 0.475).</summary>
    public const float EdgeProbeY = 0.25f;

    /// <summary>World height of a wall spot's centre.</summary>
    public const float SpotY = 0.06f;

    /// <summary>World height of a wall piece at rest or held.</summary>
    public const float HeldWallY = 0.65f;

    /// <summary>Centre x of a column.</summary>
    public static float X(int column) => (column - 2) * Cell;

    /// <summary>Centre z of a row.</summary>
    public static float Z(int row) => row * Cell;

    /// <summary>Top centre of a cell.</summary>
    public static Vector3 CellTop(int row, int column) => new(X(column), 0f, Z(row));

    /// <summary>Size of a road piece's box.</summary>
    public static readonly Vector3 TileSize = new(1.96f, 0.2f, 1.96f);

    /// <summary>Size of a marker's box.</summary>
    public static readonly Vector3 PlayerMarkerSize = new(0.9f, 0.4f, 0.9f);

    /// <summary>Size of an opponent marker's box.</summary>
    public static readonly Vector3 EnemyMarkerSize = new(0.9f, 0.1f, 0.9f);

    /// <summary>Size of a road block's or slot's box.</summary>
    public static readonly Vector3 EdgeProbeSize = new(0.5f, 0.45f, 0.5f);

    /// <summary>Size of a wall spot's box.</summary>
    public static readonly Vector3 SpotSize = new(0.3f, 0.1f, 0.3f);

    /// <summary>A wall's box before it is stood up (-90 degrees about x turns its local z into height).</summary>
    public static readonly Vector3 WallSize = new(1.8f, 0.2f, 1.2f);

    /// <summary>A figure's box.</summary>
    public static readonly Vector3 FigureSize = new(0.8f, 0.9f, 0.8f);
}
