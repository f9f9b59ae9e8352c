/*
 * Checks where controls land on screen and what they draw, by building small trees on a
 * ManualEngine and reading ScreenRect or the collected draw commands. The expected numbers rest on
 * a starting window of 540 x 960, at which one layout unit is one pixel. CollectDrawCommands gives
 * placed rectangles without a Layout call before it; ScreenRect is read after one of the two.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Tests.Core;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    // A 200 x 60 control with an anchor, pivot and offset, laid out at two window sizes (the second twice as large).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 170f, 450f)]
    [InlineData(0f, 0f, 0f, 0f, 20f, 30f, 20f, 30f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 330f, 890f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -40f, 170f, 860f)]
    public void Controls_are_placed_by_anchor_pivot_and_offset_and_scale_with_the_window(
        float ax, float ay, float px, float py, float ox, float oy, float x, float y)
    {
        // Worked from the rows: x = ax * 540 + ox - px * 200 and y = ay * 960 + oy - py * 60. The
        // third row gives 540 - 10 - 200 = 330 and 960 - 10 - 60 = 890.
        using var test = new ManualEngine();
        var panel = test.Host.CreateObject("p").AddBehaviour(new Panel
        {
            Anchor = new Vector2(ax, ay),
            Pivot = new Vector2(px, py),
            Position = new Vector2(ox, oy),
            Size = new Vector2(200f, 60f),
        });

        test.Host.Ui.Layout();
        Assert.Equal(new UiRect(x, y, 200f, 60f), panel.ScreenRect);

        // Doubling both sides of the window gives scale 2, which applies to offsets and sizes as
        // well as to anchors.
        test.Host.Screen.SetWindowSize(1080, 1920);
        test.Host.Ui.Layout();
        Assert.Equal(new UiRect(x * 2f, y * 2f, 400f, 120f), panel.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_drawn_after_it_and_hidden_ones_are_skipped()
    {
        using var test = new ManualEngine();
        var panelObj = test.Host.CreateObject("panel");
        panelObj.AddBehaviour(new Panel { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(100f, 200f), Size = new Vector2(300f, 400f) });
        var title = test.Host.CreateObject("title");
        title.Transform.SetParent(panelObj.Transform);
        // Centred in the parent: 100 + 0.5 * 300 - 0.5 * 300 = 100, with the top edge at the
        // parent's 200.
        title.AddBehaviour(new Label { Text = "You win!", Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(300f, 50f) });
        var hiddenButton = test.Host.CreateObject("next");
        hiddenButton.Transform.SetParent(panelObj.Transform);
        hiddenButton.AddBehaviour(new Button { Text = "Next" });
        hiddenButton.SetActive(false);
        var commands = new List<UiDrawCommand>();

        test.Host.Ui.CollectDrawCommands(commands);

        Assert.Collection(
            commands,
            c => Assert.Equal((UiDrawKind.Rectangle, new UiRect(100f, 200f, 300f, 400f)), (c.Kind, c.Rect)),
            c => Assert.Equal((UiDrawKind.Text, "You win!", new UiRect(100f, 200f, 300f, 50f)), (c.Kind, c.Text, c.Rect)));

        // Hiding the parent hides the title too, though the title itself was not switched off. The
        // list still holds two commands, so collecting has to clear it first.
        panelObj.SetActive(false);
        test.Host.Ui.CollectDrawCommands(commands);
        Assert.Empty(commands);
    }

    /// <summary>
    /// Values outside the range are clamped and NaN counts as 0. At 0 the fill is left out
    /// altogether, leaving one command.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(3f, 1f, true)]
    [InlineData(float.NaN, 0f, false)]
    public void Progress_bar_value_is_kept_between_0_and_1_and_fills_from_the_left(float value, float expected, bool drawsFill)
    {
        using var test = new ManualEngine();
        var bar = test.Host.CreateObject("bar").AddBehaviour(new ProgressBar { Size = new Vector2(400f, 30f), Value = value });
        var commands = new List<UiDrawCommand>();

        test.Host.Ui.CollectDrawCommands(commands);

        Assert.Equal(expected, bar.Value);
        Assert.Equal(drawsFill ? 2 : 1, commands.Count);
        if (drawsFill)
        {
            Assert.Equal(bar.ScreenRect.X, commands[1].Rect.X);
            Assert.Equal(400f * expected, commands[1].Rect.Width, 3);
        }
    }

    [Fact]
    public void Text_sizes_scale_with_the_window_so_they_stay_readable()
    {
        using var test = new ManualEngine();
        test.Host.CreateObject("l").AddBehaviour(new Label { Text = "Level 3", FontSize = 30f });
        var commands = new List<UiDrawCommand>();

        test.Host.Screen.SetWindowSize(270, 480);
        test.Host.Ui.CollectDrawCommands(commands);

        // 270 / 540 gives scale 0.5, so 30 becomes 15.
        Assert.Equal(15f, Assert.Single(commands).FontSize);
    }
}
