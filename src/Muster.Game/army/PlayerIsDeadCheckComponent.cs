namespace Muster.Game;

/// <summary>Ends the match as lost when the player's army, once drawn up, has no soldiers while the match runs.</summary>
public class PlayerIsDeadCheckComponent : Behaviour
{
    /// <summary>The army on the same object, taken at start.</summary>
    public ArmyGridController armyGridController = null!;

    protected override void Start()
    {
        armyGridController = GetComponent<ArmyGridController>()!;
        if (armyGridController != null) return;
        Debug.LogError($"PlayerIsDeadCheckComponent on \"{name}\" is missing an ArmyGridController on its object; the check is disabled.", this);
        enabled = false;
    }

    // The army has had soldiers: before its starting soldiers arrive (a press in a level's first
    // frames starts the match) an empty army is not yet beaten.
    [NonSerialized] private bool _drawnUp;

    protected override void Update()
    {
        if (armyGridController.Soldiers.Count > 0) _drawnUp = true;
        GameTimer? timer = GameTimer.Instance;
        if (timer == null || !timer.canPlay || !_drawnUp || armyGridController.Soldiers.Count != 0) return;
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board != null) board.AnnounceWinner(true);
    }
}
