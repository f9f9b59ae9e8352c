using System.Diagnostics;

namespace Roadblock.Engine.Bench;

/// <summary>
/// Times the engine frame of the busy scene against the plain loop doing the same calls, in alternating
/// rounds, and prints the medians, their ratio and the engine's allocation per frame.
/// </summary>
internal static class FrameRunner
{
    private const int WarmUpFrames = 2_000;

    public static void Run(int frames, int rounds)
    {
        using var scene = new BusyScene();
        var plain = new PlainLoop(scene);
        var (engine, baseline, bytes) = Compare(scene.Frame, plain.Frame, frames, rounds);
        Console.WriteLine($"behaviours: {BusyScene.Behaviours}, routines: {scene.Engine.RoutineCount}, frames per round: {frames}, rounds: {rounds}");
        Print(engine, baseline, bytes);
    }

    /// <summary>The collider scene: the engine's frame with its contact check against a naive all-pairs loop.</summary>
    public static void RunColliders(int frames, int rounds, int moving)
    {
        using var scene = new ColliderScene(moving);
        var naive = new NaiveContactLoop(scene);
        var (engine, baseline, bytes) = Compare(scene.Frame, naive.Frame, frames, rounds);
        Console.WriteLine($"colliders: {scene.Tiles.Count} static tiles and {scene.Pieces.Count} triggers, {moving} of them moving, frames per round: {frames}, rounds: {rounds}");
        Console.WriteLine("baseline: every trigger tested against every collider each fixed step, boxes taken afresh");
        Print(engine, baseline, bytes);
    }

    // Alternating rounds after a shared warm-up: the medians of both and the engine's bytes per frame.
    private static (double Engine, double Baseline, double Bytes) Compare(Action engineFrame, Action plainFrame, int frames, int rounds)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            engineFrame(); // JIT tiers, list capacities
            plainFrame();
        }

        var engineTimes = new double[rounds];
        var plainTimes = new double[rounds];
        long engineBytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            engineTimes[r] = Time(engineFrame, frames, out var bytes);
            engineBytes += bytes;
            plainTimes[r] = Time(plainFrame, frames, out _);
        }

        return (Median(engineTimes), Median(plainTimes), (double)engineBytes / ((long)frames * rounds));
    }

    private static void Print(double engine, double baseline, double bytes)
    {
        Console.WriteLine($"engine frame: {engine:F1} us (median)");
        Console.WriteLine($"baseline:     {baseline:F1} us (median)");
        Console.WriteLine($"ratio:        {engine / baseline:F2}x");
        Console.WriteLine($"bytes allocated per engine frame: {bytes:F2}");
    }

    /// <summary>Microseconds per frame over one round.</summary>
    private static double Time(Action frame, int frames, out long bytes)
    {
        GC.Collect();

        // Timestamps rather than a stopwatch object, so the count of bytes holds only what the frames allocate.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return elapsed.TotalMicroseconds / frames;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
