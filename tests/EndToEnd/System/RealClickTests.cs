using System.Globalization;
using Roadblock.Engine.Desktop;
using Roadblock.Engine.Rendering;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>The game driven by real X input: a quick click (press and release about 12 ms apart) and a key.</summary>
public sealed class RealClickTests
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    private static readonly Color Button = new(52, 120, 210);

    [SkippableTheory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_quick_click_on_Menu_or_the_P_key_opens_the_pause_menu(string how)
    {
        VirtualDisplay.RequireWithInput();
        using var folder = new TempFolder("rb-sys-click");
        using var display = XDisplay.Start(ScreenWidth, ScreenHeight);
        var png = folder.Sub("menu.png");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var game = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", folder.Sub("data"), "--frames", "360", "--screenshot", png, "--log-level", "debug"],
            new ChildProcessOptions { Environment = environment });
        // The menu belongs to a level: input goes out once the level's progress step has started.
        Assert.True(game.WaitForLine(l => l.Contains("Progress Started: L", StringComparison.Ordinal), TimeSpan.FromMinutes(1)), "no level started:\n" + game.Tail);

        // A loaded machine may map the window well after start-up: the window is asked where it is once it stays put.
        var (_, left, top, width, height) = display.WaitForWindow("Roadblock", TimeSpan.FromSeconds(30));
        var scale = MathF.Min(width / 540f, height / 960f);
        var menuX = left + (int)((14f + 65f) * scale);
        var menuY = top + height - (int)((14f + 25f) * scale);
        string[] input = how == "click"
            ? ["mousemove", "--sync", Text(menuX), Text(menuY), "click", "1"]
            : ["mousemove", "--sync", Text(left + (width / 2)), Text(top + (height / 2)), "key", "p"];
        display.Xdotool(input);

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) && game.ExitCode == 0, "the window run failed:\n" + game.Tail);
        var shot = ScreenshotImage.Load(png);

        // The pause page's first button (Resume) sits near the middle: 320 x 68 reference pixels, its top 100 below the card's.
        var cardTop = (height / 2f) - (233f * scale);
        var resume = shot[(width / 2) + (int)(120f * scale), (int)(cardTop + (134f * scale))];
        Assert.True(Math.Abs(resume.R - Button.R) <= 16 && Math.Abs(resume.G - Button.G) <= 16 && Math.Abs(resume.B - Button.B) <= 16,
            $"no Resume button on screen after the {how} (pixel {resume})");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
