namespace Muster.Game;

/// <summary>
/// Short hints for the first two levels, each shown at the moment it matters and only once per
/// player (stored in the preferences as soon as it shows): recruiting when the army first walks,
/// building when it first stands still after recruiting, what buildings do when it first builds,
/// and attacking smaller armies early in level 2. A hint sits in a small box near the top, away
/// from the army and the joystick; a press on it, or a few seconds, dismisses it; it hides under
/// the menus and the results screen.
/// </summary>
public sealed class LevelHints : Behaviour
{
    public const string PREF_PREFIX = "Hint.";
    public const float SHOWN_SECONDS = 6f;

    /// <summary>Seconds of play in level 2 before the attack hint.</summary>
    public const float ATTACK_HINT_AFTER = 3f;

    public static readonly (string id, string text)[] hints =
    {
        ("join", "Grey soldiers join you when you walk into them"),
        ("build", "Stand still by a free site to build"),
        ("buildings", "Houses make soldiers, towers shoot"),
        ("attack", "Attack smaller armies"),
    };

    public GameObject? box;
    public Text? label;
    public Button? dismissButton;

    [NonSerialized] private int _showing = -1;
    [NonSerialized] private float _shownFor;
    [NonSerialized] private float _played;

    /// <summary>The index in <see cref="hints"/> of the hint on screen, or -1.</summary>
    public int showing => _showing;

    /// <summary>The preference key that marks a hint as seen.</summary>
    public static string KeyOf(string id) => PREF_PREFIX + id;

    protected override void Awake()
    {
        if (dismissButton != null) dismissButton!.onClick.AddListener(Dismiss);
    }

    protected override void Start()
    {
        if (box != null) box!.SetActive(false);
    }

    protected override void Update()
    {
        bool covered = ScreenAreas.modalOpen;
        if (_showing >= 0)
        {
            if (box != null && box!.activeSelf == covered) box.SetActive(!covered);
            if (covered) return;
            _shownFor += Time.unscaledDeltaTime;
            if (_shownFor >= SHOWN_SECONDS) Dismiss();
            return;
        }
        if (covered) return;
        int level = PreferenceManager.CurrentLevel();
        if (level > 2) return;
        GameTimer? timer = GameTimer.Instance;
        if (timer == null || !timer!.canPlay) return;
        _played += Time.deltaTime;
        ArmyGridController? player = Player();
        if (player == null) return;
        ArmyStateMachine sm = player!.StateMachine;
        ArmyState? state = sm != null ? sm.currentState : null;
        if (level == 1 && state == sm!.moveState) TryShow(0);
        else if (level == 1 && state == sm!.idleState && Seen(0) && player.Soldiers.Count > player.initialArmySize) TryShow(1);
        else if (state == sm!.buildState) TryShow(2);
        else if (level == 2 && _played >= ATTACK_HINT_AFTER) TryShow(3);
    }

    public void Dismiss()
    {
        _showing = -1;
        if (box != null) box!.SetActive(false);
    }

    private void TryShow(int index)
    {
        if (Seen(index)) return;
        PlayerPrefs.SetInt(KeyOf(hints[index].id), 1);
        _showing = index;
        _shownFor = 0f;
        if (label != null) label!.text = hints[index].text;
        if (box != null) box!.SetActive(true);
    }

    private static bool Seen(int index) => PlayerPrefs.GetInt(KeyOf(hints[index].id), 0) == 1;

    private static ArmyGridController? Player()
    {
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board == null) return null;
        List<ArmyGridController> armies = board!.armies;
        for (int i = 0; i < armies.Count; i++)
        {
            if (armies[i].isPlayer) return armies[i];
        }
        return null;
    }
}
