using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>
/// A throw-away content folder (build list, settings, scenes, materials) and data folder for one
/// program run, so the window tests do not depend on the game's own levels. Deleted on dispose.
/// </summary>
internal sealed class FixtureContent : IDisposable
{
    private const string CONFIG = """
        {
          "layers": { "Default": 0, "UI": 5 },
          "tags": ["Untagged", "MainCamera", "Player"]
        }
        """;

    public FixtureContent(IReadOnlyList<string> scenes, params (string file, string text)[] files)
    {
        folder = Path.Combine(Path.GetTempPath(), "muster-desktop-" + Guid.NewGuid().ToString("N"));
        root = Path.Combine(folder, "content");
        dataDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(dataDir);
        Write("config.json", CONFIG);
        Write("build.json", "{\"scenes\": [" + string.Join(", ", scenes.Select(s => "\"" + s + "\"")) + "]}");
        foreach ((string file, string text) in files) Write(file, text);
    }

    /// <summary>The folder holding both.</summary>
    public string folder { get; }

    /// <summary>The content folder, for --content.</summary>
    public string root { get; }

    /// <summary>The data folder, for --data-dir.</summary>
    public string dataDir { get; }

    public string screenshot => Path.Combine(folder, "shot.png");

    /// <summary>The program's log file in the data folder ("" before a run wrote it).</summary>
    public string log
    {
        get
        {
            string path = Path.Combine(dataDir, "Player.log");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    public string Write(string relative, string text)
    {
        string path = Path.Combine(folder, relative.StartsWith("../", StringComparison.Ordinal) ? relative[3..] : Path.Combine("content", relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The usual arguments of a window run: fixed clock, frames, screenshot, this content and data.</summary>
    public List<string> WindowArgs(int frames, int scene = 0, params string[] more)
    {
        var args = new List<string>
        {
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "0.02",
            "--screenshot", screenshot, "--data-dir", dataDir, "--content", root,
            "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log-level", "warning",
        };
        args.AddRange(more);
        return args;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
