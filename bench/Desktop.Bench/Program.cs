/*
 * Measures the engine's frame time against BareLoop in one window and prints medians, ratios and
 * allocations. Options are read first, and without a display the run is handed to Relaunch, whose
 * exit code is returned. Otherwise the engine, scene, window, font and bare loop are created in
 * that order, since each needs the ones before it. After an untimed warm-up, every round
 * alternates blocks of both loops and the results go through Median.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Roadblock.Desktop.Bench;
using Roadblock.Engine;
using Roadblock.Engine.Desktop;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Rendering;

// Frame cost of the engine's desktop backend against a bare Raylib-cs loop drawing the same picture, in one
// window, in alternating short blocks so both see the same machine state. Needs a display: without one it starts
// itself again under xvfb-run.
var frames = ReadOption(args, "--frames", 300);
var rounds = ReadOption(args, "--rounds", 7);
var width = ReadOption(args, "--width", 1920);
var height = ReadOption(args, "--height", 1080);
// Falls back to High when the option is missing, has no value after it or does not parse.
var shadows = Array.IndexOf(args, "--shadows") is var q && q >= 0 && q + 1 < args.Length && Enum.TryParse<ShadowQuality>(args[q + 1], ignoreCase: true, out var chosen) ? chosen : ShadowQuality.High;
var screenshot = Array.IndexOf(args, "--screenshot") is var s && s >= 0 && s + 1 < args.Length ? args[s + 1] : null;
if (args.Contains("--help"))
{
    Console.WriteLine("Desktop.Bench [--frames N] [--rounds N] [--width PX] [--height PX] [--shadows high|low|off] [--screenshot FILE]");
    Console.WriteLine("Frame cost of the engine's window backend drawing a shadowed board scene, beside bare Raylib-cs drawing the same.");
    return 0;
}

// Comes after the help text, which therefore needs no display. The child started by xvfb-run has
// DISPLAY set and so does not relaunch again.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    return Relaunch.UnderVirtualDisplay(args);
}

using var log = new EngineLog(TimeProvider.System) { WriteToConsole = false };
using var engine = new EngineHost(new EngineOptions { Log = log });
// Waiting for the screen or a frame cap would hide the cost being measured.
engine.Device.VSyncCount = 0;
engine.Device.TargetFrameRate = -1;
BoardScene.Build(engine);
// Has to follow Build, which sets High itself.
engine.Graphics.Shadows = shadows;
// Declared before the bare loop because using variables are disposed in reverse: the loop frees
// its GPU objects while the backend still exists.
using var backend = new DesktopBackend(engine, new DesktopOptions { Resizable = false, Width = width, Height = height, FitToMonitor = false });
engine.Backend = backend;
// Glyphs are rasterised at 64 pixels and drawn at 32, hence the bilinear filter below. Passing no
// code points loads raylib's default character set.
var font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 64, null!, 0);
if (font.Texture.Id == 0)
{
    font = Raylib.GetFontDefault();
}

Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
// Copies the camera, light and screen size as they are now, so the scene must be complete. The
// size comes from the engine's screen, not from the options.
using var bare = new BareLoop(engine.Graphics.MainCamera!, engine.Graphics.LightDirection, font, engine.Screen.Width, engine.Screen.Height, shadows);
if (screenshot is not null)
{
    backend.RequestScreenshot(screenshot);
    engine.Step();
}

// Warms up both loops, so that JIT compilation and first-use driver work stay mostly out of the
// timings.
for (var i = 0; i < 120; i++)
{
    engine.Step();
    bare.Frame();
}

// Each round alternates short blocks of the two loops, so a change in the machine's load hits both alike; the
// ratio is the median over blocks of engine block time / the bare block right after it.
const int Block = 10;
var engineTimes = new List<double>();
var bareTimes = new List<double>();
var blockRatios = new List<double>();
long allocated = 0;
var watch = new Stopwatch();
for (var round = 0; round < rounds; round++)
{
    double engineMs = 0;
    double bareMs = 0;
    for (var done = 0; done < frames; done += Block)
    {
        // Counts this thread's allocations around the engine block only; the bare loop and the
        // result lists stay outside.
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < Block; i++)
        {
            engine.Step();
        }

        var engineBlock = watch.Elapsed.TotalMilliseconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Restart();
        for (var i = 0; i < Block; i++)
        {
            bare.Frame();
        }

        var bareBlock = watch.Elapsed.TotalMilliseconds;
        (engineMs, bareMs) = (engineMs + engineBlock, bareMs + bareBlock);
        // Pairs each engine block with its neighbour, so slow drift in machine speed largely
        // cancels out.
        blockRatios.Add(engineBlock / bareBlock);
    }

    // Blocks are always run whole, so the frame count is rounded up: 305 frames run as 31 blocks,
    // and the time is divided by 310.
    var counted = (frames + Block - 1) / Block * Block;
    engineTimes.Add(engineMs / counted);
    bareTimes.Add(bareMs / counted);
}

var engineMedian = Median(engineTimes);
var bareMedian = Median(bareTimes);
var renderer = Rlgl.GetVersion();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Desktop frame cost: {BoardScene.PieceCount} meshes (textured, bevelled, shadow map {backend.LastShadowMapSize} px{(shadows == ShadowQuality.High ? ", soft edges" : string.Empty)}, vignette) + UI panel (text, bar), {engine.Screen.Width}x{engine.Screen.Height}, vsync off, uncapped; {rounds} rounds x {frames} frames, OpenGL {renderer}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine desktop backend : {engineMedian:0.000} ms/frame (median of rounds; rounds {string.Join(", ", engineTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare Raylib-cs loop    : {bareMedian:0.000} ms/frame (median of rounds; rounds {string.Join(", ", bareTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))})"));
// Prints two ratios that can differ: the median of the paired blocks, and the quotient of the two
// medians of rounds.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio engine / bare    : {Median(blockRatios):0.000} (median of {blockRatios.Count} blocks of {Block} frames, each beside the bare block after it; ratio of the medians {engineMedian / bareMedian:0.000})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine frame rate      : {1000.0 / engineMedian:0.0} frames/s (bare {1000.0 / bareMedian:0.0})"));
// A mean over all rounds, not a median; the default options give 300 x 7 = 2100 frames.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine allocations     : {allocated / (double)(((frames + Block - 1) / Block * Block) * rounds):0.0} bytes/frame"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  meshes drawn per frame : {backend.LastMeshCount}"));
return 0;

static int ReadOption(string[] args, string name, int fallback)
{
    // Anything but a positive whole number after the name gives the fallback, so "--frames 0"
    // means 300. Rounds and frames are thus at least 1, and Median never gets an empty list.
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
}

static double Median(List<double> values)
{
    // Sorts a copy, so the rounds are still printed in the order they ran. An even count averages
    // the middle two: 1, 2, 3, 10 gives 2.5.
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2.0;
}
