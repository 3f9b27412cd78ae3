namespace Muster.Game;

/// <summary>
/// For recording: the Q key widens an army's enemy check to 40 whatever its size, so a fight
/// starts on cue.
/// </summary>
public class VideoAttackRangeSetter : Behaviour
{
    private const float WIDE_ENEMY_RADIUS = 40f;

    /// <summary>The army to change.</summary>
    public ArmyGridController? army;

    protected override void Start()
    {
        if (army != null) return;
        Debug.LogError($"VideoAttackRangeSetter on \"{name}\": \"army\" is missing; it is disabled.");
        enabled = false;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Q) || army == null) return;
        army!.EnemyCheckRadiusMin = WIDE_ENEMY_RADIUS;
        army.EnemyCheckRadiusMax = WIDE_ENEMY_RADIUS;
    }
}
