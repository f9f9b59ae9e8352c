using System.Numerics;

namespace Roadblock.Game.Board;

/// <summary>Decides where a released wall piece lands; the controls supply it, so the rules never depend on them.</summary>
public interface IWallPlacement
{
    /// <summary>The free lit spot a release of <paramref name="piece"/> with the pointer at <paramref name="boardPoint"/> lands on, or null to fly back.</summary>
    WallSpot? SpotFor(WallDrag piece, Vector3 boardPoint);
}
