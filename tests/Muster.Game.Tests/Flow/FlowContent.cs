/*
 * Builds a throwaway content folder on disk that a GameHost can be opened on, and deletes it on
 * disposal. The constructor writes the scene files first and then build.json, whose order fixes
 * the build indexes: logo 0, loading 1 and level i at i + 1.
 */
using System.IO;

namespace Muster.Game.Tests.Flow;

/// <summary>A scratch content folder: the game's settings, a build list of a logo, a loading and N level scenes, each with a scene system of its type.</summary>
internal sealed class FlowContent : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "muster-flow-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The extra text goes unchanged into each level's component array after the SceneSystem, so it
    /// must begin with a comma and be valid JSON.
    /// </summary>
    public FlowContent(int levels, string levelExtra = "")
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.Copy(Path.Combine(RepoContent(), "config.json"), Path.Combine(dir, "config.json"));
        var scenes = new List<string> { "scenes/logo.json", "scenes/loading.json" };
        Write("scenes/logo.json", Scene("Logo"));
        Write("scenes/loading.json", Scene("Loading"));
        for (int i = 1; i <= levels; i++)
        {
            scenes.Add($"scenes/level{i}.json");
            Write($"scenes/level{i}.json", Scene("Game", $"level {i}", levelExtra));
        }
        Write("build.json", "{\"scenes\": [" + string.Join(", ", scenes.ConvertAll(s => "\"" + s + "\"")) + "]}");
    }

    /// <summary>
    /// The second object serves only as a name that tests can search for to tell which scene is
    /// loaded.
    /// </summary>
    private static string Scene(string type, string marker = "", string extra = "")
        => "{\"objects\": [{\"name\": \"Flow\", \"components\": [{\"type\": \"SceneSystem\", \"fields\": {\"sceneType\": \"" + type + "\"}}"
           + extra + "]}, {\"name\": \"" + (marker.Length > 0 ? marker : type) + "\"}]}";

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(dir, relative), text);

    public static string RepoContent() => TestPaths.content;

    /// <summary>
    /// Any host using the folder should be disposed first, since the whole tree is deleted.
    /// </summary>
    public void Dispose()
    {
        ContentPaths.Reset();
        Directory.Delete(dir, true);
    }
}
