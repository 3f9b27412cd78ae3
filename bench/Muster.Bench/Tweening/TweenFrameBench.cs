using System.Numerics;
using BenchmarkDotNet.Attributes;
using Muster.Engine;

namespace Muster.Bench.Tweening;

/// <summary>
/// A frame with a thousand tweens running: the tween step alone, the whole frame of a world that
/// holds only those objects, and a frame in which a hundred short tweens end and a hundred new
/// ones start (pooled cores reused).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenFrameBench
{
    private const float DT = 1f / 60f;

    private World _world = null!;
    private TweenService _service = null!;
    private Transform[] _churn = [];
    private int _frame;

    [Params(1000)]
    public int tweens;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        _world = new World();
        _service = _world.GetService<TweenService>();
        for (int i = 0; i < tweens; i++)
        {
            Transform t = new GameObject("o").transform;
            // The kinds the game uses: moves, one-axis moves, scales, turns, on game and real time.
            switch (i % 5)
            {
                case 0: t.TweenMove(new Vector3(i, 1f, 2f), 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenScale(2f, 0.7f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Restart); break;
                case 2: t.TweenRotate(new Vector3(0f, 90f, 0f), 0.3f).SetLoops(-1, LoopType.Incremental); break;
                case 3: t.TweenLocalMoveY(3f, 0.4f).SetEase(Ease.OutExpo).SetLoops(-1, LoopType.Yoyo).SetUpdate(true); break;
                default: t.TweenLookAt(new Vector3(5f, 0f, i), 0.25f).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        _churn = new Transform[100];
        for (int i = 0; i < _churn.Length; i++) _churn[i] = new GameObject("c").transform;
        for (int i = 0; i < 60; i++) _world.Step(DT);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Only the tweens' step of the frame.</summary>
    [Benchmark(Baseline = true)]
    public void TweenStep() => _service.OnAfterRoutines();

    /// <summary>A whole frame of the world.</summary>
    [Benchmark]
    public void Frame() => _world.Step(DT);

    /// <summary>A whole frame in which a hundred tweens of three frames are started, so as many end.</summary>
    [Benchmark]
    public void FrameWithChurn()
    {
        _frame++;
        for (int i = 0; i < _churn.Length; i++) _churn[i].TweenMoveX(_frame & 1, 3f * DT);
        _world.Step(DT);
    }
}
