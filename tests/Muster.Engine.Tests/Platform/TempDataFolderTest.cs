using System.IO;

namespace Muster.Engine.Tests.Platform;

/// <summary>A fresh world with the data folder pointed at an empty temporary folder, and preferences not yet read.</summary>
public abstract class TempDataFolderTest : WorldTest
{
    protected readonly string dataDir = Path.Combine(Path.GetTempPath(), "muster-data-" + Guid.NewGuid().ToString("N"));

    protected TempDataFolderTest()
    {
        Directory.CreateDirectory(dataDir);
        DataFolder.path = dataDir;
        PlayerPrefs.Unload();
        SafeFile.beforeRename = null;
    }

    protected string DataFile(string name) => Path.Combine(dataDir, name);

    /// <summary>Ends this run of the program and starts the next on the same data folder.</summary>
    protected World Restart()
    {
        world.Dispose();
        PlayerPrefs.Unload();
        return new World();
    }

    public override void Dispose()
    {
        SafeFile.beforeRename = null;
        PlayerPrefs.Unload();
        DataFolder.path = null;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        base.Dispose();
    }
}
