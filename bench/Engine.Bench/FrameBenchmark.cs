using BenchmarkDotNet.Attributes;

namespace Roadblock.Engine.Bench;

/// <summary>One headless frame of the busy scene.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private BusyScene _scene = null!;

    /// <summary>Builds the scene.</summary>
    [GlobalSetup]
    public void Setup() => _scene = new BusyScene();

    /// <summary>Releases the scene.</summary>
    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>One frame.</summary>
    [Benchmark]
    public void Frame() => _scene.Frame();
}
