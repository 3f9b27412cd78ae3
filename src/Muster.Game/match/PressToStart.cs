namespace Muster.Game;

/// <summary>
/// Hides the pre-game screen on the first press: a press while the screen shows raises the
/// game-start event, whose handler here hides the screen, so later presses raise nothing more.
/// </summary>
public class PressToStart : Behaviour
{
    /// <summary>The pre-game screen; may be absent.</summary>
    [SerializeField] private GameObject? _preGameCanvas;

    protected override void OnEnable() => EventManager.OnGameStart += TaskOnGameStart;

    protected override void OnDisable() => EventManager.OnGameStart -= TaskOnGameStart;

    protected override void Update()
    {
        if (!MatchInput.PressBegan()) return;
        if (_preGameCanvas != null && _preGameCanvas!.activeInHierarchy) EventManager.GameStartEvent();
    }

    /// <summary>Handler of the game-start event: hides the pre-game screen.</summary>
    public void TaskOnGameStart()
    {
        if (_preGameCanvas != null) _preGameCanvas!.SetActive(false);
    }
}
