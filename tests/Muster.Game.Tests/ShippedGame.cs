using System.IO;

namespace Muster.Game.Tests;

/// <summary>The shipped content in a headless host, with a data folder of its own that goes with it.</summary>
public sealed class ShippedGame : IDisposable
{
    private readonly string _data;

    public ShippedGame(string name)
    {
        _data = Path.Combine(Path.GetTempPath(), "muster-" + name + "-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = _data;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        host = new GameHost(TestPaths.content, seed: 1);
    }

    public GameHost host { get; }

    public void Dispose()
    {
        host.Dispose();
        ContentPaths.Reset();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }
}
