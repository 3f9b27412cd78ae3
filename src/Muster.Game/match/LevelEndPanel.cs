namespace Muster.Game;

/// <summary>
/// The results screen's Next and Retry buttons. Next raises the win event, stores the next level
/// and raises the scene-end event; Retry raises the lose event and the scene-end event. Each button
/// works once per screen. The win and lose events show the matching panel.
/// </summary>
public class LevelEndPanel : Behaviour
{
    [SerializeField] private GameObject? _winPanel;

    [SerializeField] private GameObject? _losePanel;

    [SerializeField] private Button? _nextButton;

    [SerializeField] private Button? _retryButton;

    /// <summary>The Next button the panel was given; null when it has none.</summary>
    public Button? NextButton => _nextButton;

    /// <summary>The Retry button the panel was given; null when it has none.</summary>
    public Button? RetryButton => _retryButton;

    protected override void Awake()
    {
        if (_nextButton == null || _retryButton == null)
        {
            Debug.LogError($"LevelEndPanel on \"{name}\": \"{(_nextButton == null ? nameof(_nextButton) : nameof(_retryButton))}\" is missing; it is disabled.");
            enabled = false;
            return;
        }
        _nextButton!.onClick.AddListener(NextLevel);
        _retryButton!.onClick.AddListener(RetryLevel);
    }

    protected override void OnEnable()
    {
        EventManager.OnWin += ShowWinUI;
        EventManager.OnLose += ShowLoseUI;
    }

    protected override void OnDisable()
    {
        EventManager.OnWin -= ShowWinUI;
        EventManager.OnLose -= ShowLoseUI;
    }

    /// <summary>Next: win event (listeners see the finished level's number), next level stored, scene-end event.</summary>
    public void NextLevel()
    {
        if (_nextButton != null) _nextButton!.interactable = false;
        EventManager.WinEvent();
        PreferenceManager.SetCurrentLevel(PreferenceManager.CurrentLevel() + 1);
        EventManager.SceneEndEvent();
    }

    /// <summary>Retry: lose event, then scene-end event; the stored level stays.</summary>
    public void RetryLevel()
    {
        if (_retryButton != null) _retryButton!.interactable = false;
        EventManager.LoseEvent();
        EventManager.SceneEndEvent();
    }

    public void ShowWinUI()
    {
        if (_winPanel != null) _winPanel!.SetActive(true);
    }

    public void ShowLoseUI()
    {
        if (_losePanel != null) _losePanel!.SetActive(true);
    }
}
