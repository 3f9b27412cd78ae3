using System.Globalization;

namespace Muster.Game;

/// <summary>
/// The match countdown and the match's run flag <see cref="canPlay"/>. The first press sets the
/// flag; from the next frame the time left runs down and shows as minutes and seconds. The frame
/// after it reaches zero, the leaderboard is brought up to date and the winner announced, which
/// clears the flag.
/// </summary>
public class GameTimer : Behaviour
{
    /// <summary>Match length in minutes; a level must give one the spawner and the clock can work with.</summary>
    [ContentRange(0.05, 600)]
    public float maxTimeAsMinutes = 2f;

    /// <summary>Match length in seconds, set once before the first frame.</summary>
    public float maxTimeAsSeconds;

    /// <summary>Time left, 0 to <see cref="maxTimeAsSeconds"/>.</summary>
    public float remainingTime;

    /// <summary>Shows the time left.</summary>
    public Text? timerText;

    /// <summary>The match is running.</summary>
    public bool canPlay;

    // What the label shows, so the text is rebuilt only when a shown number changes.
    [NonSerialized] private int _shownMinutes = -1;
    [NonSerialized] private int _shownSeconds = -1;

    /// <summary>The timer of the current scene; a new timer replaces any earlier one at its creation.</summary>
    public static GameTimer? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        maxTimeAsSeconds = maxTimeAsMinutes * 60f;
        remainingTime = maxTimeAsSeconds;
        if (timerText == null)
        {
            Debug.LogError($"GameTimer on \"{name}\": \"timerText\" is missing; it is disabled.");
            enabled = false;
        }
        else if (LeaderboardManager.Instance == null)
        {
            Debug.LogError($"GameTimer on \"{name}\": the scene has no LeaderboardManager to announce the winner; it is disabled.");
            enabled = false;
        }
    }

    protected override void Update()
    {
        if (!canPlay)
        {
            if (MatchInput.PressBegan()) canPlay = true;
            return;
        }

        if (remainingTime <= 0f)
        {
            LeaderboardManager? board = LeaderboardManager.Instance;
            if (board == null) return;
            board!.UpdateRanks();
            board.AnnounceWinner(false);
            return;
        }

        remainingTime = Mathf.Clamp(remainingTime - Time.deltaTime, 0f, maxTimeAsSeconds);
        SetTimerText();
    }

    /// <summary>The label's current text; the results screen shows it as the time left.</summary>
    public string ReturnTimerText() => timerText == null ? "" : timerText!.text;

    /// <summary>Writes the time left as "{0:00}:{1:00}", minutes and whole seconds (119.5 s reads 01:59).</summary>
    internal void SetTimerText()
    {
        int minutes = (int)MathF.Floor(remainingTime / 60f);
        int seconds = (int)MathF.Floor(remainingTime - minutes * 60);
        if (minutes == _shownMinutes && seconds == _shownSeconds) return;
        _shownMinutes = minutes;
        _shownSeconds = seconds;
        timerText!.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
