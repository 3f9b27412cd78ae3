using System.Globalization;

namespace Muster.Game;

/// <summary>
/// The results screen: the win layout (time up or elimination) or the lose layout (the player's
/// army died), the time left, and one bar per army in ranking order. A later call fills the screen
/// again and never hides what an earlier one showed.
/// </summary>
public class LevelEndUI : Behaviour
{
    private const string BAR_SEPARATOR = " - ";

    /// <summary>The armyName of the player's army.</summary>
    public string playerName = "";

    /// <summary>One bar image per ranking place.</summary>
    public List<Image?> imageBars = new();

    /// <summary>One label per ranking place.</summary>
    public List<Text?> textBars = new();

    /// <summary>One crown or skull icon per ranking place; optional.</summary>
    public List<Image?> markIcons = new();

    /// <summary>The bar picture for an army without soldiers.</summary>
    public string deadBar = "";

    /// <summary>Shown when the player's army won.</summary>
    public GameObject? playerWinnerBar;

    /// <summary>Shown when another army won.</summary>
    public GameObject? normalWinnerBar;

    /// <summary>Time left, win layout.</summary>
    public Text? counterText;

    /// <summary>Time left, lose layout.</summary>
    public Text? loseCounterText;

    /// <summary>The results screen's root.</summary>
    public GameObject? leaderboardUI;

    /// <summary>The layout for a match that ended by time or by elimination.</summary>
    public GameObject? winUI;

    /// <summary>The layout for the player's death.</summary>
    public GameObject? loseUI;

    /// <summary>Colours indexed by an army's colorIndex, like the palette.</summary>
    public Color[] colors = Array.Empty<Color>();

    /// <summary>Shows the next level's number and theme after a win; empty otherwise. Optional.</summary>
    public Text? nextLevelText;

    // What the last Init showed, so the figures can follow soldiers that arrive after the announcement.
    [NonSerialized] private string? _lastWinner;
    [NonSerialized] private List<ArmyGridController>? _lastArmies;
    [NonSerialized] private string _lastTime = "";
    [NonSerialized] private bool _lastPlayerDead;
    [NonSerialized] private readonly List<int> _shownCounts = new();

    /// <summary>The results screen of the current scene.</summary>
    public static LevelEndUI? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        string? missing = leaderboardUI == null ? nameof(leaderboardUI)
            : winUI == null ? nameof(winUI)
            : loseUI == null ? nameof(loseUI)
            : counterText == null ? nameof(counterText)
            : loseCounterText == null ? nameof(loseCounterText)
            : playerWinnerBar == null ? nameof(playerWinnerBar)
            : normalWinnerBar == null ? nameof(normalWinnerBar)
            : null;
        if (missing is not null) Debug.LogError($"LevelEndUI on \"{name}\": \"{missing}\" is missing; the results screen leaves that part out.");
        if (!Sprites.IsKnown(deadBar))
            Debug.LogError($"LevelEndUI on \"{name}\": \"deadBar\" names the sprite \"{deadBar}\", which is not a known sprite; dead armies keep their bar picture.");
    }

    /// <summary>
    /// Shows the results: the lose layout when <paramref name="isPlayerDead"/>, else the win layout
    /// with the player's or the other winner's bar; then one bar per army of <paramref name="armies"/>.
    /// A null <paramref name="WinnerName"/> (no army left alive) shows neither winner bar.
    /// </summary>
    public void Init(string? WinnerName, List<ArmyGridController> armies, string remainingTime, bool isPlayerDead)
    {
        _lastWinner = WinnerName;
        _lastArmies = armies;
        _lastTime = remainingTime;
        _lastPlayerDead = isPlayerDead;
        _shownCounts.Clear();
        for (int i = 0; i < armies.Count; i++) _shownCounts.Add(LeaderboardManager.SoldierCount(armies[i]));
        SetShown(leaderboardUI, true);
        if (isPlayerDead)
        {
            SetText(loseCounterText, remainingTime);
            SetShown(loseUI, true);
        }
        else
        {
            SetShown(winUI, true);
            SetText(counterText, remainingTime);
            bool playerWon = WinnerName is not null && string.Equals(WinnerName, playerName, StringComparison.Ordinal);
            bool otherWon = WinnerName is not null && !playerWon;
            SetShown(playerWinnerBar, playerWon);
            SetShown(normalWinnerBar, otherWon);
            SetText(nextLevelText, playerWon ? "Next: " + LevelCatalog.Title(PreferenceManager.CurrentLevel() + 1) : "");
        }

        if (armies.Count > imageBars.Count || armies.Count > textBars.Count)
            Debug.LogError($"LevelEndUI on \"{name}\": {armies.Count} armies to show but {imageBars.Count} bar images and {textBars.Count} bar labels; the rest are left out.");
        for (int i = armies.Count; i < markIcons.Count; i++) ArmyMarks.Show(markIcons[i], ArmyMark.None);
        for (int i = 0; i < armies.Count; i++)
        {
            ArmyGridController army = armies[i];
            int count = LeaderboardManager.SoldierCount(army);
            Image? image = i < imageBars.Count ? imageBars[i] : null;
            if (count == 0 && image != null && Sprites.IsKnown(deadBar)) image!.sprite = deadBar;
            // Living armies come first, so the top entry with soldiers is the leader.
            ArmyMarks.Show(i < markIcons.Count ? markIcons[i] : null, ArmyMarks.For(i, count, count > 0));
            Text? label = i < textBars.Count ? textBars[i] : null;
            if (label == null) continue;
            label!.text = army.armyName + BAR_SEPARATOR + count.ToString(CultureInfo.InvariantCulture);
            if ((uint)army.colorIndex < (uint)colors.Length) label.color = colors[army.colorIndex];
            else Debug.LogError($"LevelEndUI on \"{name}\": colour index {army.colorIndex} of army \"{army.armyName}\" is outside \"colors\" ({colors.Length}).");
        }
    }

    /// <summary>
    /// While the screen shows, fills it again when an army's soldier count changed since it was
    /// filled (the last death's soldiers join the winner just after the announcement), so its
    /// figures are those of the leaderboard behind it. True when it filled the screen again.
    /// </summary>
    public bool RefreshFigures()
    {
        List<ArmyGridController>? armies = _lastArmies;
        if (armies is null || leaderboardUI == null || !leaderboardUI!.activeInHierarchy) return false;
        bool changed = armies.Count != _shownCounts.Count;
        for (int i = 0; i < armies.Count && !changed; i++) changed = LeaderboardManager.SoldierCount(armies[i]) != _shownCounts[i];
        if (!changed) return false;
        Init(_lastWinner, armies, _lastTime, _lastPlayerDead);
        return true;
    }

    private static void SetShown(GameObject? part, bool shown)
    {
        if (part != null) part!.SetActive(shown);
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null) label!.text = text;
    }
}
