using System.Globalization;

namespace Muster.Game;

/// <summary>
/// The level's menus over the match. Esc, P or the gamepad's start button (read as the Pause key),
/// the Menu button, or the window losing focus pause the match: game time stops (so do routines
/// and tweens on game time; the interface, on real time, still runs) and the pause menu offers
/// Resume, Restart, Settings and Quit to desktop (which asks first). Esc steps back out of a
/// menu. While the results screen shows, the world behind it is frozen too, its card comes in
/// with a short animation and a Settings button sits beside it. When the scene ends (Next, Retry,
/// Restart) a plain cover hides the panels that close the scene until the next one draws.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    private const float ENTRANCE_SECONDS = 0.35f;
    private const float ENTRANCE_FROM = 0.6f;
    private const float VOLUME_STEP = 0.1f;

    public static PauseMenu? instance;

    public Button? menuButton;
    public GameObject? pausePanel;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? settingsButton;
    public Button? quitButton;

    public GameObject? confirmPanel;
    public Button? confirmQuitButton;
    public Button? cancelQuitButton;

    public GameObject? settingsPanel;
    public Button? settingsBackButton;
    public Button? masterDown, masterUp, musicDown, musicUp, effectsDown, effectsUp;
    public Text? masterText, musicText, effectsText;
    public Button? fullscreenButton, frameCapButton, multisamplingButton, frameRateButton;

    /// <summary>Opens the settings from the results screen; shown only while it is.</summary>
    public Button? resultsSettingsButton;

    /// <summary>Shown once the scene has ended, over everything, until the next scene draws.</summary>
    public GameObject? cover;

    [NonSerialized] private bool _resultsShown;
    [NonSerialized] private float _entrance = -1f;
    [NonSerialized] private Transform? _card;

    /// <summary>True while the pause menu, its settings or the quit question is open.</summary>
    public bool isPaused { get; private set; }

    /// <summary>True while the results screen shows.</summary>
    public bool resultsShown => _resultsShown;

    /// <summary>Pauses the match of the current level scene, if there is one (the window lost focus).</summary>
    public static void PauseCurrent()
    {
        if (instance != null) instance!.Pause();
    }

    protected override void Awake()
    {
        instance = this;
        Wire(menuButton, Pause);
        Wire(resumeButton, Resume);
        Wire(restartButton, Restart);
        Wire(settingsButton, () => Show(settingsPanel));
        Wire(quitButton, () => Show(confirmPanel));
        Wire(confirmQuitButton, Application.Quit);
        Wire(cancelQuitButton, () => Show(pausePanel));
        Wire(settingsBackButton, BackFromSettings);
        Wire(resultsSettingsButton, () => { isPaused = true; Show(settingsPanel); });
        Wire(masterDown, () => GameSettings.masterVolume = Step(GameSettings.masterVolume, -VOLUME_STEP));
        Wire(masterUp, () => GameSettings.masterVolume = Step(GameSettings.masterVolume, VOLUME_STEP));
        Wire(musicDown, () => GameSettings.musicVolume = Step(GameSettings.musicVolume, -VOLUME_STEP));
        Wire(musicUp, () => GameSettings.musicVolume = Step(GameSettings.musicVolume, VOLUME_STEP));
        Wire(effectsDown, () => GameSettings.effectsVolume = Step(GameSettings.effectsVolume, -VOLUME_STEP));
        Wire(effectsUp, () => GameSettings.effectsVolume = Step(GameSettings.effectsVolume, VOLUME_STEP));
        Wire(fullscreenButton, () => GameSettings.fullscreen = !GameSettings.fullscreen);
        Wire(frameCapButton, () => GameSettings.frameCap = (FrameCap)(((int)GameSettings.frameCap + 1) % 4));
        Wire(multisamplingButton, () => GameSettings.multisampling = !GameSettings.multisampling);
        Wire(frameRateButton, () => GameSettings.showFrameRate = !GameSettings.showFrameRate);
    }

    protected override void OnEnable()
    {
        EventManager.OnSceneEnd += CoverScene;
        GameSettings.changed += ShowSettings;
    }

    protected override void OnDisable()
    {
        EventManager.OnSceneEnd -= CoverScene;
        GameSettings.changed -= ShowSettings;
    }

    protected override void Start()
    {
        Show(null);
        if (cover != null) cover!.SetActive(false);
        if (resultsSettingsButton != null) resultsSettingsButton!.gameObject.SetActive(false);
        ShowSettings();
        // The match's own panels keep the markers out too.
        if (LeaderboardManager.Instance != null) KeepOut(LeaderboardManager.Instance!.gameObject);
        if (GameTimer.Instance != null) KeepOut(GameTimer.Instance!.gameObject);
        ApplyTime();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        ScreenAreas.modalOpen = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.Pause)) Back();
        WatchResults();
        if (_resultsShown && LevelEndUI.Instance != null) LevelEndUI.Instance!.RefreshFigures();
        AnimateEntrance();
    }

    /// <summary>Opens the pause menu (nothing changes when a menu is already open).</summary>
    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        Show(pausePanel);
    }

    public void Resume()
    {
        isPaused = false;
        Show(null);
    }

    /// <summary>Esc: pauses, steps back from the settings or the quit question, or resumes.</summary>
    public void Back()
    {
        if (!isPaused) Pause();
        else if (IsShown(settingsPanel)) BackFromSettings();
        else if (IsShown(confirmPanel)) Show(pausePanel);
        else Resume();
    }

    private void BackFromSettings()
    {
        // Settings opened from the results screen go back to it.
        if (_resultsShown && !IsShown(pausePanel) && resultsSettingsButton != null) Resume();
        else Show(pausePanel);
    }

    private void Restart()
    {
        Resume();
        if (SceneSystem.instance != null)
        {
            CoverScene();
            SceneSystem.instance.RestartGame();
        }
        else Debug.LogError("Restart pressed in the pause menu, but the scene has no scene system.");
    }

    private void CoverScene()
    {
        if (cover != null) cover!.SetActive(true);
        // The next scene runs on the normal clock.
        Time.timeScale = 1f;
        ScreenAreas.modalOpen = true;
    }

    /// <summary>Shows one of the menu panels (or none) and stops or restarts game time to match.</summary>
    private void Show(GameObject? panel)
    {
        SetShown(pausePanel, panel);
        SetShown(confirmPanel, panel);
        SetShown(settingsPanel, panel);
        if (panel == null) isPaused = false;
        ApplyTime();
    }

    private static void SetShown(GameObject? part, GameObject? shown)
    {
        if (part != null) part!.SetActive(ReferenceEquals(part, shown));
    }

    private static bool IsShown(GameObject? part) => part != null && part!.activeSelf;

    private void ApplyTime()
    {
        bool covered = cover != null && cover!.activeSelf;
        if (!covered) Time.timeScale = isPaused || _resultsShown ? 0f : 1f;
        ScreenAreas.modalOpen = isPaused || _resultsShown || covered;
        if (menuButton != null) menuButton!.gameObject.SetActive(!isPaused && !_resultsShown);
        if (resultsSettingsButton != null) resultsSettingsButton!.gameObject.SetActive(_resultsShown && !isPaused);
    }

    /// <summary>The results screen freezes the world while it shows and comes in with an animation.</summary>
    private void WatchResults()
    {
        LevelEndUI? end = LevelEndUI.Instance;
        bool shown = end != null && end!.leaderboardUI != null && end.leaderboardUI!.activeInHierarchy;
        if (shown == _resultsShown) return;
        _resultsShown = shown;
        if (shown)
        {
            _card = end!.leaderboardUI!.transform.Find("Card");
            _entrance = 0f;
        }
        ApplyTime();
    }

    private void AnimateEntrance()
    {
        if (_entrance < 0f || _card == null) return;
        _entrance += Time.unscaledDeltaTime;
        float t = Math.Clamp(_entrance / ENTRANCE_SECONDS, 0f, 1f);
        // Ease out with a slight overshoot.
        const float c = 1.70158f;
        float u = t - 1f;
        float eased = 1f + (c + 1f) * u * u * u + c * u * u;
        float s = ENTRANCE_FROM + (1f - ENTRANCE_FROM) * eased;
        _card!.localScale = new Vector3(s, s, 1f);
        if (t >= 1f) _entrance = -1f;
    }

    /// <summary>Writes the settings' current values into the settings panel.</summary>
    private void ShowSettings()
    {
        SetText(masterText, "Master volume " + Percent(GameSettings.masterVolume));
        SetText(musicText, "Music volume " + Percent(GameSettings.musicVolume));
        SetText(effectsText, "Effects volume " + Percent(GameSettings.effectsVolume));
        SetLabel(fullscreenButton, "Fullscreen: " + OnOff(GameSettings.fullscreen));
        SetLabel(frameCapButton, "Frame cap: " + GameSettings.NameOf(GameSettings.frameCap));
        SetLabel(multisamplingButton, "Smooth edges: " + OnOff(GameSettings.multisampling) + " (next start)");
        SetLabel(frameRateButton, "Show frame rate: " + OnOff(GameSettings.showFrameRate));
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool v) => v ? "on" : "off";

    private static float Step(float v, float by) => Math.Clamp(MathF.Round((v + by) * 10f) / 10f, 0f, 1f);

    private static void SetText(Text? label, string text)
    {
        if (label != null && label!.text != text) label.text = text;
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button == null) return;
        SetText(button!.GetComponentInChildren<Text>(true), text);
    }

    private static void Wire(Button? button, Action action)
    {
        if (button != null) button!.onClick.AddListener(() => action());
    }

    private static void KeepOut(GameObject go)
    {
        if (go.GetComponent<KeepMarkersOut>() == null) go.AddComponent<KeepMarkersOut>();
    }
}
