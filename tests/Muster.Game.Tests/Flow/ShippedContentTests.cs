/*
 * Guards the content that ships with the game. One test opens it in a real host, checks layers,
 * tags and settings, then loads each scene of the build list and runs it briefly, with no error
 * allowed in the log. The other regenerates the scene files in memory and compares them with those
 * on disk.
 */
namespace Muster.Game.Tests.Flow;

public sealed class ShippedContentTests : GameTest
{
    [Fact]
    public void The_shipped_content_holds_the_settings_and_every_scene_of_the_build_list_loads()
    {
        string data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "muster-shipped-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = data;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        using var host = new GameHost(TestPaths.content);
        try
        {
            Settings s = host.settings;
            // Answers null to each lookup, so the checks do not depend on the machine they run on.
            s.environment = _ => null;
            var layers = new (string, int)[] { ("Default", 0), ("TransparentFX", 1), ("Ignore Raycast", 2), ("Water", 4), ("UI", 5), ("Ally", 8), ("Enemy", 9), ("Buildable", 10), ("Neutral", 11), ("Ground", 12), ("AllyProjectile", 13), ("EnemyProjectile", 14) };
            Assert.All(layers, l => Assert.Equal(l.Item2, s.LayerIndex(l.Item1)));
            // Projectiles never meet each other or their own side.
            Assert.Equal(new[] { (13, 13), (14, 14), (13, 14), (13, 8), (14, 9) }, s.ignoredLayerPairs);
            Assert.All(new[] { "Ally", "Enemy", "Soldier", "Untagged", "MainCamera", "Player" }, t => Assert.True(s.IsTag(t)));
            string passphrase = s.GetString("savePassphrase") ?? "";
            // Checked without ever printing it.
            Assert.True(passphrase.Length == 44 && passphrase.All(c => c is >= ' ' and <= '~'), "savePassphrase must be 44 printable ASCII characters");

            // Room for a logo, a loading scene and at least one level.
            Assert.True(SceneManager.sceneCountInBuildSettings >= 3);
            for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
            {
                Scene scene = host.LoadScene(i);
                Assert.Equal(i, scene.buildIndex);
                // A few frames let start-up code run, so its errors are in the log by the single
                // check after the loop.
                host.Run(5, 0.02f);
            }
            Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
        }
        finally
        {
            // Disposed here, before the static paths are reset and the folder is deleted; the
            // using declaration disposes it again on leaving, so a second Dispose must be
            // harmless.
            host.Dispose();
            ContentPaths.Reset();
            PlayerPrefs.Unload();
            DataFolder.path = null;
            if (System.IO.Directory.Exists(data)) System.IO.Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_committed_scene_files_are_the_generator_output()
    {
        // No host is opened in this test, so the root that Resolve works from is set by hand and
        // reset in the finally block.
        ContentPaths.root = TestPaths.content;
        try
        {
            foreach ((string file, string text) in Muster.Levels.Generator.Generate())
            {
                // The texts must match character for character, line endings included.
                Assert.True(text == System.IO.File.ReadAllText(ContentPaths.Resolve(file)), $"{file} differs from the generator's output; run dotnet run --project tools/Muster.Levels");
            }
        }
        finally
        {
            ContentPaths.Reset();
        }
    }
}
