namespace Muster.Game;

/// <summary>
/// Walks the soldier towards its movement target (a grid point of its army or of a building
/// site) while it is Moving or Building, faces it along its army's look direction, and switches it
/// to Building when it has reached a build point.
/// </summary>
public class SoldierMovementComponent : Behaviour
{
    private const float BUILD_ARRIVAL_DISTANCE = 0.2f;

    // The turn of a soldier without an army: facing the zero vector.
    private static readonly Quaternion s_noArmyTurn = Mathq.LookRotation(Vector3.Zero, Vector3.UnitY);

    [SerializeField] private SoldierBase _soldierBase = null!;

    /// <summary>
    /// The point the soldier walks to; the soldier follows its current position. Set it through
    /// <see cref="MoveTarget"/>: a soldier with nothing to walk to rests off the frame, and the
    /// property (or a change of the soldier's state) is what calls it back.
    /// </summary>
    public Transform? moveTarget;

    /// <summary>True while the soldier walks to a build point; selects the speed.</summary>
    public bool movingToBuild;

    public SoldierBase SoldierBase
    {
        get => _soldierBase;
        set
        {
            _soldierBase = value;
            wantsUpdate = true;
        }
    }

    public Transform? MoveTarget
    {
        get => moveTarget;
        set
        {
            moveTarget = value;
            if (!ReferenceEquals(value, null)) wantsUpdate = true;
        }
    }

    public bool MovingToBuild { get => movingToBuild; set => movingToBuild = value; }

    protected override void Start()
    {
        _soldierBase = GetComponent<SoldierBase>()!;
        if (_soldierBase != null) return;
        Debug.LogError($"SoldierMovementComponent on \"{name}\" has no SoldierBase on its object; it is disabled.");
        enabled = false;
    }

    protected override void Update()
    {
        // Nothing to walk to, or a state that does not walk: the soldier has nothing to do until
        // it is given a target or a walking state, which call it back (see MoveTarget and
        // SoldierBase.SoldierState), so it leaves the frame's update walk until then.
        Transform? target = moveTarget;
        if (ReferenceEquals(target, null))
        {
            wantsUpdate = false;
            return;
        }
        SoldierBase soldier = _soldierBase;
        SoldierBase.ESoldierState state = soldier.SoldierState;
        if ((state != SoldierBase.ESoldierState.Moving && state != SoldierBase.ESoldierState.Building) || target == null)
        {
            wantsUpdate = false;
            return;
        }

        float speed = movingToBuild ? soldier.MoveToBuildingSpeed : soldier.MoveSpeed;
        float t = Mathf.Clamp01(speed * Time.deltaTime);
        Transform own = transform;
        Vector3 position = own.position;
        Vector3 targetPosition = target!.position;
        position += (targetPosition - position) * t;
        own.position = position;

        ArmyGridController? army = soldier.ArmyGridController;
        Quaternion turn = army != null ? army!.SoldierTurn : s_noArmyTurn;
        // The army faces one way for many frames: a write of the turn the soldier already has
        // would only mark it moved for the physics, which then looks its collider over again.
        Transform? parent = own.parent;
        Quaternion stored = Quaternion.Normalize(turn);
        if (parent is not null) stored = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * stored);
        if (!SameBits(own.localRotation, stored)) own.rotation = turn;

        // The distance first: it needs nothing more from memory, and most soldiers are not building.
        if (!(Vector3.Distance(position, targetPosition) < BUILD_ARRIVAL_DISTANCE)) return;
        SoldierBuildComponent build = soldier.SoldierBuildComponent;
        if (build != null && build.BuildTarget != null)
        {
            soldier.SoldierState = SoldierBase.ESoldierState.Building;
            soldier.SetAnimationState(ConstantContainer.AnimationName.BUILD_ANIM);
        }
    }

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
