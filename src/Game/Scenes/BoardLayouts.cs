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
        new BoardTheme(new Color(150, 200, 235), new Color(96, 160, 82), new Color(210, 196, 168), new Color(196, 182, 154))),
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
        new BoardTheme(new Color(240, 196, 150), new Color(186, 112, 66), new Color(232, 214, 180), new Color(220, 200, 164))),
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
        new BoardTheme(new Color(170, 210, 230), new Color(70, 130, 170), new Color(222, 222, 214), new Color(206, 206, 198))),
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
        new BoardTheme(new Color(200, 220, 245), new Color(52, 92, 150), new Color(240, 244, 250), new Color(226, 232, 242))),
    ];
}
