namespace TarvGames.SaveSystem;

/// <summary>The stored level number: the one place the game reads and writes "CurrentLevel".</summary>
public static class PreferenceManager
{
    private const string CURRENT_LEVEL_KEY = "CurrentLevel";

    /// <summary>The stored level, or 1 when nothing is stored.</summary>
    public static int CurrentLevel() => PlayerPrefs.GetInt(CURRENT_LEVEL_KEY, 1);

    /// <summary>Stores the level as given (0 and below included).</summary>
    public static void SetCurrentLevel(int targetValue) => PlayerPrefs.SetInt(CURRENT_LEVEL_KEY, targetValue);
}
