using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Muster.Engine;

namespace Muster.Bench.Render;

/// <summary>One stored preference change: the file rewritten to a temporary file, flushed to disk and renamed over the old one.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerPrefsBench
{
    private string _folder = "";
    private int _level;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        _folder = Path.Combine(Path.GetTempPath(), "muster-prefs-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = _folder;
        PlayerPrefs.Unload();
        for (int i = 0; i < 8; i++) PlayerPrefs.SetString("key" + i, "value " + i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Unload();
        DataFolder.path = null;
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public void SetInt() => PlayerPrefs.SetInt("CurrentLevel", ++_level);
}
