/*
 * Checks a button through the draw commands it produces, without drawing anything. The test builds
 * one button on a ManualEngine, collects the commands and compares rectangles: the icon against
 * the face, the caption against the icon and, when the depth is above zero, the lip against the
 * face.
 */
using System.Numerics;
using Roadblock.Engine.Tests.Core;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Tests.UI;

public sealed class ButtonLookTests
{
    [Theory]
    [InlineData("Play", 0f)]
    [InlineData("Play", 8f)]
    [InlineData("", 0f)]
    public void An_icon_sits_left_of_its_caption_or_centred_alone_and_never_under_the_text(string caption, float depth)
    {
        using var test = new ManualEngine();
        var button = test.Host.CreateObject("b").AddBehaviour(new Button
        {
            Text = caption,
            Icon = UiIcon.Play,
            Depth = depth,
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Position = new Vector2(100f, 100f),
            Size = new Vector2(240f, 80f),
        });
        var commands = new List<UiDrawCommand>();

        test.Host.Ui.CollectDrawCommands(commands);

        var rects = commands.Where(c => c.Kind == UiDrawKind.Rectangle).ToList();
        Assert.Equal(depth > 0f ? 2 : 1, rects.Count);
        // The lip is drawn before the face, so the last rectangle is the face with or without
        // depth, and rects[0] is the lip only when there are two.
        var face = rects[^1].Rect;
        var icon = Assert.Single(commands, c => c.Kind == UiDrawKind.Icon);
        Assert.Equal(UiIcon.Play, icon.Icon);
        Assert.Equal(icon.Rect.Width, icon.Rect.Height);
        Assert.True(icon.Rect.X >= face.X && icon.Rect.Right <= face.Right && icon.Rect.Y >= face.Y && icon.Rect.Bottom <= face.Bottom, "icon outside the face");
        if (caption.Length == 0)
        {
            // Without a caption the icon is centred; three decimals are compared because the
            // centres are computed in floats.
            Assert.Equal(face.Center.X, icon.Rect.Center.X, 3);
            Assert.DoesNotContain(commands, c => c.Kind == UiDrawKind.Text);
        }
        else
        {
            var text = Assert.Single(commands, c => c.Kind == UiDrawKind.Text);
            Assert.True(text.Rect.X >= icon.Rect.Right, "the caption must start after the icon");
            Assert.True(text.Rect.Right <= face.Right);
        }

        if (depth > 0f)
        {
            // The lip shows below the face, darker, and a press sinks the face onto it.
            Assert.True(rects[0].Rect.Bottom > face.Bottom);
            Assert.True(rects[0].Color.R + rects[0].Color.G + rects[0].Color.B < button.Color.R + button.Color.G + button.Color.B);
        }
    }
}
