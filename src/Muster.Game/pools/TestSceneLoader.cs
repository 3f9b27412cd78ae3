namespace Muster.Game;

/// <summary>
/// Walks the test scenes: <see cref="LoadNextScene"/> loads the scene after the active one in the
/// build list, and after the last one the first again, so the samples form a loop. One loader
/// survives scene loads; a loader in the next scene finds it and removes itself.
/// </summary>
public sealed class TestSceneLoader : PersistentSingleton<TestSceneLoader>
{
    /// <summary>Loads the next scene of the build list at the start of the next frame (the first after the last).</summary>
    public void LoadNextScene()
    {
        int count = SceneManager.sceneCountInBuildSettings;
        if (count == 0)
        {
            Debug.LogError($"{name}: the build list {ContentPaths.buildList} holds no scene to load next.");
            return;
        }
        // A scene that is not in the build list has index -1, so the first scene follows it.
        int next = SceneManager.GetActiveScene().buildIndex + 1;
        SceneManager.LoadScene(next >= count ? 0 : next);
    }
}
