using BenchmarkDotNet.Attributes;

namespace Muster.Bench;

/// <summary>
/// The sphere queries of <see cref="QueryScene"/>, one benchmark per method; each runs in its own
/// process. For ratios measured side by side in one process, see <see cref="QueryRatio"/>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class OverlapSphereBenchmarks
{
    private QueryScene _scene = null!;

    /// <summary>How many objects move each frame.</summary>
    [Params(0, 500, 5000)]
    public int Moved { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = new QueryScene(Moved);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public int Moves() => _scene.Moves();

    [Benchmark]
    public int MovesWithHashUpkeep() => _scene.MovesWithHashUpkeep();

    [Benchmark]
    public int HashNonAlloc() => _scene.HashNonAlloc();

    [Benchmark]
    public int HashArray() => _scene.HashArray();

    [Benchmark]
    public int BruteForce() => _scene.BruteForce();

    [Benchmark]
    public int FlatScan() => _scene.FlatScan();
}
