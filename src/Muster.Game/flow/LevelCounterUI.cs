namespace Muster.Game;

/// <summary>Shows "#" and the stored level number.</summary>
public sealed class LevelCounterUI : Behaviour
{
    [SerializeField] private Text? _currentLevelText;

    protected override void Start()
    {
        if (_currentLevelText == null)
        {
            Debug.LogError($"{name}: LevelCounterUI has no text to write.");
            return;
        }
        _currentLevelText.text = "#" + PreferenceManager.CurrentLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
