
namespace Muster.Game;

/// <summary>
/// Drives the flow between scenes: the logo scene hands over to the loading scene after one second,
/// the loading scene loads the level for the stored level number, a level announces its start, and
/// the scene-end event loads the level scene for the stored level (the next one after a win).
/// </summary>
public sealed class SceneSystem : Behaviour
{
    /// <summary>The scene system of the running scene.</summary>
    public static SceneSystem? instance;

    /// <summary>Scene flag; nothing reads it.</summary>
    public bool hasTutorial;

    /// <summary>Load the next level in the background after a short wait instead of at once.</summary>
    public bool interstitialLoadingScene;

    /// <summary>Every level is the scene at build index 2.</summary>
    public bool singleSceneGame;

    /// <summary>Progress of the background level load, written once per frame while it runs.</summary>
    public float loadingProgress;

    public SceneTypes sceneType;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        SetEvents(true);
    }

    protected override void Start() => SceneLoader();

    protected override void OnDisable() => SetEvents(false);

    private void SceneLoader()
    {
        switch (sceneType)
        {
            case SceneTypes.Logo:
                // The scene that follows is read while the logo shows; the wait stays as it is.
                ReadAhead(1);
                StartCoroutine(LoadLoadingScene());
                break;
            case SceneTypes.Loading:
                if (SceneManager.sceneCountInBuildSettings > 2) ReadAhead(SceneToLoad());
                StartCoroutine(LoadGameScene());
                break;
            case SceneTypes.Game:
                EventManager.SceneStartEvent();
                break;
        }
    }

    private IEnumerator LoadLoadingScene()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(1);
    }

    private IEnumerator LoadGameScene()
    {
        yield return new WaitForSeconds(0.5f);
        AsyncOperation operation = GeneratedLevel(out int level) ? GeneratedLevels.LoadAsync(level) : SceneManager.LoadSceneAsync(SceneToLoad());
        while (operation.progress < 1f)
        {
            loadingProgress = operation.progress;
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>Starts reading a scene the flow will load; a build list without it fails where the load asks for it, as it always did.</summary>
    private static void ReadAhead(int buildIndex)
    {
        if (buildIndex < SceneManager.sceneCountInBuildSettings) SceneManager.PrefetchScene(buildIndex);
    }

    /// <summary>The build index of the level scene for the stored level; levels past the last scene cycle (a build list with the level template makes those levels at load instead).</summary>
    public int SceneToLoad()
    {
        if (singleSceneGame) return 2;
        int level = PreferenceManager.CurrentLevel();
        int levelScenes = SceneManager.sceneCountInBuildSettings - 2;
        // A non-negative remainder: a stored level below 1 (only a hand-edited store holds one)
        // cycles back from the last level instead of landing on the logo or loading scene.
        int r = (level - 1) % levelScenes;
        if (r < 0) r += levelScenes;
        return r + 2;
    }

    public void LoadLevel()
    {
        if (interstitialLoadingScene) StartCoroutine(LoadGameScene());
        else if (GeneratedLevel(out int level)) GeneratedLevels.Load(level);
        else SceneManager.LoadScene(SceneToLoad());
    }

    /// <summary>A stored level past the build list's level files is made at load instead of cycling back (unless every level is one scene).</summary>
    private bool GeneratedLevel(out int level)
    {
        level = PreferenceManager.CurrentLevel();
        return !singleSceneGame && GeneratedLevels.IsGenerated(level);
    }

    private void SetEvents(bool enable)
    {
        if (enable) EventManager.OnSceneEnd += SceneEndSceneSystem;
        else EventManager.OnSceneEnd -= SceneEndSceneSystem;
    }

    public void SceneEndSceneSystem() => LoadLevel();

    public void RestartGame() => LoadLevel();
}
