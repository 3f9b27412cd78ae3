using System.IO;

namespace Muster.Game.Tests;

/// <summary>The shipped content in a headless host, with a data folder of its own that goes with it.</summary>
public sealed class ShippedGame : IDisposable
{
    public ShippedGame(string name, int? seed = 1)
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "muster-" + name + "-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = dataFolder;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        host = new GameHost(TestPaths.content, seed: seed);
    }

    public GameHost host { get; }

    /// <summary>The data folder of this game alone; it goes with the game.</summary>
    public string dataFolder { get; }

    public void Dispose()
    {
        host.Dispose();
        ContentPaths.Reset();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true);
    }
}
