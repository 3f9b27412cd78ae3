namespace Muster.Game;

/// <summary>Shows <see cref="prefix"/> ("#" unless the scene says otherwise) and the stored level number.</summary>
public sealed class LevelCounterUI : Behaviour
{
    [SerializeField] private Text? _currentLevelText;

    /// <summary>Written before the number; the shipped levels read "Level 1", since "#1" reads as a rank.</summary>
    public string prefix = "#";

    protected override void Start()
    {
        if (_currentLevelText == null)
        {
            Debug.LogError($"{name}: LevelCounterUI has no text to write.");
            return;
        }
        _currentLevelText.text = prefix + PreferenceManager.CurrentLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
