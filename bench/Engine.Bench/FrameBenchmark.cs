using BenchmarkDotNet.Attributes;

namespace Roadblock.Engine.Bench;

/// <summary>One headless frame of the busy scene.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private BusyScene _scene = null!;
    private PlainLoop _plain = null!;

    /// <summary>Builds the scene and the plain loop over its behaviours.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _scene = new BusyScene();
        _plain = new PlainLoop(_scene);
    }

    /// <summary>Releases the scene.</summary>
    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>One frame of the plain loop doing the same calls.</summary>
    [Benchmark(Baseline = true)]
    public void PlainFrame() => _plain.Frame();

    /// <summary>One engine frame.</summary>
    [Benchmark]
    public void Frame() => _scene.Frame();
}
