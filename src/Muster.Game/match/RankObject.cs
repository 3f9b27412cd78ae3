namespace Muster.Game;

/// <summary>One row of the on-screen leaderboard: an army's name and score in its colour.</summary>
public class RankObject : Behaviour
{
    public Text? nameText;

    public Text? scoreText;

    /// <summary>The crown or skull beside the name; optional.</summary>
    public Image? markIcon;

    /// <summary>The palette's colours, taken once before the first frame.</summary>
    public Color[] colors = Array.Empty<Color>();

    // The row is refreshed after every soldier that joins or leaves any army; the score text is
    // rebuilt only when the number changes.
    [NonSerialized] private int _shownScore = int.MinValue;
    [NonSerialized] private bool _paletteTaken;
    [NonSerialized] private bool _reportedColor;

    protected override void Start()
    {
        TakePalette();
        if (nameText != null && scoreText != null) return;
        Debug.LogError($"RankObject on \"{name}\": \"{(nameText == null ? nameof(nameText) : nameof(scoreText))}\" is missing; it is disabled.");
        enabled = false;
    }

    /// <summary>Name label = <paramref name="name"/>, score label = <paramref name="score"/> in decimal, both in palette colour <paramref name="colorIndex"/>.</summary>
    public void SetNameAndScore(string name, int score, int colorIndex)
    {
        TakePalette();
        if (nameText == null || scoreText == null) return;
        Text nameLabel = nameText!;
        Text scoreLabel = scoreText!;
        if (!ReferenceEquals(nameLabel.text, name)) nameLabel.text = name;
        if (score != _shownScore)
        {
            _shownScore = score;
            scoreLabel.text = NumberTexts.Count(score);
        }
        if ((uint)colorIndex < (uint)colors.Length)
        {
            nameLabel.color = colors[colorIndex];
            scoreLabel.color = colors[colorIndex];
        }
        else if (!_reportedColor)
        {
            _reportedColor = true;
            Debug.LogError($"RankObject on \"{this.name}\": colour index {colorIndex} is outside the palette's {colors.Length} colours.");
        }
    }

    /// <summary>The mark the row shows: none, the leader's crown or a beaten army's skull.</summary>
    public ArmyMark mark { get; private set; }

    /// <summary>Shows <paramref name="newMark"/> beside the name (nothing without a mark icon).</summary>
    public void SetMark(ArmyMark newMark)
    {
        mark = newMark;
        ArmyMarks.Show(markIcon, newMark);
    }

    // The leaderboard fills its rows from its own start step, which may come before this row's.
    private void TakePalette()
    {
        if (_paletteTaken) return;
        _paletteTaken = true;
        ColorManager? palette = ColorManager.Instance;
        if (palette != null) colors = palette!.colors;
        else Debug.LogError($"RankObject on \"{name}\": the scene has no ColorManager; the row keeps its colours.");
    }
}
