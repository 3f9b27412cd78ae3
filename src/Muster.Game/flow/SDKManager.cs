using System.Globalization;

namespace Muster.Game;

/// <summary>
/// Connects the game to the social platform: initialises it (or reports an app activation when it
/// already is), pauses the game while the platform covers it, and writes one log line when a level
/// starts and one when it ends.
/// </summary>
public sealed class SDKManager : Behaviour
{
    /// <summary>The SDK manager of the running scene.</summary>
    public static SDKManager? instance;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        SetEvents(true);
        if (SocialPlatform.IsInitialized)
        {
            SocialPlatform.ActivateApp();
            return;
        }
        SocialPlatform.Init(InitCallback, OnHideGame);
    }

    protected override void OnDisable() => SetEvents(false);

    private void SetEvents(bool enable)
    {
        if (enable)
        {
            EventManager.OnSceneStart += SceneStartSDKManager;
            EventManager.OnSceneEnd += SceneEndSDKManager;
        }
        else
        {
            EventManager.OnSceneStart -= SceneStartSDKManager;
            EventManager.OnSceneEnd -= SceneEndSDKManager;
        }
    }

    private static string Level(int level) => level.ToString("000", CultureInfo.InvariantCulture);

    private void SceneStartSDKManager() => Debug.Log("Event Debug Level Start Level_" + Level(PreferenceManager.CurrentLevel()));

    private void SceneEndSDKManager()
    {
        if (GameManager.instance != null && GameManager.instance.didWin) WinSDKManager();
        else FailSDKManager();
    }

    private static void WinSDKManager() => Debug.Log("Event Debug Level Win Level_" + Level(PreferenceManager.CurrentLevel() - 1));

    private static void FailSDKManager() => Debug.Log("Event Debug Level Fail Level_" + Level(PreferenceManager.CurrentLevel()));

    private void InitCallback()
    {
        if (SocialPlatform.IsInitialized) SocialPlatform.ActivateApp();
        else Debug.Log("Failed to Initialize the Facebook SDK");
    }

    private void OnHideGame(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    /// <summary>Writes the text to the log; nothing in the game calls it.</summary>
    public void TestFunction(string text) => Debug.Log(text);
}
