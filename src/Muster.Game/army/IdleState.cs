namespace Muster.Game;

/// <summary>
/// The army stands: grid points stay where they are and soldiers stand still. After the army's
/// wait it scans every frame, enemies first, then free building sites.
/// </summary>
public class IdleState : ArmyState
{
    /// <summary>Seconds spent idle since the state last began.</summary>
    public float timer;

    /// <summary>Declared with the state; the state reaches its army through the machine.</summary>
    public ArmyGridController? armyGridController;

    public override void Begin(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        List<Rigidbody> bodies = army.GridPointRigidbodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].isKinematic = true;

        Debug.Log("IdleState Begin");

        List<SoldierBase> soldiers = army.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            SoldierBase s = soldiers[i];
            s.SoldierState = SoldierBase.ESoldierState.Idle;
            s.Target = null;
            s.SetAnimationState(ConstantContainer.AnimationName.IDLE_ANIM);
            s.StopAttackCoroutine();
        }
        timer = 0f;
    }

    public override void Run(ArmyStateMachine armyStateMachine)
    {
        ArgumentNullException.ThrowIfNull(armyStateMachine);
        ArmyGridController army = armyStateMachine.armyGridController;
        timer += Time.deltaTime;
        if (timer < army.TimeBeforeAction) return;

        // Both scans run every frame after the wait, whatever the first one finds. Nothing moves
        // between them, so they share one computation of the centre.
        Vector3 centre = army.ArmyCenterPosition();
        bool enemyNear = CheckForAttackable(centre, army.EnemyCheckRadius, army.EnemyLayerMask);
        bool siteNear = CheckForBuildable(centre, army.BuildableCheckRadius, army.BuildableLayerMask);
        if (enemyNear)
        {
            Debug.Log("There's an enemy near");
            armyStateMachine.ChangeState(armyStateMachine.attackState);
        }
        else if (siteNear)
        {
            Debug.Log("There's a buildable near");
            armyStateMachine.ChangeState(armyStateMachine.buildState);
        }
    }

    private static bool CheckForAttackable(Vector3 position, float radius, LayerMask layerMask) => ArmyScan.Check(position, radius, layerMask);

    private static bool CheckForBuildable(Vector3 position, float radius, LayerMask layerMask) => ArmyScan.Check(position, radius, layerMask);
}
