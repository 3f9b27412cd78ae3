/*
 * Checks how the content folder is chosen, when its settings are loaded, and that the shipped
 * content works as a whole. The folder, the current settings and the environment variable are
 * shared by the whole process, so the tests set them up in a strict order and call
 * ContentPaths.Reset before a new choice is to take effect.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class ContentPathsTests : SceneTest
{
    private static string RepositoryContent() => TestPaths.content;

    [Fact]
    public void The_content_folder_comes_from_the_environment_else_from_the_folders_above_the_program()
    {
        try
        {
            ContentPaths.Reset();
            // Holds only while the environment variable is unset, because the variable goes before
            // the search upwards.
            Assert.Equal(RepositoryContent(), ContentPaths.root);

            Environment.SetEnvironmentVariable(ContentPaths.ENVIRONMENT_VARIABLE, fixtures);
            ContentPaths.Reset();
            Assert.Equal(Path.GetFullPath(fixtures), ContentPaths.root);
            Assert.Equal(Path.Combine(Path.GetFullPath(fixtures), "scenes", "first.json"), ContentPaths.Resolve("scenes/first.json"));

            Environment.SetEnvironmentVariable(ContentPaths.ENVIRONMENT_VARIABLE, Path.Combine(fixtures, "no-such-folder"));
            ContentPaths.Reset();
            // A variable that names a missing folder is an error and does not fall back to the
            // search; the message opens with the variable, which is what the user has to correct.
            var e = Assert.Throws<ContentException>(() => ContentPaths.root);
            Assert.StartsWith("MUSTER_CONTENT_DIR: the content folder", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Setting null removes the variable from the process.
            Environment.SetEnvironmentVariable(ContentPaths.ENVIRONMENT_VARIABLE, null);
        }
    }

    [Fact]
    public void First_use_of_the_content_folder_loads_its_settings_unless_settings_were_given()
    {
        Settings.current = Settings.CreateDefault();
        // The default settings have no Ally layer, so finding it at 8 further down proves that
        // config.json was read.
        Assert.Equal(-1, LayerMask.NameToLayer("Ally"));
        ContentPaths.root = fixtures;
        // Resolving a path counts as first use and loads the settings of the folder set just
        // before.
        _ = ContentPaths.Resolve("scenes/first.json");
        Assert.Equal(8, LayerMask.NameToLayer("Ally"));
        Assert.EndsWith("config.json", Settings.current.source, StringComparison.Ordinal);

        // Settings given after the folder was chosen must survive the next Resolve.
        Settings.current = Settings.Parse("""{"layers": {"Lava": 20}}""", "custom");
        _ = ContentPaths.Resolve("scenes/first.json");
        Assert.Equal(20, LayerMask.NameToLayer("Lava"));

        Assert.Throws<ContentException>(() => ContentPaths.root = Path.Combine(fixtures, "no-such-folder"));
    }

    [Fact]
    public void The_shipped_content_holds_the_settings_and_every_scene_of_the_build_list_loads()
    {
        // The host made for the test is replaced, so that the new one starts from the repository's
        // content.
        host.Dispose();
        ContentPaths.Reset();
        host = new GameHost();
        Assert.Equal(RepositoryContent(), host.contentRoot);
        Settings s = host.settings;
        // Answers null for every name, so the values checked below cannot come from the machine's
        // environment.
        s.environment = _ => null;
        var layers = new (string, int)[] { ("Default", 0), ("TransparentFX", 1), ("Ignore Raycast", 2), ("Water", 4), ("UI", 5), ("Ally", 8), ("Enemy", 9), ("Buildable", 10), ("Neutral", 11), ("Ground", 12) };
        Assert.All(layers, l => Assert.Equal(l.Item2, s.LayerIndex(l.Item1)));
        Assert.All(new[] { "Ally", "Enemy", "Soldier", "Untagged", "MainCamera", "Player" }, t => Assert.True(s.IsTag(t)));
        string passphrase = s.GetString("savePassphrase") ?? "";
        // Checked without ever printing it.
        Assert.True(passphrase.Length == 44 && passphrase.All(c => c is >= ' ' and <= '~'), "savePassphrase must be 44 printable ASCII characters");

        // Keeps the loop below from passing on an empty or shortened list.
        Assert.True(SceneManager.sceneCountInBuildSettings >= 3);
        for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
        {
            Scene scene = host.LoadScene(i);
            Assert.Equal(i, scene.buildIndex);
            // One step per scene lets errors from the first frame reach the log, which is checked
            // once at the end for all scenes.
            host.Step(0.02f);
        }
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }
}
