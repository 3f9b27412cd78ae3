namespace Muster.Game;

/// <summary>
/// Walks the soldier towards its movement target (a grid point of its army or of a building
/// site) while it is Moving or Building, faces it along its army's look direction, and switches it
/// to Building when it has reached a build point. A step that only moves the soldier may be done
/// on a worker thread, beside the other soldiers' steps (see <see cref="IWorkerUpdate"/>): it reads
/// its own soldier, the point it walks to, its group and its army's look, none of which a
/// soldier's step writes.
/// </summary>
// A run of walking soldiers' steps passes over the soldiers' animators woken among them (a new
// recruit's run animation, a shot's event): an animator's update changes its own clip, and its one
// event, a shot, reads and sets only its own soldier, whose step comes before it in the walk, and
// takes a shot from the pool. No later soldier's step reads or writes any of that.
[WorkerRunPassesOver(typeof(Animator))]
public class SoldierMovementComponent : Behaviour, IMemoryHint, IWorkerUpdate
{
    private const float BUILD_ARRIVAL_DISTANCE = 0.2f;

    // The turn of a soldier without an army: facing the zero vector.
    private static readonly Quaternion s_noArmyTurn = Mathq.LookRotation(Vector3.Zero, Vector3.UnitY);

    [SerializeField] private SoldierBase _soldierBase = null!;

    // What the step reads of the soldier, copied here by the soldier's setters (and when the
    // soldier is linked), so a walking soldier's step reads this object and not the soldier's too:
    // in a big crowd each object read is a memory miss per soldier per frame.
    [NonSerialized] private bool _walking;
    [NonSerialized] private float _moveSpeed;
    [NonSerialized] private float _moveToBuildingSpeed;
    [NonSerialized] private ArmyGridController? _army;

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
            CopySoldier(value);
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

    /// <summary>Takes the soldier's state, speeds and army again; the soldier calls it when one of them changes.</summary>
    internal void CopySoldier(SoldierBase? soldier)
    {
        if (!ReferenceEquals(soldier, _soldierBase) || ReferenceEquals(soldier, null)) return;
        SoldierBase.ESoldierState state = soldier.SoldierState;
        _walking = state is SoldierBase.ESoldierState.Moving or SoldierBase.ESoldierState.Building;
        _moveSpeed = soldier.MoveSpeed;
        _moveToBuildingSpeed = soldier.MoveToBuildingSpeed;
        _army = soldier.ArmyGridController;
        // A walking state calls the soldier back onto the frame's update walk.
        if (_walking) wantsUpdate = true;
    }

    protected override void Start()
    {
        SoldierBase = GetComponent<SoldierBase>()!;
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
        if (!_walking || target == null)
        {
            wantsUpdate = false;
            return;
        }

        Transform own = transform;
        Vector3 position = own.position;
        Vector3 targetPosition = target!.position;
        Vector3 moved = Follow(position, targetPosition);
        // A soldier that has closed on its point to the last bit is not moved again: the write
        // would only mark it and its children moved.
        if (!SameBits(moved, position)) own.position = moved;

        ArmyGridController? army = _army;
        Quaternion turn = army != null ? army!.SoldierTurn : s_noArmyTurn;
        // The army faces one way for many frames: a write of the turn the soldier already has
        // would only mark it moved for the physics, which then looks its collider over again.
        Transform? parent = own.parent;
        if (!SameBits(own.localRotation, LocalTurn(turn, parent is null ? null : parent.rotation))) own.rotation = turn;

        if (!ReachesBuildPoint(moved, targetPosition)) return;
        _soldierBase.SoldierState = SoldierBase.ESoldierState.Building;
        _soldierBase.SetAnimationState(ConstantContainer.AnimationName.BUILD_ANIM);
    }

    // The same step as Update's when it only moves the soldier: reads first, through the peeks
    // that make nothing, and declines, having written nothing, when the step would rest the
    // soldier, turn it (a turn has its collider read in full), start its building, or read or move
    // a placement that is not up to date.
    bool IWorkerUpdate.TryUpdateOnWorker()
    {
        Transform? target = moveTarget;
        if (ReferenceEquals(target, null) || !_walking || target == null) return false;
        Transform own = transform;
        if (!own.TryPeekPosition(out Vector3 position) || !target!.TryPeekPosition(out Vector3 targetPosition)) return false;
        Vector3 moved = Follow(position, targetPosition);

        ArmyGridController? army = _army;
        Quaternion turn = army != null ? army!.PeekSoldierTurn() : s_noArmyTurn;
        Transform? parent = own.parent;
        Quaternion? parentTurn = null;
        if (parent is not null)
        {
            if (!parent.TryPeekRotation(out Quaternion p)) return false;
            parentTurn = p;
        }
        if (!SameBits(own.localRotation, LocalTurn(turn, parentTurn))) return false;
        if (ReachesBuildPoint(moved, targetPosition)) return false;
        return SameBits(moved, position) || own.TryMoveOnWorker(moved);
    }

    // This frame's step from the soldier's position towards its point.
    private Vector3 Follow(Vector3 position, Vector3 targetPosition)
    {
        float speed = movingToBuild ? _moveToBuildingSpeed : _moveSpeed;
        float t = Mathf.Clamp01(speed * Time.deltaTime);
        return position + (targetPosition - position) * t;
    }

    // The local rotation the army's turn gives the soldier under a parent turned so.
    private static Quaternion LocalTurn(Quaternion turn, Quaternion? parentTurn)
    {
        Quaternion stored = Quaternion.Normalize(turn);
        return parentTurn is { } p ? Quaternion.Normalize(Quaternion.Inverse(p) * stored) : stored;
    }

    // A soldier at a build point with a site to build starts building. The distance first: it
    // needs nothing more from memory, and most soldiers are not building.
    private bool ReachesBuildPoint(Vector3 position, Vector3 targetPosition)
    {
        if (!(Vector3.Distance(position, targetPosition) < BUILD_ARRIVAL_DISTANCE)) return false;
        SoldierBuildComponent build = _soldierBase.SoldierBuildComponent;
        return build != null && build.BuildTarget != null;
    }

    // The walk reads the point it walks to, then writes the soldier's place.
    void IMemoryHint.HintMemory(int stage)
    {
        if (stage == 0) MemoryHints.Prefetch(moveTarget);
        else MemoryHints.PrefetchMoveOf(transform);
    }

    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
