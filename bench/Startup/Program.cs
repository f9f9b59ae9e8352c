using System.Globalization;
using Roadblock.Startup.Bench;

// Times the game's start (process start to the first drawn frame, embedded tracker and a fresh data directory
// included) against a bare Raylib-cs program that opens the same window, in alternating rounds.
// The game as published beside the bench (see Startup.csproj).
const string Game = "game/Roadblock.Game";
const string Bare = "Roadblock.Startup.Bare";
const double Target = 1.5;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("Usage: Roadblock.Startup.Bench [--rounds N]");
    Console.WriteLine("  --rounds N   rounds of one game start and one bare start each (default 10, at least 1).");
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
    // One start of each first, uncounted, so the file cache holds both programs.
    MeasureGame(Path.Combine(root.FullName, "warm-up"));
    FirstFrameTimer.Measure(Bare, screen.Display);

    var game = new List<double>();
    var bare = new List<double>();
    for (var round = 1; round <= rounds; round++)
    {
        // Each round swaps which program goes first, so neither always follows the other.
        if (round % 2 == 1)
        {
            game.Add(MeasureGame(Path.Combine(root.FullName, "round-" + round)));
            bare.Add(FirstFrameTimer.Measure(Bare, screen.Display));
        }
        else
        {
            bare.Add(FirstFrameTimer.Measure(Bare, screen.Display));
            game.Add(MeasureGame(Path.Combine(root.FullName, "round-" + round)));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round,2}: game {game[^1],7:F0} ms   bare {bare[^1],7:F0} ms"));
    }

    var gameMedian = Median(game);
    var bareMedian = Median(bare);
    var ratio = gameMedian / bareMedian;
    Console.WriteLine();
    Console.WriteLine("process start to first drawn frame, median of " + rounds.ToString(CultureInfo.InvariantCulture) + " rounds");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game (embedded tracker, fresh data dir): {gameMedian,7:F0} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare Raylib-cs window:                   {bareMedian,7:F0} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio: {ratio:F2} (target at most {Target:F1}: {(ratio <= Target ? "met" : "not met")})"));
    return 0;
}
finally
{
    root.Delete(recursive: true);
}

double MeasureGame(string dataDirectory) =>
    FirstFrameTimer.Measure(Game, screen.Display, "--data-dir", dataDirectory, "--frames", "2");

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    var middle = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
}
