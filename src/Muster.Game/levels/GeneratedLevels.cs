using System.Globalization;

namespace Muster.Game;

/// <summary>
/// Levels past the last level file of the build list, made when they are loaded: the level
/// template scene (the flow objects every level starts with) is read like any scene file, and the
/// layout of <see cref="LevelCatalog.Settings"/> is added to it by the same builder that writes the
/// shipped level files, so a level made at load is the level the generator would write.
/// </summary>
public static class GeneratedLevels
{
    /// <summary>The template every generated level is built on, relative to the content folder.</summary>
    public const string TEMPLATE_FILE = "scenes/arena.json";

    /// <summary>Whether <paramref name="level"/> lies past the build list's level files and the content holds the template to make it.</summary>
    public static bool IsGenerated(int level)
    {
        int levelScenes = SceneManager.sceneCountInBuildSettings - 2;
        return levelScenes > 0 && level > levelScenes && System.IO.File.Exists(ContentPaths.Resolve(TEMPLATE_FILE));
    }

    /// <summary>The name of a generated level's scene, as a level file of it would be named.</summary>
    public static string SceneName(int level) => "level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Switches to generated level <paramref name="level"/> at the start of the next frame.</summary>
    public static void Load(int level) => SceneManager.LoadScene(TEMPLATE_FILE, SceneName(level), roots => Build(level, roots));

    /// <summary>Reads the template in the background and builds generated level <paramref name="level"/> at the frame it switches.</summary>
    public static AsyncOperation LoadAsync(int level) => SceneManager.LoadSceneAsync(TEMPLATE_FILE, SceneName(level), roots => Build(level, roots));

    /// <summary>
    /// Adds level <paramref name="level"/>'s objects to the template's <paramref name="roots"/>.
    /// Laying out reseeds the shared random generator; its state is put back afterwards, so
    /// the match plays on from the draws it would have had.
    /// </summary>
    public static void Build(int level, List<GameObject> roots)
    {
        Random.State before = Random.state;
        try
        {
            World.Current.DeclareCapacity(LevelCapacity.For(LevelBuilder.Build(LevelPlan.Make(LevelCatalog.Settings(level)), roots)));
        }
        finally
        {
            Random.state = before;
        }
    }
}
