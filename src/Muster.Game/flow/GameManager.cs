namespace Muster.Game;

/// <summary>
/// The level's game manager: remembers whether the current level was won (for the analytics lines)
/// and hosts the delayed actions of the utilities.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The game manager of the running scene.</summary>
    public static GameManager? instance;

    /// <summary>Scene flag; nothing reads it.</summary>
    public bool hasTutorial;

    /// <summary>Whether the current level ended in a win; false until the win event.</summary>
    public bool didWin;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        EventSetter(true);
    }

    protected override void Start() => didWin = false;

    protected override void OnDisable() => EventSetter(false);

    private void EventSetter(bool enable)
    {
        if (enable)
        {
            EventManager.OnWin += WinGameManager;
            EventManager.OnLose += LoseGameManager;
        }
        else
        {
            EventManager.OnWin -= WinGameManager;
            EventManager.OnLose -= LoseGameManager;
        }
    }

    private void WinGameManager() => didWin = true;

    private void LoseGameManager() => didWin = false;
}
