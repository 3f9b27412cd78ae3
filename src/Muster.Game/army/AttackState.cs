namespace Muster.Game;

/// <summary>
/// The army fights: each soldier without a live target is given an enemy soldier (any soldier of
/// the first enemy army found) or, with no enemy soldier near, the first enemy building found.
/// The attack ends when nothing of the enemy is left within the enemy radius.
/// </summary>
public class AttackState : ArmyState
{
    /// <summary>Declared with the state; the state reaches its army through the machine.</summary>
    public ArmyGridController? armyGridController;

    /// <summary>Seconds spent in the attack state over every visit; never reset.</summary>
    public float timer;

    /// <summary><see cref="timer"/> must exceed this before the state hands out new targets.</summary>
    public float checkDelay = 0.5f;

    [NonSerialized] private readonly ArmyScan _scan = new();
    [NonSerialized] private readonly List<SoldierBase> _attackables = new();
    [NonSerialized] private readonly List<BuildingController> _towers = new();

    public override void Begin(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        ScanEnemies(army, out List<SoldierBase> soldiers, out List<BuildingController> towers);
        if (soldiers.Count == 0 && towers.Count == 0) return;
        HandOutTargets(army, soldiers, towers);
        army.SetSoldiersAttack();
        Forget();
    }

    public override void Run(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        timer += Time.deltaTime;
        ScanEnemies(army, out List<SoldierBase> soldiers, out List<BuildingController> towers);
        // The frame goes on after the request; with nothing found there is nothing left to hand out.
        if (soldiers.Count == 0 && towers.Count == 0) armyStateMachine.ChangeState(armyStateMachine.idleState);
        if (timer > checkDelay) HandOutTargets(army, soldiers, towers);
        Forget();
    }

    /// <summary>Every soldier gets a grid point again, the nearest soldier the nearest point.</summary>
    public override void End(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        armyStateMachine.armyGridController.RegroupUsingClosestPoint();
    }

    // Enemy soldiers first, from the army of the first one found; buildings only when no soldier is near.
    private static void HandOutTargets(ArmyGridController army, List<SoldierBase> soldiers, List<BuildingController> towers)
    {
        List<SoldierBase> own = army.Soldiers;
        if (soldiers.Count > 0)
        {
            ArmyGridController? enemy = soldiers[0].ArmyGridController;
            if (enemy == null) return;
            List<SoldierBase> enemySoldiers = enemy.Soldiers;
            for (int i = 0; i < own.Count; i++)
            {
                if (own[i].Target == null) own[i].Target = GetRandomAttackable(enemySoldiers);
            }
        }
        else if (towers.Count > 0)
        {
            BuildingController building = towers[0];
            for (int i = 0; i < own.Count; i++)
            {
                if (own[i].Target == null) own[i].Target = building;
            }
        }
    }

    // The enemy query around the army centre, read twice: the soldiers on its colliders, and the
    // buildings on them (houses and towers alike), each in query order. Both readings used to make
    // the same query one after the other, with nothing moving in between; one query serves both.
    private void ScanEnemies(ArmyGridController army, out List<SoldierBase> soldiers, out List<BuildingController> towers)
    {
        soldiers = _attackables;
        towers = _towers;
        soldiers.Clear();
        towers.Clear();
        int n = _scan.Query(army.ArmyCenterPosition(), army.EnemyCheckRadius, army.EnemyLayerMask);
        for (int i = 0; i < n; i++)
        {
            Collider c = _scan[i];
            SoldierBase? s = c.GetComponent<SoldierBase>();
            if (s != null) soldiers.Add(s!);
            BuildingController? b = c.GetComponent<BuildingController>();
            if (b != null) towers.Add(b!);
        }
        _scan.Clear();
    }

    private static SoldierBase? GetRandomAttackable(List<SoldierBase> attackables)
    {
        if (attackables.Count == 0) return null;
        return attackables[Random.Range(0, attackables.Count)];
    }

    // The lists are the state's own buffers; drop their references once the frame's work is done.
    private void Forget()
    {
        _attackables.Clear();
        _towers.Clear();
    }
}
