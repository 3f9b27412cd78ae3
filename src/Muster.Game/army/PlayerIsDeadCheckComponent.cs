namespace Muster.Game;

/// <summary>Ends the match as lost when the player's army has no soldiers while the match runs.</summary>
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

    protected override void Update()
    {
        GameTimer? timer = GameTimer.Instance;
        if (timer == null || !timer.canPlay || armyGridController.Soldiers.Count != 0) return;
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board != null) board.AnnounceWinner(true);
    }
}
