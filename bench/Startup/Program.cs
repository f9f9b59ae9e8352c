using System.Globalization;
using Roadblock.Engine.Desktop;
using Roadblock.Startup.Bench;

// Times the game's start (process start to the first drawn frame, embedded tracker and a fresh data directory
// included), as the Release build and as the single file that ships, against a bare Raylib-cs program that opens a
// window of the same size and multisampling, in rounds that rotate which program goes first.
const double Target = 1.5;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("Usage: Roadblock.Startup.Bench [--rounds N]");
    Console.WriteLine("  --rounds N   rounds of one start of each program (default 10, at least 1).");
    Console.WriteLine("Runs on DISPLAY when set, else on an Xvfb it starts.");
    return 0;
}

var rounds = 10;
var at = Array.IndexOf(args, "--rounds");
if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out rounds) || rounds < 1))
{
    Console.Error.WriteLine("--rounds needs a whole number of at least 1.");
    return 2;
}

using var screen = VirtualScreen.Open();
var root = Directory.CreateTempSubdirectory("roadblock-startup-");
try
{
    // The single file unpacks its native libraries here on its first start (the uncounted warm-up).
    var unpacked = Path.Combine(root.FullName, "unpacked");
    var window = new DesktopOptions();
    var bareArguments = new[]
    {
        window.Width.ToString(CultureInfo.InvariantCulture), window.Height.ToString(CultureInfo.InvariantCulture),
        window.Antialiasing ? "4x" : "off",
    };
    var starts = 0;
    var programs = new (string Name, Func<double> Start)[]
    {
        ("game, Release build", () => MeasureGame("game/Roadblock.Game")),
        ("game, single file", () => MeasureGame("single/Roadblock.Game")),
        ("bare Raylib-cs window", () => FirstFrameTimer.Measure("Roadblock.Startup.Bare", screen.Display, null, bareArguments)),
    };

    // One start of each first, uncounted, so the file cache holds every program.
    foreach (var program in programs)
    {
        program.Start();
    }

    var times = programs.Select(_ => new List<double>()).ToArray();
    for (var round = 1; round <= rounds; round++)
    {
        for (var i = 0; i < programs.Length; i++)
        {
            var which = (i + round) % programs.Length;
            times[which].Add(programs[which].Start());
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round,2}: {string.Join("   ", programs.Select((p, i) => $"{p.Name} {times[i][^1],5:F0} ms"))}"));
    }

    var medians = times.Select(Median).ToArray();
    var bare = medians[^1];
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"process start to first drawn frame, median of {rounds} rounds; window {bareArguments[0]}x{bareArguments[1]}, multisampling {bareArguments[2]}"));
    for (var i = 0; i < programs.Length; i++)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"  {programs[i].Name + ":",-24}{medians[i],6:F0} ms");
        if (i < programs.Length - 1)
        {
            var ratio = medians[i] / bare;
            line += string.Create(CultureInfo.InvariantCulture, $"   ratio {ratio:F2} (target at most {Target:F1}: {(ratio <= Target ? "met" : "not met")})");
        }

        Console.WriteLine(line);
    }

    return 0;

    double MeasureGame(string program) => FirstFrameTimer.Measure(program, screen.Display, unpacked,
        "--data-dir", Path.Combine(root.FullName, "data-" + (++starts).ToString(CultureInfo.InvariantCulture)), "--frames", "2");
}
finally
{
    root.Delete(recursive: true);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    var middle = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
}
