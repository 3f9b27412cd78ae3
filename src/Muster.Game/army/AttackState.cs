using System.Diagnostics;

namespace Muster.Game;

/// <summary>
/// The army fights: each soldier without a live target is given an enemy soldier (any soldier of
/// the first enemy army found) or, with no enemy soldier near, the first enemy building found.
/// The attack ends when nothing of the enemy is left within the enemy radius.
/// </summary>
public class AttackState : ArmyState
{
    /// <summary>The frame profile's name for handing out targets.</summary>
    public const string TARGETS = "attack state: handing out targets";

    /// <summary>Declared with the state; the state reaches its army through the machine.</summary>
    public ArmyGridController? armyGridController;

    /// <summary>Seconds spent in the attack state over every visit; never reset.</summary>
    public float timer;

    /// <summary><see cref="timer"/> must exceed this before the state hands out new targets.</summary>
    public float checkDelay = 0.5f;

    [NonSerialized] private readonly ArmyScan _scan = new();
    [NonSerialized] private readonly EnemyScanJob _enemyScan = new();
    [NonSerialized] private readonly TargetNeedJob _targetNeeds = new();

    public override void Begin(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        ScanEnemies(army, out SoldierBase? soldier, out BuildingController? building);
        if (soldier == null && building == null) return;
        HandOutTargets(army, soldier, building);
        army.SetSoldiersAttack();
    }

    public override void Run(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        timer += Time.deltaTime;
        ScanEnemies(army, out SoldierBase? soldier, out BuildingController? building);
        // The frame goes on after the request; with nothing found there is nothing left to hand out.
        if (soldier == null && building == null) armyStateMachine.ChangeState(armyStateMachine.idleState);
        if (timer > checkDelay) HandOutTargets(army, soldier, building);
    }

    /// <summary>Every soldier gets a grid point again, the nearest soldier the nearest point.</summary>
    public override void End(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        armyStateMachine.armyGridController.RegroupUsingClosestPoint();
    }

    // Enemy soldiers first, from the army of the first one found; buildings only when no soldier is near.
    private void HandOutTargets(ArmyGridController army, SoldierBase? soldier, BuildingController? building)
    {
        FrameProfile? profile = FrameProfile.active;
        long start = profile is null ? 0 : Stopwatch.GetTimestamp();
        GiveTargets(army, soldier, building);
        profile?.AddSection(TARGETS, Stopwatch.GetTimestamp() - start);
    }

    private void GiveTargets(ArmyGridController army, SoldierBase? soldier, BuildingController? building)
    {
        List<SoldierBase> own = army.Soldiers;
        if (soldier != null)
        {
            ArmyGridController? enemy = soldier.ArmyGridController;
            if (enemy == null) return;
            List<SoldierBase> enemySoldiers = enemy.Soldiers;
            // Which soldiers need a target is looked up on the workers; the draws stay in list order here.
            _targetNeeds.Mark(own);
            bool[] needs = _targetNeeds.needs;
            for (int i = 0; i < own.Count; i++)
            {
                if (needs[i] && own[i].Target == null) own[i].Target = GetRandomAttackable(enemySoldiers);
            }
        }
        else if (building != null)
        {
            for (int i = 0; i < own.Count; i++)
            {
                if (own[i].Target == null) own[i].Target = building;
            }
        }
    }

    // The enemy query around the army centre, read twice: the first soldier on its colliders, and
    // the first building on them (houses and towers alike), each in query order. Only those two
    // are ever used, so the rest of the query is not gathered into lists.
    private void ScanEnemies(ArmyGridController army, out SoldierBase? soldier, out BuildingController? building)
    {
        _scan.Query(army.ArmyCenterPosition(), army.EnemyCheckRadius, army.EnemyLayerMask);
        _enemyScan.FindFirst(_scan, out soldier, out building);
        _scan.Clear();
    }

    private static SoldierBase? GetRandomAttackable(List<SoldierBase> attackables)
    {
        if (attackables.Count == 0) return null;
        return attackables[Random.Range(0, attackables.Count)];
    }
}
