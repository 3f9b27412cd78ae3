using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Muster.Engine;
using TarvGames.SaveSystem;

namespace Muster.Bench.Save;

/// <summary>One save and one load of a 4-byte record (a resource counter), as the game does on every change and at start.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveRecordBench
{
    /// <summary>A counter whose load the benchmark can run again.</summary>
    public sealed class Counter : Resource
    {
        public void Reload() => Load(ReadData);
    }

    private World _world = null!;
    private Counter _counter = null!;
    private string _dir = "";
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        Settings.current = Settings.Parse("{\"savePassphrase\":\"Bench-pass-phrase-of-forty-four-characters.0\"}", "bench");
        _dir = Path.Combine(Path.GetTempPath(), "muster-save-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = _dir;
        _world = new World();
        _counter = new Counter { name = "BenchCounter" };
        ScriptableObject.Enable(_counter);
        _counter.Amount = 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Save() => _counter.Amount = ++_value & 0xFFFF;

    [Benchmark]
    public int Load()
    {
        _counter.Reload();
        return _counter.amount;
    }
}
