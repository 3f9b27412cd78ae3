using Muster.Engine;
using Muster.Game;

namespace Muster.Desktop;

/// <summary>
/// The game's scene flow needs a build list of the logo scene, the loading scene and at least one
/// level: a scene whose scene system goes on to a level, loaded from a shorter list, is refused
/// with a message naming the build list (the level to load would otherwise be a division by zero
/// and the loading screen would wait for ever).
/// </summary>
internal static class FlowCheck
{
    public const int LEAST_SCENES = 3;

    /// <summary>The problem with the scene just loaded, or null.</summary>
    public static ContentException? Problem(Scene scene)
    {
        int count = SceneManager.sceneCountInBuildSettings;
        if (count >= LEAST_SCENES) return null;
        foreach (SceneSystem s in Object.FindObjectsOfType<SceneSystem>())
        {
            if (s.singleSceneGame && count > 2) continue;
            return new ContentException(ContentPaths.buildList, "", "scenes",
                $"the scene {ContentException.Quote(scene.path)} goes on to a level, but the build list holds {count} scenes; it needs the logo scene, the loading scene and at least one level");
        }
        return null;
    }
}
