using Roadblock.Engine.Objects;

namespace Roadblock.Game.Board;

/// <summary>The roads of one side taken together: open when any of its markers' roads is open.</summary>
public static class SideRoads
{
    /// <summary>Open when a road can be taken, closed when all are closed, unknown while a marker has not yet seen its piece or a road leads onto the other figure.</summary>
    public static RoadState Of(SceneObject[] markers)
    {
        var unknown = false;
        foreach (var marker in markers)
        {
            var road = marker?.GetBehaviour<Direction>()?.Road ?? RoadState.Unknown;
            if (road == RoadState.Open)
            {
                return RoadState.Open;
            }

            // A road onto the other figure is shut only for now, so the side is not walled in.
            unknown |= road is RoadState.Unknown or RoadState.Occupied;
        }

        return unknown ? RoadState.Unknown : RoadState.Closed;
    }
}
