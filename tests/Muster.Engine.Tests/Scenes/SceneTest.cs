using System.IO;

namespace Muster.Engine.Tests;

/// <summary>
/// Base of the scene tests: a headless host on the fixture content folder (Scenes/Fixtures),
/// with the probes' journal cleared. Tests that need files of their own make a scratch content
/// folder with <see cref="Scratch"/>.
/// </summary>
public abstract class SceneTest : WorldTest
{
    protected static readonly string fixtures = FindFixtures();

    private readonly List<string> _scratch = new();
    protected GameHost host;

    protected SceneTest()
    {
        FixtureProbe.journal.Clear();
        FixtureProbe.onUpdate = null;
        FixtureCounter.awakeCalls = 0;
        FixtureCounter.enableCalls = 0;
        host = new GameHost(fixtures);
    }

    protected static List<string> journal => FixtureProbe.journal;

    /// <summary>A fresh content folder with the fixture settings and the given files (paths relative to it); the host switches to it.</summary>
    protected string Scratch(params (string path, string text)[] files)
    {
        string dir = Path.Combine(Path.GetTempPath(), "muster-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _scratch.Add(dir);
        File.Copy(Path.Combine(fixtures, "config.json"), Path.Combine(dir, "config.json"));
        foreach ((string path, string text) in files)
        {
            string full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        host.Dispose();
        host = new GameHost(dir);
        return dir;
    }

    /// <summary>Frames step the host's world.</summary>
    protected override void Step(float dt) => host.Step(dt);

    public override void Dispose()
    {
        host.Dispose();
        ContentPaths.Reset();
        foreach (string dir in _scratch)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
                // A scratch folder left behind in the temp folder does no harm.
            }
        }
        base.Dispose();
    }

    private static string FindFixtures() => TestPaths.InRepo("tests/Muster.Engine.Tests/Scenes/Fixtures");
}
