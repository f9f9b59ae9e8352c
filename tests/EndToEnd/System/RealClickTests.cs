using System.Diagnostics;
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
        using var display = StartDisplay();
        var png = folder.Sub("menu.png");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var game = ChildProcess.Start(GameRunner.Assembly, ["--data-dir", folder.Sub("data"), "--frames", "360", "--screenshot", png],
            new ChildProcessOptions { Environment = environment });
        Assert.True(game.WaitForLine(l => l.Contains("ActivateApp", StringComparison.Ordinal), TimeSpan.FromMinutes(1)), "the game did not start:\n" + game.Tail);
        // A loaded machine may map the window well after start-up: wait until it shows, then a moment for its place.
        RunXdotool(display.Name, ["search", "--sync", "--onlyvisible", "--name", "Roadblock"]);
        Thread.Sleep(TimeSpan.FromSeconds(1));

        // The window opens fitted and centred (as the fit test checks), so the Menu button's place follows from the screen.
        var (left, top, width, height) = FittedWindow();
        var scale = MathF.Min(width / 540f, height / 960f);
        var menuX = left + (int)((14f + 65f) * scale);
        var menuY = top + height - (int)((14f + 25f) * scale);
        string[] input = how == "click"
            ? ["mousemove", "--sync", Text(menuX), Text(menuY), "click", "1"]
            : ["mousemove", "--sync", Text(left + (width / 2)), Text(top + (height / 2)), "key", "p"];
        RunXdotool(display.Name, input);

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) && game.ExitCode == 0, "the window run failed:\n" + game.Tail);
        var shot = ScreenshotImage.Load(png);

        // The pause page's first button (Resume) sits near the middle: 320 x 68 reference pixels, its top 100 below the card's.
        var cardTop = (height / 2f) - (233f * scale);
        var resume = shot[(width / 2) + (int)(120f * scale), (int)(cardTop + (134f * scale))];
        Assert.True(Math.Abs(resume.R - Button.R) <= 16 && Math.Abs(resume.G - Button.G) <= 16 && Math.Abs(resume.B - Button.B) <= 16,
            $"no Resume button on screen after the {how} (pixel {resume})");
    }

    private static (int Left, int Top, int Width, int Height) FittedWindow()
    {
        var height = (int)MathF.Floor(960f * MathF.Min(1f, MathF.Min(ScreenWidth * 0.96f / 540f, ScreenHeight * 0.9f / 960f)));
        var width = (int)MathF.Floor(540f * (height / 960f));
        return ((ScreenWidth - width) / 2, (int)((ScreenHeight - height) * 0.6f), width, height);
    }

    private static void RunXdotool(string display, string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)) && process.ExitCode == 0, "xdotool failed");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static XServer StartDisplay()
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        process.BeginErrorReadLine();

        // Xvfb writes its display number once it accepts clients.
        var number = process.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        return new XServer(process, ":" + number!.Trim());
    }

    private sealed class XServer(Process process, string name) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }

            process.Dispose();
        }
    }
}
