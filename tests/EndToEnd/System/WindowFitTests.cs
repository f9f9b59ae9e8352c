using System.Text.Json;
using Roadblock.Engine.Desktop;
using Roadblock.Engine.Rendering;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>The game's window on common screens: it fits, and the tray and the Restart button are in sight.</summary>
public sealed class WindowFitTests
{
    private static readonly Color Button = new(52, 120, 210);
    private static readonly Color Piece = new(70, 140, 240);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_window_fits_the_screen_and_shows_the_tray_and_the_restart_button(int screenWidth, int screenHeight)
    {
        VirtualDisplay.Require();

        using var folder = new TempFolder("rb-sys-fit");
        var png = folder.Sub("board.png");
        using (var game = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", folder.Sub("data"), "--frames", "90", "--screenshot", png],
                   new ChildProcessOptions { UnderVirtualDisplay = true, VirtualScreen = $"{screenWidth}x{screenHeight}" }))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) && game.ExitCode == 0, "the window run failed:\n" + game.Tail);
        }

        // The remembered place is where the window was: wholly on the screen.
        using var placement = JsonDocument.Parse(File.ReadAllText(folder.Sub("data/window.json")));
        var (x, y, width, height) = (Int(placement, "X"), Int(placement, "Y"), Int(placement, "Width"), Int(placement, "Height"));
        Assert.True(x >= 0 && y >= 0 && x + width <= screenWidth && y + height <= screenHeight, $"window {width}x{height} at ({x}, {y}) is off a {screenWidth}x{screenHeight} screen");

        var shot = ScreenshotImage.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var scale = MathF.Min(width / 540f, height / 960f);

        // The Restart button hangs from the bottom right corner: 130 x 50 reference pixels, 14 from the edges.
        var buttonLeft = width - (int)(144f * scale);
        var buttonMiddle = height - (int)(39f * scale);
        var face = shot[buttonLeft + (int)(8f * scale), buttonMiddle];
        Assert.True(Near(face, Button, 16), $"the Restart button's face at ({buttonLeft}, {buttonMiddle}) is {face}");

        // The wall pieces stand on the tray just above the bottom buttons.
        var pieces = ScreenshotShare.Of(shot, 0, width, (int)(height * 0.72f), (int)(height * 0.9f), c => c.B > 150 && c.B > c.R * 1.8 && c.B > c.G * 1.2);
        Assert.True(pieces > 0.05, $"only {pieces:P1} of the tray band shows blue wall pieces");
    }

    private static int Int(JsonDocument document, string name) => document.RootElement.GetProperty(name).GetInt32();

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
