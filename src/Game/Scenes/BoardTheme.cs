using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Scenes;

/// <summary>The colours of a board.</summary>
public sealed record BoardTheme(Color Sky, Color Ground, Color Road, Color RoadAlt)
{
    /// <summary>Finish row squares.</summary>
    public static readonly Color FinishLight = new(245, 245, 245);

    /// <summary>Finish row squares.</summary>
    public static readonly Color FinishDark = new(40, 40, 48);
}
