using Roadblock.Engine.Desktop;
using Roadblock.Engine.Rendering;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>The game in a real window under a virtual display: a screenshot of frame 240 shows the first board.</summary>
public sealed class WindowSmokeTests
{
    // Level 1, "Meadow": its road squares, the ground beside them, the player's and the opponent's figures.
    private static readonly Color[] Roads = [Game.Scenes.BoardLayouts.ForScene(1).Theme.Road, Game.Scenes.BoardLayouts.ForScene(1).Theme.RoadAlt];
    private static readonly Color Ground = Game.Scenes.BoardLayouts.ForScene(1).Theme.Ground;

    [SkippableFact]
    public void A_window_run_with_a_screenshot_shows_the_first_board_with_both_figures()
    {
        VirtualDisplay.Require();

        using var folder = new TempFolder("rb-sys-window");
        var png = folder.Sub("board.png");
        using (var game = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", folder.Sub("data"), "--frames", "240", "--screenshot", png],
                   new ChildProcessOptions { UnderVirtualDisplay = true }))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) && game.ExitCode == 0, "the window run failed:\n" + game.Tail);
        }

        Assert.True(File.Exists(png), "no screenshot was written");
        var shot = ScreenshotImage.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The board fills the middle of the window; the title card covers its middle rows, the bottom row shows below
        // it: mostly road, lit or shaded but of the road's hue, between the figures and their arrows.
        var board = Count(shot, shot.Width / 6, shot.Width * 5 / 6, shot.Height * 59 / 100, shot.Height * 65 / 100, c => Roads.Any(r => Lit(c, r)));
        Assert.True(board > 0.3, $"only {board:P0} of the board's bottom row has the road colours of level 1");
        var ground = Count(shot, 0, shot.Width, 0, shot.Height, c => Lit(c, Ground));
        Assert.True(ground > 0.1, $"only {ground:P0} of the window has the meadow's ground colour");

        // The figures stand on the bottom rows of the board, above the tray of wall pieces (also blue).
        var (top, bottom) = (shot.Height / 2, shot.Height * 3 / 4);
        var blue = Count(shot, 0, shot.Width, top, bottom, c => c.B > 80 && c.B > c.R * 1.6 && c.B > c.G * 1.2);
        var red = Count(shot, 0, shot.Width, top, bottom, c => c.R > 80 && c.R > c.G * 1.6 && c.R > c.B * 1.6);
        Assert.True(blue > 0.003, $"no blue player figure near the bottom rows ({blue:P2} of them)");
        Assert.True(red > 0.003, $"no red opponent figure near the bottom rows ({red:P2} of them)");
    }

    /// <summary>True when the pixel is the colour under some light: a multiple of it within a few steps per channel.</summary>
    private static bool Lit(Color pixel, Color colour)
    {
        double[] p = [pixel.R, pixel.G, pixel.B];
        double[] c = [colour.R, colour.G, colour.B];
        var k = ((p[0] * c[0]) + (p[1] * c[1]) + (p[2] * c[2])) / ((c[0] * c[0]) + (c[1] * c[1]) + (c[2] * c[2]));
        return k is > 0.25 and < 1.2 && Enumerable.Range(0, 3).All(i => Math.Abs(p[i] - (k * c[i])) <= 10);
    }

    private static double Count(ScreenshotImage shot, int left, int right, int top, int bottom, Func<Color, bool> match) =>
        ScreenshotShare.Of(shot, left, right, top, bottom, match);
}
