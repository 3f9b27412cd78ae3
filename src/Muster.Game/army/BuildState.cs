namespace Muster.Game;

/// <summary>
/// The army builds: every soldier is sent to a grid point of the building site nearest the army
/// root, to build it there. An enemy coming near turns the army to attack.
/// </summary>
public class BuildState : ArmyState
{
    [NonSerialized] private readonly ArmyScan _scan = new();

    public override void Begin(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        BuildingGridController? grid = GetClosestBuildingInRange(army);
        if (grid == null) return;
        grid.occupiedGridPoints.Clear();
        BuildingController site = grid.BuildingController;

        // Soldiers earlier in the list get the free points nearer to them first.
        List<SoldierBase> soldiers = army.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            SoldierBase s = soldiers[i];
            s.SoldierMovementComponent.MoveTarget = grid.ReturnClosestGridPoint(s.transform.position);
            s.SoldierBuildComponent.BuildTarget = site;
            s.SoldierMovementComponent.MovingToBuild = true;
            s.SoldierState = SoldierBase.ESoldierState.Moving;
            s.SetAnimationState(ConstantContainer.AnimationName.RUN_ANIM);
            s.StopAttackCoroutine();
        }
    }

    public override void Run(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        if (!CheckForAttackable(army.ArmyCenterPosition(), army.EnemyCheckRadius, army.EnemyLayerMask)) return;
        Debug.Log("There's an enemy near");
        armyStateMachine.ChangeState(armyStateMachine.attackState);
    }

    // The building grid of the site in range nearest the army root (not the army centre); equal
    // distances keep query order.
    private BuildingGridController? GetClosestBuildingInRange(ArmyGridController gridController)
    {
        int n = _scan.Query(gridController.ArmyCenterPosition(), gridController.BuildableCheckRadius, gridController.BuildableLayerMask);
        Vector3 root = gridController.transform.position;
        int nearestIndex = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.Distance(_scan[i].transform.position, root);
            if (nearestIndex >= 0 && !(d < best)) continue;
            nearestIndex = i;
            best = d;
        }
        if (nearestIndex < 0) return null;
        Collider nearest = _scan[nearestIndex];
        _scan.Clear();

        BuildingController? site = nearest.GetComponentInParent<BuildingController>();
        if (site == null)
        {
            Debug.LogError($"BuildState of army \"{gridController.name}\": \"{nearest.name}\" lies on a building-site layer but has no BuildingController; nothing is built.");
            return null;
        }
        BuildingGridController? grid = site!.GetCurrentBuildingGridController();
        if (grid == null)
        {
            Debug.LogError($"BuildState of army \"{gridController.name}\": building site \"{site.name}\" has no building grid for its current type; nothing is built.");
            return null;
        }
        return grid;
    }

    private static bool CheckForAttackable(Vector3 position, float radius, LayerMask layerMask) => ArmyScan.Check(position, radius, layerMask);
}
