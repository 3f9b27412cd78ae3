using BenchmarkDotNet.Attributes;
using Muster.Engine;
using Muster.Game;

namespace Muster.Bench.Pools;

/// <summary>
/// Pulling 10,000 objects from a warm pool and sending them all back, the three ways the pools
/// offer. Every object already exists, so a round trip should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PoolBench
{
    private const int COUNT = 10_000;

    private World _world = null!;
    private ObjectPoolTarv<PoolObject> _typedPool = null!;
    private ObjectPool _scenePool = null!;
    private GameObject _sceneTemplate = null!;
    private readonly PoolObject[] _pulled = new PoolObject[COUNT];
    private readonly GameObject[] _pulledObjects = new GameObject[COUNT];

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        _world = new World();
        GameObject template = GameObject.CreateTemplate("pooled");
        template.AddComponent<PoolObject>();
        _typedPool = new ObjectPoolTarv<PoolObject>(template, null, null, COUNT);

        _scenePool = new GameObject("pool").AddComponent<ObjectPool>();
        _sceneTemplate = GameObject.CreateTemplate("crate");
        for (int i = 0; i < COUNT; i++) _pulledObjects[i] = _scenePool.GetGameObject(_sceneTemplate);
        for (int i = 0; i < COUNT; i++) _scenePool.PoolGameObject(_pulledObjects[i]);

        // One round of each, so every list and set has reached its working size.
        PullThenPush();
        PullThenDeactivate();
        SceneGetThenPool();
        _world.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Pull every object, then push each back while it is still active.</summary>
    [Benchmark(OperationsPerInvoke = COUNT)]
    public void PullThenPush()
    {
        for (int i = 0; i < COUNT; i++) _pulled[i] = _typedPool.Pull();
        for (int i = 0; i < COUNT; i++) _typedPool.Push(_pulled[i]);
    }

    /// <summary>Pull every object, then deactivate each so it returns by itself.</summary>
    [Benchmark(OperationsPerInvoke = COUNT)]
    public void PullThenDeactivate()
    {
        for (int i = 0; i < COUNT; i++) _pulled[i] = _typedPool.Pull();
        for (int i = 0; i < COUNT; i++) _pulled[i].gameObject.SetActive(false);
    }

    /// <summary>Take every object from the scene pool by name, then pool each again.</summary>
    [Benchmark(OperationsPerInvoke = COUNT)]
    public void SceneGetThenPool()
    {
        for (int i = 0; i < COUNT; i++) _pulledObjects[i] = _scenePool.GetGameObject(_sceneTemplate);
        for (int i = 0; i < COUNT; i++) _scenePool.PoolGameObject(_pulledObjects[i]);
    }
}
