using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Scenes;

/// <summary>The four boards, played in a cycle on the level scenes 1 to 4.</summary>
public static class BoardLayouts
{
    /// <summary>The board of level scene <paramref name="buildIndex"/> (1 to 4).</summary>
    public static BoardLayout ForScene(int buildIndex) => All[(buildIndex - 1) % All.Count];

    /// <summary>All boards in scene order.</summary>
    public static IReadOnlyList<BoardLayout> All { get; } =
    [
        new("Meadow",
        [
            "RRRRR",
            "RRRRR",
            "RRRRR",
            "RRRRR",
            "RRRRR",
            "RRRRR",
        ],
        new BoardTheme(new Color(150, 200, 235), new Color(92, 158, 76), new Color(178, 214, 120), new Color(160, 200, 104), SurfacePattern.Grass, SurfacePattern.Grass, Scenery.Meadow)),
        new("Canyon",
        [
            "RRRRR",
            "RR.RR",
            "RRRRR",
            "R.R.R",
            "RRRRR",
            "RRRRR",
            "RRRRR",
        ],
        new BoardTheme(new Color(240, 196, 150), new Color(190, 110, 70), new Color(236, 210, 160), new Color(222, 194, 144), SurfacePattern.Sand, SurfacePattern.Stone, Scenery.Canyon)),
        new("Harbour",
        [
            "RRRRR",
            "RRRRR",
            ".RRR.",
            "RR.RR",
            "RRRRR",
            "R.R.R",
            "RRRRR",
            "RRRRR",
        ],
        new BoardTheme(new Color(170, 210, 230), new Color(60, 128, 176), new Color(196, 150, 102), new Color(180, 134, 88), SurfacePattern.Planks, SurfacePattern.Water, Scenery.Harbour)),
        new("Glacier",
        [
            "RRRRR",
            "R.R.R",
            "RRRRR",
            "RR.RR",
            "RRRRR",
            ".RRR.",
            "RRRRR",
            "RR.RR",
            "RRRRR",
        ],
        new BoardTheme(new Color(200, 220, 245), new Color(74, 116, 172), new Color(214, 236, 252), new Color(196, 224, 248), SurfacePattern.Ice, SurfacePattern.Water, Scenery.Glacier)),
    ];
}
