namespace Muster.Game;

/// <summary>
/// Raises the soldier's building site: while the soldier is Building it turns to the site and
/// adds the soldier's build power every build interval; the step that completes the site fills
/// it and sends the army back to idle.
/// </summary>
public class SoldierBuildComponent : Behaviour
{
    [SerializeField] private SoldierBase _soldierBase = null!;
    [SerializeField] private BuildingController? _buildTarget;

    /// <summary>Time gathered towards the next build step; kept when the soldier stops building.</summary>
    public float timer;

    public SoldierBase SoldierBase
    {
        get => _soldierBase;
        set
        {
            _soldierBase = value;
            wantsUpdate = true;
        }
    }

    /// <summary>The site being built; set by the build state, cleared by the move state and by the completing step.</summary>
    public BuildingController? BuildTarget
    {
        get => _buildTarget;
        set
        {
            _buildTarget = value;
            // Without a site the component rests off the frame's update walk; a site calls it back.
            if (!ReferenceEquals(value, null)) wantsUpdate = true;
        }
    }

    protected override void Update()
    {
        // Most soldiers have no site, or are not building yet: nothing to do until a site or the
        // Building state calls the component back (BuildTarget, SoldierBase.SoldierState), so it
        // leaves the frame's update walk until then.
        BuildingController? site = _buildTarget;
        SoldierBase soldier = _soldierBase;
        if (ReferenceEquals(site, null) || soldier == null || soldier.SoldierState != SoldierBase.ESoldierState.Building || site == null)
        {
            wantsUpdate = false;
            return;
        }

        transform.LookAt(site!.transform.position, Vector3.UnitY);
        timer += Time.deltaTime;
        if (timer >= soldier.BuildInterval)
        {
            timer = 0f;
            Build();
        }
    }

    /// <summary>One build step: power first, then colour, then the army to reward; a complete site ends the build.</summary>
    private void Build()
    {
        SoldierBase soldier = _soldierBase;
        BuildingController site = _buildTarget!;
        // The site may have been completed since this soldier was sent to it, by another soldier
        // of its army in this frame or by another army: a finished building takes no more build
        // points, so the build ends here as it does for the completing step.
        if (!site.IsFree() || site.CanAttack())
        {
            EndBuild();
            return;
        }
        site.ModifyHealth(soldier.BuildPower, soldier.SoldierType);
        site.SetBuildingMaterial(soldier.ColorIndex);
        site.armyToGiveSoldiers = soldier.ArmyGridController;
        if (!site.CanAttack()) return;

        site.Health = site.MaxHealth;
        EndBuild();
    }

    // The build is over: no site, and the army goes back to idle, which stands every builder of it down.
    private void EndBuild()
    {
        _buildTarget = null;
        ArmyGridController? army = _soldierBase.ArmyGridController;
        if (army == null) return;
        ArmyStateMachine machine = army!.StateMachine;
        if (machine != null) machine.ChangeState(machine.idleState);
    }
}
