using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Muster.Engine;

namespace Muster.Bench.Scenes;

/// <summary>
/// Reading a scene file of 5,000 objects with three components each (1,000 squads of a leader and
/// four members; every object has a mover, a health and a link to another object by path). Each
/// read goes into a fresh world.
/// </summary>
[MemoryDiagnoser]
public abstract class SceneReadBase
{
    private const int SQUADS = 1000;
    private const int MEMBERS = 4;

    private string _dir = "";
    private string _file = "";
    private GameHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "muster-bench-scenes-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "config.json"), """{"layers": {"Ally": 8, "Enemy": 9}, "tags": ["Ally", "Enemy", "Soldier"]}""");
        _file = Path.Combine(_dir, "scenes", "stress.json");
        using var host = new GameHost(_dir);
        var roots = new List<GameObject>(SQUADS);
        for (int s = 0; s < SQUADS; s++)
        {
            GameObject leader = Unit("Squad " + s, new Vector3(s % 40, 0, s / 40), s);
            leader.tag = s % 2 == 0 ? "Ally" : "Enemy";
            leader.layer = s % 2 == 0 ? 8 : 9;
            for (int m = 0; m < MEMBERS; m++) Unit("Member", new Vector3(m, 0, 1), s).transform.SetParent(leader.transform, false);
            roots.Add(leader);
        }
        for (int s = 0; s < SQUADS; s++)
        {
            Transform leader = roots[s].transform;
            leader.GetComponent<BenchLink>()!.target = roots[(s + 1) % SQUADS].transform.GetChild(2);
            for (int m = 0; m < MEMBERS; m++) leader.GetChild(m).GetComponent<BenchLink>()!.target = leader;
        }
        SceneWriter.WriteFile(_file, roots);
    }

    private static GameObject Unit(string name, Vector3 position, int seed)
    {
        var go = new GameObject(name);
        go.transform.localPosition = position;
        BenchMover mover = go.AddComponent<BenchMover>();
        mover.speed = 1.5f + seed % 7;
        mover.direction = Vector3.Normalize(new Vector3(1, 0, seed % 5));
        BenchHealth health = go.AddComponent<BenchHealth>();
        health.health = 10 + seed % 13;
        health.tint = new Color(seed % 3 / 2f, 0.5f, 1f);
        go.AddComponent<BenchLink>().weight = seed * 0.25f;
        return go;
    }

    [IterationSetup]
    public void NewWorld() => _host = new GameHost(_dir);

    [IterationCleanup]
    public void CloseWorld() => _host!.Dispose();

    /// <summary>Read, build, resolve references and wake the whole scene.</summary>
    [Benchmark]
    public Scene ReadScene() => _host!.LoadSceneFile(_file);

    /// <summary>The part a background load does: read and check the file.</summary>
    [Benchmark]
    public int ParseOnly()
    {
        using SceneDocument doc = SceneDocument.Read(_file, "scenes/stress.json");
        return doc.objects.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);
}

/// <summary>
/// The read once the code has warmed up. One read takes a tenth of a second, so a short job of
/// ten warm-up and ten measured reads, one read per iteration.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 10)]
public class SceneReadBench : SceneReadBase
{
}

/// <summary>
/// The same read as the first thing a fresh process does, as a player's first level load is: the
/// reader's code is compiled while it runs. Five processes, one read each.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class SceneReadColdBench : SceneReadBase
{
}

public sealed class BenchMover : Behaviour
{
    public float speed;
    public Vector3 direction;
}

public sealed class BenchHealth : Behaviour
{
    public int health;
    public Color tint = Color.white;
}

public sealed class BenchLink : Behaviour
{
    public Transform? target;
    public float weight;
}
