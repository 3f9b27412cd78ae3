/*
 * Resolves the canvas hierarchy into fields once, in Start, then uses those fields to switch
 * canvases and wire buttons. Awake claims the static instance and subscribes to the win and lose
 * events; OnDisable unsubscribes. The win and lose panels only become visible through those
 * events, and leaving the level is left to the buttons, which go through the scene-end event or
 * the scene system. The child order of the canvas is part of the contract: moving a child changes
 * what a field refers to.
 */
namespace Muster.Game;

/// <summary>
/// The scene's screen-level interface: finds the parts of the canvas by their fixed child paths,
/// shows the logo, loading or in-game canvas for the scene type, wires the next-level, restart and
/// lose buttons, and shows the win or lose panel on the win or lose event.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The scene's UI manager.</summary>
    public static UIManager? instance;

    /// <summary>
    /// Root of all the paths below; it has to be set before Start, because Child throws without it.
    /// </summary>
    public GameObject? gameCanvas;
    /// <summary>
    /// The two joystick fields are not filled by ReferenceSetter and keep what the scene gives
    /// them.
    /// </summary>
    public GameObject? innerJoystick;
    public GameObject? outerJoystick;
    /// <summary>
    /// From here down, ReferenceSetter overwrites each field in Start, so a value assigned in the
    /// scene does not last.
    /// </summary>
    public GameObject? logoCanvas;
    public GameObject? loadingCanvas;
    public GameObject? inGameCanvas;
    public GameObject? nonRestrictedInGameCanvas;
    public GameObject? levelEndBackGround;
    public GameObject? winGameBackground;
    public GameObject? loseGameBackfround;
    public GameObject? storeBackground;
    public GameObject? bannerBackground;
    public GameObject? settingsTab;
    public GameObject? totalCoinParentObject;
    public GameObject? restrictedInGameCanvas;
    public GameObject? preGameParent;
    public GameObject? inGameParent;
    public GameObject? endGameParent;
    public GameObject? storeParent;
    public GameObject? tutorialParent;
    public GameObject? preGameTutorialParent;
    public GameObject? inGameProgressPrent;
    public GameObject? healthBarParent;
    public GameObject? winGameParent;
    public GameObject? loseGameParent;
    public GameObject? unlockedItemBackground;
    public GameObject? unlockedItemParent;
    public Text? totalCoinText;
    public Text? levelNumberText;
    public Button? storeOpenButton;
    public Button? storeCloseButton;
    public Button? restartButton;
    public Button? skipLevelButton;
    public Button? settingsButton;
    public Button? startButtonFullScreen;
    public Button? startButtonSmall;
    public Button? nexLevelButton;
    public Button? loseLevelButton;

    protected override void Awake()
    {
        // A second manager destroys its object and returns before subscribing, so it never reacts
        // to a win or loss.
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        EventSetter(true);
    }

    protected override void Start()
    {
        // Must run first: the next two calls use the found fields without null checks. If a part
        // is missing, the exception ends Start here and no canvas is switched or button wired.
        ReferenceSetter();
        CanvasSetter();
        ButtonSetter();
    }

    protected override void OnDisable() => EventSetter(false);

    /// <summary>Finds every part below <see cref="gameCanvas"/> by child indices; a missing part stops here with an error naming its path.</summary>
    public void ReferenceSetter()
    {
        logoCanvas = Child("0");
        loadingCanvas = Child("1");
        inGameCanvas = Child("2");
        restrictedInGameCanvas = Child("2/1");
        preGameParent = Child("2/1/0");
        startButtonFullScreen = Part<Button>("2/1/0/0");
        startButtonSmall = Part<Button>("2/1/0/1");
        preGameTutorialParent = Child("2/1/0/2");
        inGameParent = Child("2/1/1");
        inGameProgressPrent = Child("2/1/1/0");
        healthBarParent = Child("2/1/1/1");
        endGameParent = Child("2/1/2");
        winGameParent = Child("2/1/2/0");
        nexLevelButton = Part<Button>("2/1/2/0/0");
        loseGameParent = Child("2/1/2/1");
        loseLevelButton = Part<Button>("2/1/2/1/0");
        unlockedItemParent = Child("2/1/2/2/0");
        levelNumberText = Part<Text>("2/1/5/0/1");
        nonRestrictedInGameCanvas = Child("2/0");
        storeParent = Child("2/1/3");
        tutorialParent = Child("2/1/4");
        winGameBackground = Child("2/0/0/0");
        loseGameBackfround = Child("2/0/0/1");
        levelEndBackGround = Child("2/0/0/2");
        storeBackground = Child("2/0/0/3");
        unlockedItemBackground = Child("2/0/0/4");
        bannerBackground = Child("2/0/0/5");
        settingsTab = Child("2/0/1/4");
        totalCoinParentObject = Child("2/0/2");
        totalCoinText = Part<Text>("2/0/2/1");
        storeOpenButton = Part<Button>("2/0/1/0");
        storeCloseButton = Part<Button>("2/0/1/1");
        restartButton = Part<Button>("2/0/1/2");
        skipLevelButton = Part<Button>("2/0/1/3");
        settingsButton = Part<Button>("2/0/1/4/1");
    }

    /// <summary>
    /// Walks down from the canvas one zero-based index at a time. "2/1/0" takes the canvas's third
    /// child, then that one's second child, then its first. Only a missing index is detected; after
    /// a reorder, a different object at the same index is returned without an error.
    /// </summary>
    private GameObject Child(string path)
    {
        if (gameCanvas == null) throw new InvalidOperationException($"{name}: UIManager has no game canvas set.");
        Transform t = gameCanvas.transform;
        foreach (string part in path.Split('/'))
        {
            int index = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
            if (index >= t.childCount)
                throw new InvalidOperationException($"{name}: the game canvas \"{gameCanvas.name}\" has no child at {path} (\"{t.name}\" has {t.childCount} children).");
            t = t.GetChild(index);
        }
        return t.gameObject;
    }

    /// <summary>
    /// Adds a type check to Child: a path that leads to an object lacking the component throws
    /// instead of leaving a null field.
    /// </summary>
    private T Part<T>(string path) where T : Component
    {
        GameObject go = Child(path);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"{name}: \"{go.name}\" at {path} below the game canvas has no {typeof(T).Name}.");
    }

    /// <summary>Shows the canvas of the scene's type; a scene of type None keeps what the scene set.</summary>
    public void CanvasSetter()
    {
        // The scene system registers itself in Awake, so it can be read here in Start. Without one
        // the type counts as None and the canvases stay as they are.
        SceneTypes type = SceneSystem.instance != null ? SceneSystem.instance.sceneType : SceneTypes.None;
        if (type == SceneTypes.None) return;
        logoCanvas!.SetActive(type == SceneTypes.Logo);
        loadingCanvas!.SetActive(type == SceneTypes.Loading);
        inGameCanvas!.SetActive(type == SceneTypes.Game);
    }

    /// <summary>
    /// Clearing before adding keeps a repeated call from stacking listeners; two NextLevel
    /// listeners would skip a level. It also drops listeners added earlier by other code, such as
    /// RestartButton on the same button.
    /// </summary>
    public void ButtonSetter()
    {
        nexLevelButton!.onClick.RemoveAllListeners();
        nexLevelButton.onClick.AddListener(NextLevel);
        restartButton!.onClick.RemoveAllListeners();
        restartButton.onClick.AddListener(Restart);
        loseLevelButton!.onClick.RemoveAllListeners();
        // Raises the scene end without touching the stored level, so the same level loads again.
        loseLevelButton.onClick.AddListener(EventManager.SceneEndEvent);
    }

    private static void NextLevel()
    {
        // The new number is stored before the event, since the scene system picks the scene from
        // the stored level and SDKManager subtracts one for its win line. After winning level 4, 5
        // is stored, the log names Level_004 and level 5 loads.
        PreferenceManager.SetCurrentLevel(PreferenceManager.CurrentLevel() + 1);
        EventManager.SceneEndEvent();
    }

    /// <summary>
    /// Goes straight to the scene system, so SDKManager writes no level-end line for a restart.
    /// </summary>
    private static void Restart()
    {
        if (SceneSystem.instance != null) SceneSystem.instance.RestartGame();
        else Debug.LogError("Restart pressed, but the scene has no scene system.");
    }

    private void EventSetter(bool enable)
    {
        if (enable)
        {
            EventManager.OnWin += LevelWinUIManager;
            EventManager.OnLose += LevelLoseUIManager;
        }
        else
        {
            EventManager.OnWin -= LevelWinUIManager;
            EventManager.OnLose -= LevelLoseUIManager;
        }
    }

    /// <summary>
    /// Null checks are needed because the subscription starts in Awake, while the panels are only
    /// looked up in Start.
    /// </summary>
    public void LevelWinUIManager()
    {
        if (winGameBackground != null) winGameBackground.SetActive(true);
        if (winGameParent != null) winGameParent.SetActive(true);
    }

    public void LevelLoseUIManager()
    {
        if (loseGameBackfround != null) loseGameBackfround.SetActive(true);
        if (loseGameParent != null) loseGameParent.SetActive(true);
    }
}
