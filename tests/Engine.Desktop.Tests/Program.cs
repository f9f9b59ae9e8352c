/*
 * Chooses by the first argument between the tap probe and the screenshot run, which draws the
 * known scene for ten frames. The exit code tells the parent process the result: 0 when the
 * screenshot was saved, 1 when it was not, and 2 for wrong arguments.
 */
using System.Globalization;

namespace Roadblock.Engine.Desktop.Tests;

/// <summary>The window program the tests start in a child process: draws the known scene and saves a screenshot.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "tap-probe")
        {
            return TapProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        }

        if (args.Length < 2 || args[0] != "known-scene")
        {
            Console.Error.WriteLine("usage: known-scene <png> [render scale] [sounds | off | low | high] | tap-probe <frames per second> <clicks>");
            return 2;
        }

        var scale = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 1f;
        using var engine = new EngineHost();
        KnownScene.Build(engine);
        engine.Screen.RenderScale = scale;
        // The fourth argument is either a shadow quality or the word "sounds", so text that does
        // not parse is no error and leaves the engine's setting alone.
        if (args.Length > 3 && Enum.TryParse<Rendering.ShadowQuality>(args[3], ignoreCase: true, out var shadows))
        {
            engine.Graphics.Shadows = shadows;
        }

        var saved = false;
        DesktopApp.Run(engine, new DesktopOptions { Resizable = false }, frames: 10, opened: backend =>
        {
            // Subscribed before any request is made, so the saved event cannot be missed.
            backend.ScreenshotSaved += _ => saved = true;
            var frames = 0;
            var sounds = args.Length > 3 && args[3] == "sounds";
            engine.FrameUpdated += () =>
            {
                if (sounds)
                {
                    engine.Audio.Play(Audio.SoundEffect.Click);
                }

                // Asking at the third of ten frames leaves later frames in which the screenshot
                // can be finished before the run ends.
                if (++frames == 3)
                {
                    backend.RequestScreenshot(args[1]);
                }
            };
        });
        return saved ? 0 : 1;
    }
}
