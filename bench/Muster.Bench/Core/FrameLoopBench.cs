using BenchmarkDotNet.Attributes;
using Muster.Engine;

namespace Muster.Bench.Core;

/// <summary>One frame over 10,000 active behaviours with an empty update: the cost of the frame loop itself.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBench
{
    private sealed class Empty : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private World _world = null!;

    [Params(10_000)]
    public int count;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        _world = new World();
        for (int i = 0; i < count; i++) new GameObject("b" + i).AddComponent<Empty>();
        for (int i = 0; i < 10; i++) _world.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(0.016f);
}
