namespace Roadblock.Game.Board;

/// <summary>What lies at the end of a marker's road.</summary>
public enum RoadState
{
    /// <summary>A road piece with no wall on the way: the figure may take it.</summary>
    Open,

    /// <summary>A wall stands on the road, or it ends on ground or off the board.</summary>
    Closed,

    /// <summary>An open road that ends on the other figure's cell: closed for this turn, so the figures never share a cell.</summary>
    Occupied,

    /// <summary>The marker has not touched the piece under it since it last moved: not yet known.</summary>
    Unknown,
}
