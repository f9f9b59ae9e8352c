/*
 * Starts the look program in a child process under a virtual display and turns its results into
 * something tests can measure. Of passes the state, board and size as arguments, waits for a clean
 * exit, parses the printed screen points and loads the screenshot; Grey then samples that picture.
 * Points and pixels are both in window coordinates, so a reported point can index the shot
 * directly.
 */
using System.Globalization;
using System.Numerics;
using Roadblock.Engine.Desktop;

namespace Roadblock.Game.Tests.Look;

/// <summary>One run of the look program: its screenshot and the screen points it reported.</summary>
internal sealed class LookRun
{
    private LookRun(ScreenshotImage shot, Dictionary<string, Vector2> points, string output)
    {
        Shot = shot;
        Points = points;
        Output = output;
    }

    public ScreenshotImage Shot { get; }

    public Dictionary<string, Vector2> Points { get; }

    public string Output { get; }

    /// <summary>Runs the program in a window of a size under a virtual screen large enough for it.</summary>
    public static LookRun Of(string state, int board, int width, int height, bool shadows = true)
    {
        var png = Path.Combine(Path.GetTempPath(), $"roadblock-look-{Guid.NewGuid():N}.png");
        try
        {
            string[] args = ["look", state, board.ToString(CultureInfo.InvariantCulture), $"{width}x{height}", png, .. shadows ? Array.Empty<string>() : ["noshadow"]];
            // The screen exceeds the window by at least 64 pixels each way: a 540x960 window gets
            // 1344x1088.
            using var process = ChildProcess.Start(typeof(LookRun).Assembly.Location, args,
                new ChildProcessOptions { UnderVirtualDisplay = true, VirtualScreen = $"{Math.Max(width, 1280) + 64}x{Math.Max(height, 1024) + 64}" });
            // The exit code is read only once the process has ended within two minutes; the
            // program returns 0 only after its screenshot was saved.
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)) && process.ExitCode == 0, $"the look program failed:\n{process.Output}");
            var points = new Dictionary<string, Vector2>();
            foreach (var line in process.Output.Split('\n'))
            {
                // Only lines of exactly four words starting with "point" match, so log output in
                // the same stream is passed over.
                if (line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["point", var name, var x, var y])
                {
                    points[name] = new Vector2(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
                }
            }

            return new LookRun(ScreenshotImage.Load(png), points, process.Output);
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>The mean grey of the pixels in a small square around a point.</summary>
    public double Grey(Vector2 at, int radius = 2)
    {
        var sum = 0.0;
        var count = 0;
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                // Clamping keeps the square inside the picture by repeating edge pixels; radius 2
                // averages 25 samples, radius 0 reads one.
                var c = Shot[Math.Clamp((int)at.X + dx, 0, Shot.Width - 1), Math.Clamp((int)at.Y + dy, 0, Shot.Height - 1)];
                sum += (c.R + c.G + c.B) / 3.0;
                count++;
            }
        }

        return sum / count;
    }
}
