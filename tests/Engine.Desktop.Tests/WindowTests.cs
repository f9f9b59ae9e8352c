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
            var (code, output) = WindowProcess.Run("known-scene", png, renderScale.ToString(CultureInfo.InvariantCulture));
            Assert.True(code == 0, $"window program failed ({code}): {output}");
            var shot = ScreenshotImage.Load(png);
            Assert.Equal((540, 960), (shot.Width, shot.Height));

            // The same scene, headless at the window's size, says where each object must appear.
            using var engine = new EngineHost();
            var camera = KnownScene.Build(engine);
            var red = camera.WorldToScreenPoint(KnownScene.RedCenter);
            var blue = camera.WorldToScreenPoint(KnownScene.BlueCenter);
            Assert.True(red.X > 270f && blue.X < 270f, "world +X must project to the right half");

            AssertDominant(shot, red, channel: 0, "red box");
            AssertDominant(shot, blue, channel: 2, "blue box");
            var panelPixel = shot[(int)KnownScene.PanelRect.X + 10, (int)KnownScene.PanelRect.Y + 10];
            Assert.True(Near(panelPixel, KnownScene.Green, 12), $"panel pixel {panelPixel} should be {KnownScene.Green}");
        }
        finally
        {
            File.Delete(png);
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
        Assert.Contains($"downs {clicks} ups {clicks} xdotool 0", output);
    }

    private static void AssertDominant(ScreenshotImage shot, Vector3 at, int channel, string what)
    {
        var c = shot[(int)MathF.Round(at.X), (int)MathF.Round(at.Y)];
        int[] rgb = [c.R, c.G, c.B];
        var others = rgb.Where((_, i) => i != channel).Max();
        Assert.True(rgb[channel] > 60 && rgb[channel] > others * 2, $"{what} at ({at.X:0}, {at.Y:0}) is {c}");
    }

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
