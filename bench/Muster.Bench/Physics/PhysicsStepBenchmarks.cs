/*
 * Times one fixed physics step while ten kinematic bodies carry 200 spring-hung points each. Setup
 * builds the scene and then calls Step itself, so the benchmark carries on from a scene already in
 * motion. Each Step poses the armies from the shared step counter and only then runs the physics,
 * which therefore sees new anchors every time.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Muster.Engine;

namespace Muster.Bench;

/// <summary>
/// One physics step with 2,000 grid points hung on springs from ten army bodies that move and
/// turn every step, as armies being steered do.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsStepBenchmarks
{
    private const int ARMIES = 10;
    private const int POINTS_PER_ARMY = 200;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Transform[] _armies = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Settings.current = Settings.CreateDefault();
        Debug.ClearSinks();
        _world = new World();
        _physics = _world.GetService<PhysicsWorld>();
        _armies = new Transform[ARMIES];
        for (int a = 0; a < ARMIES; a++)
        {
            var army = new GameObject("Army" + a);
            army.transform.position = new Vector3(a * 30f, 0f, 0f);
            Rigidbody body = army.AddComponent<Rigidbody>();
            body.isKinematic = true;
            _armies[a] = army.transform;
            for (int p = 0; p < POINTS_PER_ARMY; p++)
            {
                var point = new GameObject("GridPoint" + p);
                // Integer division makes rows of 15 spaced 0.6 apart: p = 0 lands at (-4.2, -4.2)
                // from the army, p = 199 at (-1.8, 3.6).
                point.transform.position = army.transform.position + new Vector3(p % 15 - 7f, 0f, p / 15 - 7f) * 0.6f;
                point.AddComponent<Rigidbody>();
                SpringJoint joint = point.AddComponent<SpringJoint>();
                joint.spring = 50f;
                joint.damper = 5f;
                joint.connectedBody = body;
            }
        }
        // The very first step moves each army 10 units along z from where it was placed, so that
        // jolt stays outside the timing.
        for (int i = 0; i < 50; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int Step()
    {
        int s = _step++;
        float angle = s * 0.01f;
        for (int a = 0; a < _armies.Length; a++)
        {
            Transform t = _armies[a];
            t.SetPositionAndRotation(new Vector3(a * 30f + MathF.Sin(angle) * 10f, 0f, MathF.Cos(angle) * 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
        }
        _physics.OnFixedStep();
        return s;
    }
}
