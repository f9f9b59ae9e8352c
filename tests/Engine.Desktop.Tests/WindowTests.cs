/*
 * Runs the window program in child processes and judges it from outside, by exit code, printed
 * output and the PNG screenshot it writes. For the picture tests a headless engine builds the same
 * scene in this process, and its camera says which pixel to sample for a given world point. The
 * small helpers at the end turn such a pixel into a pass or a brightness. Each run checks the exit
 * code before the picture, so a crash shows the program's output instead of a missing file.
 */
using System.Globalization;
using System.Numerics;
using Roadblock.Engine.Rendering;

namespace Roadblock.Engine.Desktop.Tests;

public sealed class WindowTests
{
    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Known_scene_draws_each_object_where_the_camera_projects_it(float renderScale)
    {
        VirtualDisplay.Require();
        var png = Path.Combine(Path.GetTempPath(), $"roadblock-window-{Guid.NewGuid():N}.png");
        try
        {
            // The invariant culture writes 0.5 with a point; a culture with a decimal comma would
            // pass "0,5" to the child process.
            var (code, output) = WindowProcess.Run("known-scene", png, renderScale.ToString(CultureInfo.InvariantCulture));
            Assert.True(code == 0, $"window program failed ({code}): {output}");
            var shot = ScreenshotImage.Load(png);
            // The expected size is the same for both render scales, so drawing at half scale must
            // not shrink the screenshot.
            Assert.Equal((540, 960), (shot.Width, shot.Height));

            // The same scene, headless at the window's size, says where each object must appear.
            using var engine = new EngineHost();
            var camera = KnownScene.Build(engine);
            var red = camera.WorldToScreenPoint(KnownScene.RedCenter);
            var blue = camera.WorldToScreenPoint(KnownScene.BlueCenter);
            // 270 is half of the 540 pixel width. Without this check, a projection and a picture
            // mirrored in the same way would still agree with each other.
            Assert.True(red.X > 270f && blue.X < 270f, "world +X must project to the right half");

            AssertDominant(shot, red, channel: 0, "red box");
            AssertDominant(shot, blue, channel: 2, "blue box");
            // The panel is placed in screen pixels, so no camera is involved. Ten pixels in from
            // its corner keeps the sample off the edge.
            var panelPixel = shot[(int)KnownScene.PanelRect.X + 10, (int)KnownScene.PanelRect.Y + 10];
            Assert.True(Near(panelPixel, KnownScene.Green, 12), $"panel pixel {panelPixel} should be {KnownScene.Green}");
        }
        finally
        {
            // File.Delete accepts a missing file, so a run that wrote no picture still fails with
            // its own message.
            File.Delete(png);
        }
    }

    [SkippableTheory]
    [InlineData("high")]
    [InlineData("low")]
    public void The_lights_shadow_darkens_the_ground_under_a_piece_only_while_shadows_are_on(string quality)
    {
        VirtualDisplay.Require();
        var lit = Path.Combine(Path.GetTempPath(), $"roadblock-shadow-{Guid.NewGuid():N}.png");
        var flat = Path.Combine(Path.GetTempPath(), $"roadblock-noshadow-{Guid.NewGuid():N}.png");
        try
        {
            var on = WindowProcess.Run("known-scene", lit, "1", quality);
            Assert.True(on.ExitCode == 0, $"window program failed ({on.ExitCode}): {on.Output}");
            var off = WindowProcess.Run("known-scene", flat, "1", "off");
            Assert.True(off.ExitCode == 0, $"window program failed ({off.ExitCode}): {off.Output}");
            var (withShadow, without) = (ScreenshotImage.Load(lit), ScreenshotImage.Load(flat));

            // Where the light's ray past the post's top meets the ground, beside the post, the ground must be darker with shadows on.
            using var engine = new EngineHost();
            var camera = KnownScene.Build(engine);
            var light = engine.Graphics.LightDirection;
            var top = KnownScene.PostCenter + new Vector3(0f, 0.7f, 0f);
            // Follows the light from the post's top down to the ground at Y = 0. With top.Y = 1.4
            // and light.Y = -0.7 the factor is 2, and 1.4 - 0.7 * 2 = 0. This needs a light that
            // points downwards.
            var underPost = camera.WorldToScreenPoint(top + (light * (top.Y / -light.Y)));
            // A control point on the ground away from the post: it must keep its brightness, so a
            // picture that is darker all over does not pass as a shadow.
            var open = camera.WorldToScreenPoint(new Vector3(4f, 0f, 5f));

            var (shaded, plain) = (Grey(withShadow, underPost), Grey(without, underPost));
            Assert.True(shaded < plain * 0.8, $"ground in the post's shadow: {shaded:0} with shadows, {plain:0} without");
            var (openShaded, openPlain) = (Grey(withShadow, open), Grey(without, open));
            Assert.True(Math.Abs(openShaded - openPlain) < 6, $"open ground: {openShaded:0} with shadows, {openPlain:0} without");
        }
        finally
        {
            File.Delete(lit);
            File.Delete(flat);
        }
    }

    [SkippableFact]
    public void Without_an_audio_device_the_window_runs_silently_and_says_so_once()
    {
        VirtualDisplay.Require();
        var png = Path.Combine(Path.GetTempPath(), $"roadblock-silent-{Guid.NewGuid():N}.png");
        try
        {
            // The virtual display has no sound card; the scene still draws every frame and sounds are asked for.
            var (code, output) = WindowProcess.Run("known-scene", png, "1", "sounds");

            Assert.True(code == 0, $"window program failed ({code}): {output}");
            // Assert.Single fails on no match as well as on two, which checks both that the
            // warning comes and that it is not repeated.
            Assert.Single(output.Split('\n'), line => line.Contains("WARN  No audio device", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(png);
        }
    }

    [SkippableTheory]
    [InlineData(15, 3)]
    [InlineData(60, 3)]
    [InlineData(240, 3)]
    public void Real_quick_clicks_each_press_and_release_once_at_any_frame_rate(int framesPerSecond, int clicks)
    {
        VirtualDisplay.RequireWithInput();

        var (code, output) = WindowProcess.Run("tap-probe", framesPerSecond.ToString(CultureInfo.InvariantCulture), clicks.ToString(CultureInfo.InvariantCulture));

        Assert.True(code == 0, $"window program failed ({code}): {output}");
        // For three clicks the output must hold "downs 3 ups 3 xdotool 0", so a lost or doubled
        // press at a slow or fast frame rate changes the text.
        Assert.Contains($"downs {clicks} ups {clicks} xdotool 0", output);
    }

    /// <summary>
    /// Channel is 0 for red, 1 for green and 2 for blue. The channel must exceed 60, which rules
    /// out near black, and be more than twice the larger of the others: (200, 80, 40) passes for
    /// red, (200, 110, 40) does not.
    /// </summary>
    private static void AssertDominant(ScreenshotImage shot, Vector3 at, int channel, string what)
    {
        var c = shot[(int)MathF.Round(at.X), (int)MathF.Round(at.Y)];
        int[] rgb = [c.R, c.G, c.B];
        var others = rgb.Where((_, i) => i != channel).Max();
        Assert.True(rgb[channel] > 60 && rgb[channel] > others * 2, $"{what} at ({at.X:0}, {at.Y:0}) is {c}");
    }

    /// <summary>
    /// Plain mean of the three channels at the nearest pixel; dividing by 3.0 keeps the fraction.
    /// </summary>
    private static double Grey(ScreenshotImage shot, Vector3 at)
    {
        var c = shot[(int)MathF.Round(at.X), (int)MathF.Round(at.Y)];
        return (c.R + c.G + c.B) / 3.0;
    }

    /// <summary>
    /// Each channel is held to the tolerance by itself, so one channel that is 13 off fails a
    /// tolerance of 12 even when the others match.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
