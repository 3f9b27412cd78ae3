namespace Muster.Game;

/// <summary>
/// The autoplay bot's finger on the results screen: it clicks Next after a win and Retry
/// otherwise, at the centre of the button's screen rectangle, one press and one release, and
/// tries again when the button still works a moment later (the click was missed). When the
/// wanted button is not offered in time it takes the other one, and says so once in the log.
/// </summary>
internal sealed class AutoplayResultsClicker
{
    // Waited for the wanted results button before the other one is taken.
    private const float BUTTON_PATIENCE_SECONDS = 3f;

    // A click that left its button working is tried again after this.
    private const float CLICK_RETRY_SECONDS = 1f;

    // Steps of a click on a results button.
    private const int CLICK_NONE = 0;
    private const int CLICK_PRESSED = 1;
    private const int CLICK_RELEASED = 2;
    private const int CLICK_DONE = 3;

    private bool _wantNext;
    private float _resultsTime;
    private int _clickStage;
    private float _clickWait;
    private Button? _clicked;
    private bool _reportedButtons;

    /// <summary>True while a match's results screen is up.</summary>
    public static bool Shown()
    {
        LevelEndUI? ui = LevelEndUI.Instance;
        if (ui == null) return false;
        GameObject? root = ui.leaderboardUI;
        return root != null && root.activeInHierarchy;
    }

    /// <summary>Forgets the last results screen.</summary>
    public void Reset()
    {
        _resultsTime = 0f;
        _clickStage = CLICK_NONE;
        _clickWait = 0f;
        _clicked = null;
        _reportedButtons = false;
    }

    /// <summary>Picks the button to go for: Next when the player won, Retry otherwise.</summary>
    public void Want(bool next) => _wantNext = next;

    /// <summary>One frame of <paramref name="dt"/> real seconds on the results screen of <paramref name="sceneName"/>: press, release, or wait.</summary>
    public void Step(InputFrame state, float dt, string? sceneName)
    {
        _resultsTime += dt;

        switch (_clickStage)
        {
            case CLICK_DONE:
                return;
            case CLICK_PRESSED:
                state.mouseButtons[0] = false;
                _clickStage = CLICK_RELEASED;
                _clickWait = 0f;
                return;
            case CLICK_RELEASED:
                // A button that took the click stops working; one that still works was missed.
                if (!Clickable(_clicked))
                {
                    _clickStage = CLICK_DONE;
                    return;
                }
                _clickWait += dt;
                if (_clickWait < CLICK_RETRY_SECONDS) return;
                break;
        }
        Button? button = PickButton(sceneName);
        if (button == null) return;
        Rect r = button.GetComponent<RectTransform>()!.GetScreenRect();
        state.mousePosition = AutoplayInputSource.ClampToScreen(r.center);
        state.mouseButtons[0] = true;
        _clicked = button;
        _clickStage = CLICK_PRESSED;
    }

    // Next after a win, Retry otherwise; the other one if the wanted one is not offered in time.
    private Button? PickButton(string? sceneName)
    {
        LevelEndPanel? panel = Object.FindObjectOfType<LevelEndPanel>();
        if (panel == null)
        {
            ReportButtons(sceneName, "no LevelEndPanel is active");
            return null;
        }
        Button? next = panel.NextButton;
        Button? retry = panel.RetryButton;
        Button? wanted = _wantNext ? next : retry;
        Button? other = _wantNext ? retry : next;
        if (Clickable(wanted)) return wanted;
        if (_resultsTime < BUTTON_PATIENCE_SECONDS) return null;
        if (Clickable(other))
        {
            ReportButtons(sceneName, $"the {(_wantNext ? "Next" : "Retry")} button of \"{panel.name}\" is not shown; the bot takes the other one");
            return other;
        }
        ReportButtons(sceneName, $"neither results button of \"{panel.name}\" is shown and working");
        return null;
    }

    private static bool Clickable(Button? b) => b != null && b.isActiveAndEnabled && b.interactable && b.GetComponent<RectTransform>() != null;

    private void ReportButtons(string? sceneName, string problem)
    {
        if (_reportedButtons) return;
        _reportedButtons = true;
        Debug.LogError($"Autoplay: on the results screen of scene \"{sceneName}\" {problem}.");
    }
}
