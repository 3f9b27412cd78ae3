using System.Diagnostics;

namespace Muster.Game;

/// <summary>
/// The army is being steered: grid points follow the army body on their springs, soldiers walk
/// after them, and every neutral soldier within the recruitment radius joins.
/// </summary>
public class MoveState : ArmyState
{
    /// <summary>The frame profile's name for taking in the recruits a query found.</summary>
    public const string RECRUITING = "move state: taking in recruits";

    [NonSerialized] private readonly ArmyScan _scan = new();
    [NonSerialized] private readonly List<SoldierBase> _recruits = new();

    public override void Begin(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        if (army.isDead) return;
        Debug.Log("MoveState");
        army.RegroupUsingClosestPoint();

        List<Rigidbody> bodies = army.GridPointRigidbodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].isKinematic = false;

        List<SoldierBase> soldiers = army.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            SoldierBase s = soldiers[i];
            s.SoldierBuildComponent.BuildTarget = null;
            s.SoldierState = SoldierBase.ESoldierState.Moving;
            s.SetAnimationState(ConstantContainer.AnimationName.RUN_ANIM);
            s.SoldierMovementComponent.MovingToBuild = false;
            s.StopAttackCoroutine();
        }
    }

    public override void Run(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        if (army.isDead) return;
        if (!IsNeutralSoldierNearby(armyStateMachine))
        {
            Debug.Log("Searching for neutral soldier");
            return;
        }
        FrameProfile? profile = FrameProfile.active;
        long start = profile is null ? 0 : Stopwatch.GetTimestamp();
        List<SoldierBase> recruits = GetNearbyNeutralSoldiers();
        for (int i = 0; i < recruits.Count; i++) army.AddSoldier(recruits[i]);
        recruits.Clear();
        profile?.AddSection(RECRUITING, Stopwatch.GetTimestamp() - start);
    }

    // The recruitment query; its colliders stay in the scan for GetNearbyNeutralSoldiers.
    private bool IsNeutralSoldierNearby(ArmyStateMachine armyStateMachine)
    {
        ArmyGridController army = armyStateMachine.armyGridController;
        return _scan.Query(army.ArmyCenterPosition(), army.SoldierCheckRadius, army.SoldierLayerMask) > 0;
    }

    // The soldiers of the last recruitment query, in query order. A soldier made this frame has not
    // linked its parts yet; it joins in a later frame.
    private List<SoldierBase> GetNearbyNeutralSoldiers()
    {
        List<SoldierBase> recruits = _recruits;
        recruits.Clear();
        for (int i = 0; i < _scan.count; i++)
        {
            SoldierBase? s = _scan[i].GetComponent<SoldierBase>();
            // Only a soldier nobody owns joins: a query may still hold one another army took in
            // earlier this frame.
            if (s != null && s.SoldierMovementComponent != null && s.ArmyGridController == null
                && s.SoldierType == SoldierBase.ESoldierType.Neutral && s.SoldierState != SoldierBase.ESoldierState.Dead) recruits.Add(s!);
        }
        _scan.Clear();
        return recruits;
    }
}
