/*
 * Each test writes a small content folder, runs the desktop program on it as a separate run, and
 * judges only what comes out: the exit code, the error text and, for background loads, the log.
 * The first theory starts on a loading scene whose build list also holds a broken level, and
 * repeats every case headless and in a window. The second gives a build list in which both scenes
 * have the same non-level type, and expects the refusal to name the list instead of a scene.
 */
namespace Muster.Desktop.Tests;

/// <summary>
/// Bad content met by the loading screen's background load stops the program the way bad content
/// at the start does: one line naming the file, the object and the field, exit code 1, never a
/// screen that waits for ever.
/// </summary>
[Collection("Window")]
public sealed class BackgroundLoadFailureTests
{
    private const string LOADING = """{"objects": [{"name": "Scene System", "components": [{"type": "SceneSystem", "fields": {"sceneType": "Loading"}}]}]}""";

    /// <summary>A level (or a file it uses) broken in one way, and what the message must name.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "level", """{"objects": [{"name": "Arena", "components": [{"type": "Camera", "fields": {"fieldOfView": "wide"}}]}]}""", "", "scenes/level.json, object \"Arena\", field \"Camera.fieldOfView\"" },
        { "prefab", """{"objects": [{"name": "Spot", "prefab": "Crate"}]}""", """{"name": "Crate", "components": [{"type": "NoSuchPart"}]}""", "prefabs/Crate.json" },
        { "material", """{"objects": [{"name": "Box", "components": [{"type": "MeshRenderer", "fields": {"_materials": ["material:Crate"]}}]}]}""", """{"color": 12}""", "materials/Crate.json" },
        { "mesh", """{"objects": [{"name": "Box", "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Crate"}}]}]}""", """{"parts": [{"shape": "Blob"}]}""", "meshes/Crate.json" },
        { "asset", """{"objects": [{"name": "Box", "components": [{"type": "LevelIncreaser", "fields": {"lp": "asset:Crate"}}]}]}""", """{"type": "Resource", "fields": {"amount": "lots"}}""", "assets/Crate.json" },
    };

    /// <summary>
    /// Called only when a case has a second file; the "level" case has none, so the last arm serves
    /// "asset".
    /// </summary>
    private static string FileOf(string kind) => kind switch
    {
        "prefab" => "prefabs/Crate.json",
        "material" => "materials/Crate.json",
        "mesh" => "meshes/Crate.json",
        _ => "assets/Crate.json",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_read_in_the_background_stops_with_one_line_and_exit_code_1(string kind, string level, string other, string named)
    {
        foreach (bool window in new[] { false, true })
        {
            // The level and the file it uses are the only broken content; the loading scene and
            // the extra empty scene parse, so the error has to come from the level's load.
            var files = new List<(string, string)> { ("scenes/loading.json", LOADING), ("scenes/level.json", level), ("scenes/ok.json", """{"objects": []}""") };
            if (other.Length > 0) files.Add((FileOf(kind), other));
            // List order sets the scene index: ok is 0, loading is 1, level is 2, so "--scene 1"
            // below starts on the loading screen. Each pass of the loop has its own content,
            // disposed before the next.
            using var content = new FixtureContent(new[] { "scenes/ok.json", "scenes/loading.json", "scenes/level.json" }, files.ToArray());
            var args = new List<string> { "--frames", "300", "--dt", "0.02", "--data-dir", content.dataDir, "--content", content.root, "--scene", "1" };
            if (!window) args.Add("--headless");
            ProgramRun run = window ? DesktopProgram.RunInWindow(args) : DesktopProgram.Run(args);

            Assert.True(run.exitCode == 1, run.ToString());
            // Single fails on no line as well as on two, and returns the one line for the checks
            // below.
            string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Error: Muster could not start: ", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
            // .NET stack trace frames start with this text, so a trace written to the log fails
            // the case.
            Assert.DoesNotContain("   at ", content.log, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("Loading", 1)]
    [InlineData("Logo", 0)]
    [InlineData("Game", 1)]
    public void A_build_list_without_a_level_is_refused_with_one_line_naming_it(string sceneType, int scene)
    {
        // The replacement is case-sensitive, so it changes only the placeholder and leaves "type"
        // and "sceneType" alone.
        string flow = """{"objects": [{"name": "Scene System", "components": [{"type": "SceneSystem", "fields": {"sceneType": "TYPE"}}]}]}""".Replace("TYPE", sceneType, StringComparison.Ordinal);
        using var content = new FixtureContent(new[] { "scenes/first.json", "scenes/second.json" }, ("scenes/first.json", flow), ("scenes/second.json", flow));
        ProgramRun run = DesktopProgram.Run(new[] { "--headless", "--frames", "300", "--dt", "0.02", "--data-dir", content.dataDir, "--content", content.root, "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        Assert.True(run.exitCode == 1, run.ToString());
        string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The prefix pins the blame on the build list's field, whichever scene the run was told to
        // start on.
        Assert.StartsWith("Error: Muster could not start: build.json, field \"scenes\": ", line, StringComparison.Ordinal);
        Assert.Contains("at least one level", line, StringComparison.Ordinal);
    }
}
