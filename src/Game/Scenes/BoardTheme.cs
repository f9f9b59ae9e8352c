using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Scenes;

/// <summary>The look of a board: its colours, the surfaces of its tiles and ground, and what stands around it.</summary>
public sealed record BoardTheme(
    Color Sky,
    Color Ground,
    Color Road,
    Color RoadAlt,
    SurfacePattern TileSurface = SurfacePattern.Plain,
    SurfacePattern GroundSurface = SurfacePattern.Plain,
    Scenery Scenery = Scenery.None)
{
    /// <summary>Finish row squares.</summary>
    public static readonly Color FinishLight = new(245, 245, 245);

    /// <summary>Finish row squares.</summary>
    public static readonly Color FinishDark = new(40, 40, 48);

    /// <summary>The bottom of a hole: the ground's colour in deep shade.</summary>
    public Color Hole => Ground.Lerp(new Color(6, 8, 14), 0.9f);
}
