/*
 * Checks that the build list can be switched while the engine runs: once ContentPaths.buildList
 * names another file, both the scene count and the index given to LoadScene follow that file.
 */
namespace Muster.Engine.Tests;

public sealed class BuildListChoiceTests : SceneTest
{
    [Fact]
    public void Another_build_list_in_the_content_folder_can_be_played()
    {
        Scratch(
            ("build.json", """{"scenes": ["scenes/a.json", "scenes/b.json"]}"""),
            ("scenes/a.json", """{"objects": [{"name": "A"}]}"""),
            ("scenes/b.json", """{"objects": [{"name": "B"}]}"""),
            ("samples/build.json", """{"scenes": ["one.json"]}"""),
            ("samples/one.json", """{"objects": [{"name": "One"}]}"""));
        try
        {
            Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
            ContentPaths.buildList = "samples/build.json";
            Assert.Equal(1, SceneManager.sceneCountInBuildSettings);
            // The entry "one.json" loads samples/one.json, so entries are found beside the list
            // that names them.
            host.LoadScene(0);
            Assert.NotNull(GameObject.Find("One"));
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => host.LoadScene(1));
            Assert.Contains("samples/build.json", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Static state, cleared even when an assertion fails so the choice does not outlast
            // this test.
            ContentPaths.buildList = null!;
        }
    }
}
