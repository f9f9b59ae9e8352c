using System.Diagnostics;
using System.Globalization;
using Roadblock.Engine.Physics;

namespace Roadblock.Engine.Desktop.Tests;

/// <summary>
/// The window program's tap mode: the known scene at a fixed frame rate, with xdotool clicking the red box
/// (each click's press and release about 12 ms apart, as a quick tap); prints what the box received.
/// </summary>
internal static class TapProbe
{
    public static int Run(int framesPerSecond, int clicks)
    {
        using var engine = new EngineHost();
        var camera = KnownScene.Build(engine);
        var red = engine.Find("red")!;
        red.AddBehaviour(new BoxCollider());
        var counter = red.AddBehaviour(new PointerCounter());
        engine.Device.VSyncCount = 0;
        engine.Device.TargetFrameRate = framesPerSecond;
        Process? xdotool = null;
        var frames = 0;
        DesktopApp.Run(engine, new DesktopOptions { Resizable = false }, frames: framesPerSecond * 5, opened: backend =>
        {
            engine.FrameUpdated += () =>
            {
                if (++frames != 5)
                {
                    return;
                }

                var at = camera.WorldToScreenPoint(KnownScene.RedCenter);
                var (left, top) = backend.WindowPosition;
                xdotool = Process.Start("xdotool",
                [
                    "mousemove", "--sync", Text(left + at.X), Text(top + at.Y),
                    "click", "--repeat", Text(clicks), "--delay", "200", "1",
                ]);
            };
        });

        xdotool?.WaitForExit();
        Console.WriteLine($"downs {counter.Downs} ups {counter.Ups} xdotool {xdotool?.ExitCode}");
        return 0;
    }

    private static string Text(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
}
