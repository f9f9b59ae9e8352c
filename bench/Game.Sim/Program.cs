/*
 * Parses the options and takes one of several paths: usage, a worker's share of levels, the drop
 * check, or the full run. The full run cuts the levels into shares, has worker processes play them
 * with a limited number at once, and gathers their results for the table. A worker writes one line
 * per level and then its processor time.
 */
using System.Diagnostics;
using System.Globalization;
using Roadblock.Game.Sim;

// Plays seeded levels on every board with each player style, in worker processes (the game keeps its level's
// manager in static state, so one process plays one level at a time), and prints a table per board and style.
var options = SimOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(SimOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(SimOptions.Usage);
    return 0;
}

if (options.Worker is { } share)
{
    var style = PlayerStyle.Named(share.Style);
    for (var seed = share.From; seed < share.From + share.Count; seed++)
    {
        Console.WriteLine(new SimulatedLevel(share.Board, style, seed).Run().ToLine());
    }

    Console.WriteLine(WorkerProcess.CpuLine());
    return 0;
}

if (options.Drops > 0)
{
    var drops = new DropCheck(options.SeedFrom).Run(options.Drops);
    Console.WriteLine(drops);
    return 0;
}

var shares = new List<WorkerShare>();
// With 250 levels and 100 per worker, each style and board gets shares of 100, 100 and 50 with
// consecutive seeds. LevelsPerWorker must be above zero, or offset would never advance.
foreach (var style in PlayerStyle.All)
{
    for (var board = 1; board <= 4; board++)
    {
        for (var offset = 0; offset < options.Levels; offset += options.LevelsPerWorker)
        {
            shares.Add(new WorkerShare(board, style.Name, options.SeedFrom + offset, Math.Min(options.LevelsPerWorker, options.Levels - offset)));
        }
    }
}

Console.WriteLine($"Game.Sim: {options.Levels} levels per board and player (seeds {options.SeedFrom} to {options.SeedFrom + options.Levels - 1}), {shares.Count} shares on {options.Jobs} worker processes, simulated clock at 60 frames a second.");
var total = Stopwatch.StartNew();
var results = new List<LevelResult>();
var cpuSeconds = 0.0;
var gate = new SemaphoreSlim(options.Jobs);
var done = 0;
// ToList starts every task at once; the gate then lets only Jobs of them run a worker at a time.
var tasks = shares.Select(async share =>
{
    await gate.WaitAsync();
    try
    {
        var run = await WorkerProcess.RunAsync(share);
        // Tasks may finish on different threads, so this lock guards the list and both totals.
        // Results arrive in order of completion, not of shares.
        lock (results)
        {
            results.AddRange(run.Levels);
            cpuSeconds += run.CpuSeconds;
            done += share.Count;
            // Progress goes to the error stream, so redirected standard output holds just the
            // report.
            Console.Error.Write($"\r{done} of {shares.Sum(s => s.Count)} levels played");
        }
    }
    finally
    {
        gate.Release();
    }
}).ToList();
// If a share fails, the others still finish because the gate is released in finally; the exception
// then surfaces here and no table is printed.
await Task.WhenAll(tasks);
Console.Error.WriteLine();

SimTable.Print(results, Console.Out);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Total wall time: {total.Elapsed.TotalSeconds:F1} s for {results.Count} levels."));
Console.WriteLine(string.Create(
    CultureInfo.InvariantCulture,
    $"Processor time of the workers: {cpuSeconds:F1} s, {cpuSeconds / results.Count * 1000:F0} ms per level, {results.Count / cpuSeconds:F1} levels per second per core (worker start-up included)."));
return 0;
