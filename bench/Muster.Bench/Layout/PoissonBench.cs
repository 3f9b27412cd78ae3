using System.Numerics;
using BenchmarkDotNet.Attributes;
using Muster.Game;

namespace Muster.Bench.Layout;

/// <summary>Poisson-disc sampling of about 10,000 points (radius 1 over a 130 x 130 region).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PoissonBench
{
    public int pointCount;

    [Benchmark]
    public int Sample10000()
    {
        pointCount = PoissonDiscSampler.GeneratePoints(1f, new Vector2(130, 130), 30, 1, 1000f).Count;
        return pointCount;
    }
}
