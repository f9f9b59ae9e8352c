/*
 * Judges the rendered game by starting the look program once per picture and measuring the
 * screenshot at the points it printed. Thresholds are shares and ratios rather than exact colours,
 * which leaves room for small rendering differences. Where an effect must be proved, two runs
 * differing only in shadows or in outcome are compared, so the rest of the scene cancels out.
 */
using System.Numerics;

namespace Roadblock.Game.Tests.Look;

/// <summary>The game's picture in a real window under a virtual display, judged by its pixels.</summary>
public sealed class LookTests
{
    // The window as it opens fitted to 1280 x 720 and 1920 x 1080 screens (364 x 648, 540 x 960), and two landscape windows.
    [SkippableTheory]
    [InlineData("board", 1, 540, 960)]
    [InlineData("board", 2, 364, 648)]
    [InlineData("board", 3, 1280, 720)]
    [InlineData("board", 4, 1920, 1080)]
    [InlineData("title", 1, 364, 648)]
    [InlineData("title", 1, 540, 960)]
    [InlineData("held", 2, 364, 648)]
    [InlineData("held", 3, 540, 960)]
    public void The_chequered_finish_line_shows_across_the_board_at_the_start_and_with_a_wall_in_hand(string state, int board, int width, int height)
    {
        VirtualDisplay.Require();
        var run = LookRun.Of(state, board, width, height);

        var (left, right) = (run.Points["finish-left"], run.Points["finish-right"]);
        // Dividing by 199 makes the 200 samples include both ends of the line, and radius 0 keeps
        // neighbouring dark and light squares from blending into a middle grey.
        var greys = Enumerable.Range(0, 200).Select(i => run.Grey(Vector2.Lerp(left, right, i / 199f), radius: 0)).ToList();
        var dark = greys.Count(g => g < 90) / (double)greys.Count;
        var light = greys.Count(g => g > 190) / (double)greys.Count;
        // More than 40 of the 200 samples must be dark and more than 40 light; a plain or covered
        // strip would fail one side.
        Assert.True(dark > 0.2 && light > 0.2, $"along the finish line {dark:P0} dark and {light:P0} light pixels: the chequers are covered or missing");
    }

    [SkippableFact]
    public void A_figures_shadow_darkens_the_road_beside_it()
    {
        VirtualDisplay.Require();
        var lit = LookRun.Of("board", 1, 540, 960);
        var flat = LookRun.Of("board", 1, 540, 960, shadows: false);

        var at = lit.Points["shadowed"];
        // The point from the shadowed run is used on both pictures, so the same patch of road is
        // compared.
        var (withShadow, without) = (lit.Grey(at), flat.Grey(at));
        // The shadow must take off more than 15 percent: a road at 100 without shadows has to read
        // below 85.
        Assert.True(withShadow < without * 0.85, $"the road in the figure's shadow is {withShadow:0} with shadows and {without:0} without");
    }

    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1260, 540)]
    [InlineData(400, 960)]
    public void Nothing_the_player_needs_is_cut_off_on_wide_or_narrow_windows(int width, int height)
    {
        VirtualDisplay.Require();
        var run = LookRun.Of("board", 1, width, height);

        // Checked first because the bounds below use the requested size, which means nothing if
        // the window opened at another.
        Assert.Equal((width, height), (run.Shot.Width, run.Shot.Height));
        foreach (var name in new[] { "finish-left", "finish-right", "tray-left", "tray-right", "player" })
        {
            var p = run.Points[name];
            // A margin of 4 pixels is kept on each side, so in a 400 pixel wide window X must lie
            // between 4 and 396.
            Assert.True(p.X >= 4f && p.X <= width - 4f && p.Y >= 4f && p.Y <= height - 4f, $"{name} at ({p.X:0}, {p.Y:0}) is off a {width}x{height} window");
        }

        // The outermost wall pieces on the tray show their blue.
        foreach (var name in new[] { "tray-left", "tray-right" })
        {
            var c = run.Shot[(int)run.Points[name].X, (int)run.Points[name].Y];
            Assert.True(c.B > 120 && c.B > c.R * 1.5, $"{name} pixel is {c}");
        }
    }

    [SkippableFact]
    public void A_win_shows_confetti_above_its_card_and_a_loss_shows_none()
    {
        VirtualDisplay.Require();
        var win = LookRun.Of("win", 1, 540, 960);
        var loss = LookRun.Of("loss", 1, 540, 960);

        // Above the card, over the meadow's greens: red, blue and purple specks, which only the confetti brings
        // (the red flag shows in both pictures).
        static double Specks(LookRun run) => ScreenshotShareOf(run, 0, 540, 110, 430, c =>
            (c.R > c.G * 1.5 && c.R > c.B * 1.5) || (c.B > c.R * 1.4 && c.B > c.G * 1.2) || (c.R > c.G * 1.2 && c.B > c.G * 1.2));
        var (withConfetti, without) = (Specks(win), Specks(loss));
        // The region holds 540 x 320 = 172,800 pixels, so the win needs at least 692 more matching
        // pixels than the loss.
        Assert.True(withConfetti > without + 0.004, $"coloured specks above the card: {withConfetti:P2} on a win, {without:P2} on a loss");
    }

    /// <summary>
    /// The right and bottom bounds are exclusive, and the rectangle must be non-empty and lie
    /// inside the picture, since pixels are read without clamping.
    /// </summary>
    private static double ScreenshotShareOf(LookRun run, int left, int right, int top, int bottom, Func<Engine.Rendering.Color, bool> match)
    {
        var hits = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                hits += match(run.Shot[x, y]) ? 1 : 0;
            }
        }

        return hits / (double)((right - left) * (bottom - top));
    }
}
