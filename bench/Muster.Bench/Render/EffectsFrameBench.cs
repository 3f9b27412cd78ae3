/*
 * Times whole world steps over a scene full of moving effects. Setup fills one world with particle
 * systems, circling objects that drag trails, and a camera following one of them, then steps it
 * until the load is level. Frame advances that same world by the same time step, so every
 * measurement continues from the last.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Muster.Engine;

namespace Muster.Bench.Render;

/// <summary>
/// The per-frame step of effects in a busy fight: 20 looping particle systems keeping about 200
/// particles each (half with trails) and 300 moving projectile trails, plus a follow camera.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EffectsFrameBench
{
    private sealed class Circler : Behaviour
    {
        public float phase;

        protected override void Update()
        {
            // Three radians a second on a circle of radius 10: a 0.016 s frame turns 0.048
            // radians, about half a unit of new trail.
            phase += Time.deltaTime * 3f;
            transform.position = new Vector3(MathF.Cos(phase) * 10f, 1f, MathF.Sin(phase) * 10f);
        }
    }

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        _world = new World();
        Muster.Engine.Random.InitState(1);
        for (int i = 0; i < 20; i++)
        {
            ParticleSystem ps = new GameObject("effect" + i).AddComponent<ParticleSystem>();
            ps.transform.position = new Vector3(i, 0f, 0f);
            ps.main.loop = true;
            ps.main.gravityModifier = 1f;
            ps.main.startLifetime = 1f;
            ps.emission.rateOverTime = 200f;
            ps.trails.enabled = true;
            ps.trails.ratio = 0.5f;
            ps.Play();
        }
        for (int i = 0; i < 300; i++)
        {
            Circler c = new GameObject("bullet" + i).AddComponent<Circler>();
            c.phase = i * 0.1f;
            TrailRenderer t = c.gameObject.AddComponent<TrailRenderer>();
            t.time = 0.3f;
        }
        FollowCamera rig = new GameObject("rig").AddComponent<FollowCamera>();
        rig.Follow = GameObject.Find("bullet0")!.transform;
        // 120 steps are 1.92 s, longer than the 1 s particle lifetime and the 0.3 s trails, so
        // births and deaths balance before timing starts.
        for (int i = 0; i < 120; i++) _world.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(0.016f);
}
