using System.Diagnostics;

namespace Roadblock.Engine.Bench;

/// <summary>Steps the busy scene and prints the steady-state cost and allocation per frame.</summary>
internal static class FrameRunner
{
    public static void Run(int frames)
    {
        using var scene = new BusyScene();
        for (var i = 0; i < 2_000; i++)
        {
            scene.Frame(); // warm up: JIT tiers, list capacities
        }

        GC.Collect();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            scene.Frame();
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Console.WriteLine($"behaviours: {BusyScene.Behaviours}, routines: {scene.Engine.RoutineCount}, frames: {frames}");
        Console.WriteLine($"ns per frame: {watch.Elapsed.TotalNanoseconds / frames:F0}");
        Console.WriteLine($"bytes allocated per frame: {(double)bytes / frames:F2}");
        Console.WriteLine($"gen0 collections: {GC.CollectionCount(0) - gcBefore}");
    }
}
