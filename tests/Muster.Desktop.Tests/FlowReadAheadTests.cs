/*
 * Runs small scene lists through a GameHost and judges the scene flow by the host's captured log
 * and its active scene. The constructor writes the shared config into a fresh folder, then Host
 * adds one scene file per pair and a build list in argument order, so the first pair is build
 * index 0. Each test disposes its host before Dispose deletes the folder, and xUnit gives every
 * case its own instance and folder.
 */
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>The scene flow reads the scene it leads to ahead, and a build list too short for the flow fails where it always did.</summary>
[Collection("World")]
public sealed class FlowReadAheadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-flow-ahead-" + Guid.NewGuid().ToString("N"));

    public FlowReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "config.json"), """{"layers": {"Default": 0}, "tags": ["Untagged"]}""");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private GameHost Host(params (string name, string type)[] scenes)
    {
        var files = new List<string>();
        foreach ((string name, string type) in scenes)
        {
            // With three dollar signs only triple braces interpolate, so the doubled closing
            // braces of the JSON stay literal.
            File.WriteAllText(Path.Combine(_dir, "scenes", name + ".json"),
                $$$"""{"objects": [{"name": "Flow", "components": [{"type": "SceneSystem", "fields": {"sceneType": "{{{type}}}"}}]}]}""");
            files.Add("\"scenes/" + name + ".json\"");
        }
        File.WriteAllText(Path.Combine(_dir, "build.json"), "{\"scenes\": [" + string.Join(", ", files) + "]}");
        Debug.ClearSinks();
        return new GameHost(_dir, captureLog: true);
    }

    private static List<string> Errors(GameHost host)
        => host.log!.entries.Where(e => e.level >= LogLevel.Warning).Select(e => e.message).ToList();

    [Theory]
    [InlineData("Logo", 1.2f, "Build index 1 is outside the build list")]
    [InlineData("Loading", 0.7f, "Build index 2 is outside the build list")]
    public void A_build_list_too_short_for_the_flow_fails_only_when_the_flow_loads(string type, float seconds, string failure)
    {
        using GameHost host = Host(("first", type));
        host.LoadScene(0);
        host.Run(10, 0.02f);
        Assert.Empty(Errors(host));
        // The ten steps above cover 0.2 s and must log nothing, even though the next scene is
        // already missing from the list. These steps pass the moment of loading: 1.2 s adds about
        // 60 steps for Logo, 0.7 s about 35 for Loading.
        host.Run((int)(seconds / 0.02f), 0.02f);
        List<string> errors = Errors(host);
        Assert.NotEmpty(errors);
        Assert.Contains(failure, errors[0], StringComparison.Ordinal);
        // A failed load must leave the running scene active.
        Assert.Equal("first", host.activeScene.name);
    }

    [Fact]
    public void The_logo_and_loading_scenes_lead_to_the_level_as_before()
    {
        using GameHost host = Host(("logo", "Logo"), ("loading", "Loading"), ("level", "Game"));
        host.LoadScene(0);
        var seen = new List<string>();
        // The cap of 120 steps, 2.4 s of game time, makes a stuck flow fail the comparison below
        // instead of looping forever.
        for (int i = 0; i < 120 && seen.Count < 3; i++)
        {
            if (seen.Count == 0 || seen[^1] != host.activeScene.name) seen.Add(host.activeScene.name);
            host.Step(0.02f);
        }
        Assert.Equal(new[] { "logo", "loading", "level" }, seen);
        Assert.Empty(Errors(host));
    }
}
