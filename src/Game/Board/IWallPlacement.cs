namespace Roadblock.Game.Board;

/// <summary>Decides where a released wall piece lands; the controls supply it, so the rules never depend on them.</summary>
public interface IWallPlacement
{
    /// <summary>The spot a release of <paramref name="piece"/> lands on now, or null when the drag's own contact decides.</summary>
    WallSpot? SpotFor(WallDrag piece);
}
