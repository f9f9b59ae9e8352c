/*
 * Chooses one benchmark from the command line and runs it. The options are tested in a fixed
 * order, --bdn, --help, --colliders, --store, and the first match returns, so any later one is
 * ignored. With no match, unknown words included, the engine frame is run beside the plain loop.
 */
using BenchmarkDotNet.Running;
using Roadblock.Engine.Bench;

// Matches only as the first argument, so that everything after it can be handed on to
// BenchmarkDotNet as it stands.
if (args.Length > 0 && args[0] == "--bdn")
{
    BenchmarkRunner.Run<FrameBenchmark>(args: args[1..]);
    return;
}

if (args.Contains("--help"))
{
    Console.WriteLine("Roadblock.Engine.Bench: headless frame cost with 1,000 behaviours and 100 routines.");
    Console.WriteLine("  (no arguments)   engine frame beside a plain loop doing the same calls: medians, ratio, bytes per frame");
    Console.WriteLine("  --colliders      a board of 200 static tiles and 100 moving triggers: the engine's contact check beside");
    Console.WriteLine("                   every trigger tested against every collider");
    Console.WriteLine("  --colliders --moving N   the same board with only N of the triggers moving, the others at rest");
    Console.WriteLine("  --store          committed write and read cost of the SQLite key-value store");
    Console.WriteLine("  --bdn [args]     the same scene under BenchmarkDotNet");
    return;
}

if (args.Contains("--colliders"))
{
    var at = Array.IndexOf(args, "--moving");
    var moving = ColliderScene.Movers;
    // Without --moving, at is -1 and moving keeps the full count. The length test comes before
    // args[at + 1] is read, so a trailing --moving ends in the message and exit code 2.
    if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out moving) || moving < 0 || moving > ColliderScene.Movers))
    {
        Console.Error.WriteLine($"--moving takes a count from 0 to {ColliderScene.Movers}");
        Environment.ExitCode = 2;
        return;
    }

    FrameRunner.RunColliders(frames: 2_000, rounds: 9, moving);
    return;
}

if (args.Contains("--store"))
{
    StoreRunner.Run(writes: 5_000);
    return;
}

FrameRunner.Run(frames: 5_000, rounds: 9);
