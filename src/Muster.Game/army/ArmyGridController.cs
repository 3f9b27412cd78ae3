namespace Muster.Game;

/// <summary>
/// The army: its soldiers, the grid points of its formation and the rules that give each soldier
/// a point, take soldiers in, let them go, regroup them and decide when the army has died. It also
/// gives the army's centre and the three scan radii the army's states use, which grow with its size.
/// </summary>
public class ArmyGridController : GridBase
{
    /// <summary>The side of an army.</summary>
    public enum ArmyType
    {
        Ally = 0,
        Enemy = 1,
    }

    /// <summary>Soldiers an army hands to its last hitter when it dies.</summary>
    internal const int DEATH_DROP_SIZE = 20;

    /// <summary>Soldiers the spawner creates for this army when the scene starts.</summary>
    public int initialArmySize;

    /// <summary>This army is the player's.</summary>
    public bool isPlayer;

    /// <summary>Display name on the leaderboard and the results screen; also names the army's spawned soldiers.</summary>
    public string armyName = "";

    // The name of the soldiers made for this army ("Soldier_" and its name), made again only when
    // the name changes: a big army takes in soldiers every frame.
    [NonSerialized] private string? _copyName;
    [NonSerialized] private string? _copyNameOf;

    /// <summary>"Soldier_" followed by <see cref="armyName"/>: the name of a soldier made for this army.</summary>
    public string SoldierCopyName
    {
        get
        {
            if (!ReferenceEquals(_copyNameOf, armyName) || _copyName is null)
            {
                _copyNameOf = armyName;
                _copyName = "Soldier_" + armyName;
            }
            return _copyName;
        }
    }

    [SerializeField] private List<SoldierBase> _soldiers = new();

    // The same soldiers as _soldiers, for asking whether one is listed without a pass over the
    // list: a big crowd recruited in one frame would otherwise cost a pass per recruit. It is
    // rebuilt whenever its count and the list's part (the list is open to other code).
    [NonSerialized] private HashSet<SoldierBase>? _listed;

    private HashSet<SoldierBase> Listed => _listed ??= new HashSet<SoldierBase>(Math.Max(16, GridPoints.Count), ReferenceEqualityComparer.Instance);
    [SerializeField] private ArmyUIController _armyUIController = null!;

    /// <summary>The army's side.</summary>
    public ArmyType armyType;

    /// <summary>Palette index of the army's team colour.</summary>
    public int colorIndex;

    /// <summary>Facing direction of the army's soldiers, written by the movement controller.</summary>
    public Vector3 lookForwardVector;

    /// <summary>True from the first frame the army has a soldier; an army can die only after that.</summary>
    public bool canDie;

    /// <summary>Set once, when the army dies.</summary>
    public bool isDead;

    /// <summary>The army whose projectile last hit one of this army's soldiers; none after a tower's hit.</summary>
    public ArmyGridController? lastHitBy;

    [SerializeField] private float _timeBeforeAction = 1f;
    // The three plain radii are kept with the level data; the scans use the min and max pairs.
#pragma warning disable CS0169
    [SerializeField] private float _buildableCheckRadius;
    [SerializeField] private float _buildableCheckRadiusMin;
    [SerializeField] private float _buildableCheckRadiusMax;
    [SerializeField] private float _enemyCheckRadius;
    [SerializeField] private float _enemyCheckRadiusMin;
    [SerializeField] private float _enemyCheckRadiusMax;
    [SerializeField] private float _soldierCheckRadius;
#pragma warning restore CS0169
    [SerializeField] private float _soldierCheckRadiusMin;
    [SerializeField] private float _soldierCheckRadiusMax;
    [SerializeField] private LayerMask _buildableLayerMask;
    [SerializeField] private LayerMask _enemyLayerMask;
    [SerializeField] private LayerMask _soldierLayerMask;
    [SerializeField] private ArmyStateMachine _stateMachine = null!;
    [SerializeField] private Rigidbody _rb = null!;

    [NonSerialized] private readonly List<SoldierBase> _attackSnapshot = new();

    // The centre is averaged once per frame: the army's update and each state's scans ask for it,
    // and averaging every soldier each time made the frame grow with army size times callers. The
    // value is kept for the frame and fixed step it was made in, and dropped when the list changes.
    [NonSerialized] private Vector3 _centre;
    [NonSerialized] private int _centreFrame = -1;
    [NonSerialized] private float _centreFixedTime = -1f;
    [NonSerialized] private bool _centreValid;

    // Every soldier of the army faces along lookForwardVector; the turn is made once per look.
    [NonSerialized] private Vector3 _turnLook;
    [NonSerialized] private Quaternion _turn;
    [NonSerialized] private bool _turnMade;

    /// <summary>The turn that faces <see cref="lookForwardVector"/> (y up), made again only when the look changes.</summary>
    internal Quaternion SoldierTurn
    {
        get
        {
            Vector3 look = lookForwardVector;
            if (!_turnMade || !SameBits(look, _turnLook))
            {
                _turn = Mathq.LookRotation(look, Vector3.UnitY);
                _turnLook = look;
                _turnMade = true;
            }
            return _turn;
        }
    }

    /// <summary>
    /// <see cref="SoldierTurn"/> without keeping what it makes: the kept turn while the look is
    /// the one it was made for, else the same sum made anew. A worker thread may read it.
    /// </summary>
    internal Quaternion PeekSoldierTurn()
    {
        Vector3 look = lookForwardVector;
        return _turnMade && SameBits(look, _turnLook) ? _turn : Mathq.LookRotation(look, Vector3.UnitY);
    }

    // By bits, so a turn made for -0 is never handed out for +0.
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Building-site scan radius: grows from its min (empty army) to its max (one soldier per grid point), unclamped.</summary>
    public float BuildableCheckRadius => ScanRadius(_buildableCheckRadiusMin, _buildableCheckRadiusMax);

    /// <summary>Enemy scan radius, growing with the army like <see cref="BuildableCheckRadius"/>.</summary>
    public float EnemyCheckRadius => ScanRadius(_enemyCheckRadiusMin, _enemyCheckRadiusMax);

    /// <summary>Recruitment radius, growing with the army like <see cref="BuildableCheckRadius"/>.</summary>
    public float SoldierCheckRadius => ScanRadius(_soldierCheckRadiusMin, _soldierCheckRadiusMax);

    /// <summary>Enemy scan radius of an empty army; written by recording set-ups.</summary>
    internal float EnemyCheckRadiusMin { get => _enemyCheckRadiusMin; set => _enemyCheckRadiusMin = value; }

    /// <summary>Enemy scan radius of a full army; written by recording set-ups.</summary>
    internal float EnemyCheckRadiusMax { get => _enemyCheckRadiusMax; set => _enemyCheckRadiusMax = value; }

    public LayerMask BuildableLayerMask => _buildableLayerMask;

    public LayerMask EnemyLayerMask => _enemyLayerMask;

    public LayerMask SoldierLayerMask => _soldierLayerMask;

    /// <summary>Seconds an idle army waits before it scans.</summary>
    public float TimeBeforeAction => _timeBeforeAction;

    public ArmyGridController? LastHitBy { get => lastHitBy; set => lastHitBy = value; }

    /// <summary>The army's state machine, set by the machine when it starts.</summary>
    public ArmyStateMachine StateMachine { get => _stateMachine; set => _stateMachine = value; }

    public bool IsDead { get => isDead; set => isDead = value; }

    /// <summary>The army's soldiers; its count is the army's score. Read it, change it only through <see cref="AddSoldier"/> and <see cref="RemoveSoldier"/>.</summary>
    public List<SoldierBase> Soldiers => _soldiers;

    /// <summary>The army's counter, found at start; none before that.</summary>
    public ArmyUIController ArmyUIController => _armyUIController;

    private float ScanRadius(float min, float max)
    {
        int g = GridPoints.Count;
        if (g == 0) return min;
        return min + (float)_soldiers.Count / g * (max - min);
    }

    protected override void Awake() => CheckLevelData();

    protected override void Start()
    {
        if (!CheckPalette()) return;
        _rb = GetComponent<Rigidbody>()!;
        _armyUIController = GetComponentInChildren<ArmyUIController>()!;
        _armyUIController.transform.SetParent(transform.parent, true);
        _armyUIController.SetColor(colorIndex);
        if (_armyUIController.Target is ArmyIndicatorTarget marker && marker.armyGridController == null) marker.armyGridController = this;

        List<Transform> points = GridPoints;
        for (int i = 0; i < points.Count; i++)
        {
            points[i].GetComponent<SpringJoint>()!.connectedBody = _rb;
            GridPointRigidbodies.Add(points[i].GetComponent<Rigidbody>()!);
        }
    }

    protected override void Update()
    {
        if (isDead) return;
        if (canDie && _soldiers.Count == 0) Die();
        else if (!canDie && _soldiers.Count > 0) canDie = true;

        Vector3 centre = ArmyCenterPosition();
        Transform counter = _armyUIController.transform;
        counter.position = new Vector3(centre.X, counter.position.Y, centre.Z);
    }

    private void Die()
    {
        GameTimer? timer = GameTimer.Instance;
        bool running = timer != null && timer.canPlay;
        // The machine refuses the change while the match is not running; the army dies all the same.
        _stateMachine.ChangeState(_stateMachine.deadState);
        isDead = true;
        LeaderboardManager? board = LeaderboardManager.Instance;
        // The player's army dying while the match runs loses the match now, before the death is
        // reported (which may end the match for the one army left): the player gets the lose
        // screen whether the player-death check runs before this step or after it.
        if (isPlayer && running && board != null) board.AnnounceWinner(true);
        if (board != null) board.DecreaseArmyCount(this);
        SpawnManager? spawner = SpawnManager.Instance;
        if (spawner != null) spawner.AddSoldiersToArmy(transform.position, DEATH_DROP_SIZE, lastHitBy);
        _armyUIController.TurnOffArmyUI();
        if (isPlayer && timer != null) timer.canPlay = false;
    }

    // How many soldiers ahead the centre's sum asks for their memory.
    private const int CENTRE_HINT_AHEAD = 16;

    /// <summary>
    /// The mean world x and z of the army's soldiers at height 0, as they stood at the first call
    /// of this frame (soldiers moving later in the frame move it in the next); an empty army
    /// reports its counter's x and z.
    /// </summary>
    public Vector3 ArmyCenterPosition()
    {
        int frame = Time.frameCount;
        float fixedTime = Time.fixedTime;
        if (_centreValid && _centreFrame == frame && _centreFixedTime == fixedTime) return _centre;
        float x = 0f, z = 0f;
        int n = 0;
        List<SoldierBase> soldiers = _soldiers;
        int count = soldiers.Count;
        for (int i = 0; i < count; i++)
        {
            // A big army's soldiers lie all over memory: each one's memory is asked for some
            // soldiers ahead, its transform's once the soldier has come.
            if (i + CENTRE_HINT_AHEAD < count) MemoryHints.Prefetch(soldiers[i + CENTRE_HINT_AHEAD]);
            if (i + CENTRE_HINT_AHEAD / 2 < count && soldiers[i + CENTRE_HINT_AHEAD / 2] is { } ahead) MemoryHints.Prefetch(ahead.transform);
            SoldierBase s = soldiers[i];
            if (s == null) continue;
            Vector3 p = s.transform.position;
            x += p.X;
            z += p.Z;
            n++;
        }
        if (n > 0)
        {
            _centre = new Vector3(x / n, 0f, z / n);
            _centreFrame = frame;
            _centreFixedTime = fixedTime;
            _centreValid = true;
            return _centre;
        }
        Vector3 anchor = _armyUIController != null ? _armyUIController.transform.position : transform.position;
        return new Vector3(anchor.X, 0f, anchor.Z);
    }

    /// <summary>
    /// Takes a soldier in: the army's layer, tag, side and colour, a free grid point near the
    /// middle, the moving state, and an arrival routine that stands it still at its point unless
    /// the player is holding the screen. The counter and the leaderboard update.
    /// </summary>
    public void AddSoldier(SoldierBase soldier)
    {
        ArgumentNullException.ThrowIfNull(soldier);
        if (!enabled)
        {
            Debug.LogError($"Army \"{name}\" is disabled (its level data is incomplete) and takes in no soldier; \"{soldier.name}\" stays as it is.", this);
            return;
        }
        if (!CanTakeIn(soldier)) return;
        if (soldier.SoldierMovementComponent == null || soldier.SoldierMaterialController == null)
        {
            Debug.LogError($"Army \"{name}\" cannot take in soldier \"{soldier.name}\": it has no movement component or material controller linked (not started yet, or its level data is incomplete).", this);
            return;
        }
        bool enemy = armyType == ArmyType.Enemy;
        string side = enemy ? ConstantContainer.Tags.ENEMY : ConstantContainer.Tags.ALLY;
        GameObject go = soldier.gameObject;
        go.layer = LayerMask.NameToLayer(side);
        go.tag = side;

        _soldiers.Add(soldier);
        if (Listed.Count == _soldiers.Count - 1) Listed.Add(soldier);
        _centreValid = false;
        soldier.SoldierMovementComponent.MoveTarget = GetFreePointNearMiddle();

        soldier.ArmyGridController = this;
        soldier.SoldierType = enemy ? SoldierBase.ESoldierType.Enemy : SoldierBase.ESoldierType.Ally;
        soldier.SoldierState = SoldierBase.ESoldierState.Moving;
        soldier.SetAnimationState(ConstantContainer.AnimationName.RUN_ANIM);

        soldier.SoldierMaterialController.SetMaterial(colorIndex);
        soldier.ColorIndex = colorIndex;

        PlayArrival(soldier);
        GameSounds.Recruited(soldier);

        UpdateSoldierCountUI();
        UpdateLeaderboard();
    }

    /// <summary>True when <paramref name="soldier"/> is in this army's list.</summary>
    internal bool Lists(SoldierBase soldier)
    {
        HashSet<SoldierBase> listed = Listed;
        if (listed.Count != _soldiers.Count)
        {
            listed.Clear();
            for (int i = 0; i < _soldiers.Count; i++) listed.Add(_soldiers[i]);
            // A list that holds a soldier twice cannot be mirrored by a set: it is searched.
            if (listed.Count != _soldiers.Count) return ContainsReference(_soldiers, soldier);
        }
        return listed.Contains(soldier);
    }

    // A soldier has one army at a time: a dead army takes no one, a destroyed or dead soldier is
    // not taken, one already here is not taken twice, and one that another army holds stays there.
    private bool CanTakeIn(SoldierBase soldier)
    {
        string? refusal = null;
        if (isDead) refusal = "the army is dead";
        else if (soldier == null) refusal = "the soldier has been destroyed";
        else if (soldier.SoldierState == SoldierBase.ESoldierState.Dead) refusal = "the soldier is dead";
        else if (Lists(soldier)) return false;
        else
        {
            ArmyGridController? owner = soldier.ArmyGridController;
            if (owner != null && owner.Lists(soldier)) refusal = $"it belongs to army \"{owner.name}\"";
        }
        if (refusal is null) return true;
        Debug.LogError($"Army \"{name}\" does not take in soldier \"{soldier!.name}\": {refusal}.", this);
        return false;
    }

    /// <summary>Lets a soldier go (its first occurrence); its grid point stays taken until the next regroup.</summary>
    public void RemoveSoldier(SoldierBase soldier)
    {
        List<SoldierBase> soldiers = _soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            // By reference: two destroyed soldiers compare equal to each other.
            if (!ReferenceEquals(soldiers[i], soldier)) continue;
            soldiers.RemoveAt(i);
            if (Listed.Count == soldiers.Count + 1) Listed.Remove(soldier);
            _centreValid = false;
            break;
        }
        UpdateLeaderboard();
        UpdateSoldierCountUI();
    }

    /// <summary>
    /// Frees every grid point and hands them out again: the soldier nearest the army root takes the
    /// point nearest the root, and so on. Soldiers beyond the number of points share the nearest
    /// points again (soldier i takes point i mod g).
    /// </summary>
    public void RegroupUsingClosestPoint()
    {
        occupiedGridPoints.Clear();
        SortSoldiers();
        // The mean is summed in list order, which the sort changed.
        _centreValid = false;
        SortGridPoints();
        List<Transform> points = GridPoints;
        int g = points.Count;
        if (g > 0)
        {
            for (int i = 0; i < _soldiers.Count; i++)
            {
                Transform point = points[i % g];
                _soldiers[i].SoldierMovementComponent.MoveTarget = point;
                if (i < g) occupiedGridPoints.Add(point);
            }
        }
        UpdateSoldierCountUI();
    }

    /// <summary>Starts every soldier's attack (each after its own random pause).</summary>
    public void SetSoldiersAttack()
    {
        List<SoldierBase> snapshot = _attackSnapshot;
        snapshot.Clear();
        snapshot.AddRange(_soldiers);
        for (int i = 0; i < snapshot.Count; i++)
        {
            SoldierBase s = snapshot[i];
            if (s != null) s.StartAttackCoroutine();
        }
        snapshot.Clear();
    }

    // The first point not yet handed out, in list order; with every point taken, a random one, shared.
    private Transform? GetFreePointNearMiddle()
    {
        List<Transform> points = GridPoints;
        // The taken points are nearly always the first ones, in list order (a regroup hands them
        // out so and each new soldier takes the next): those are known taken without a search of
        // the taken list, which in a big army would cost a pass over it per point per recruit.
        List<Transform> taken = occupiedGridPoints;
        int known = 0;
        while (known < points.Count && known < taken.Count && ReferenceEquals(taken[known], points[known])) known++;
        for (int i = known; i < points.Count; i++)
        {
            Transform p = points[i];
            if (ContainsReference(occupiedGridPoints, p)) continue;
            occupiedGridPoints.Add(p);
            return p;
        }
        if (points.Count == 0) return null;
        return points[Random.Range(0, points.Count)];
    }

    private static bool ContainsReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item)) return true;
        }
        return false;
    }

    private void SortSoldiers() => DistanceSort<SoldierBase>.Sort(_soldiers, transform.position);

    private void SortGridPoints() => DistanceSort<Transform>.Sort(GridPoints, transform.position);

    private void UpdateSoldierCountUI()
    {
        if (_armyUIController != null) _armyUIController.UpdateSoldierCount(_soldiers.Count);
    }

    private static void UpdateLeaderboard()
    {
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board != null) board.UpdateRanks();
    }

    // Arrival of a new soldier: the join effect, then, unless the player holds the screen, the
    // soldier stands still once it reaches its grid point.
    private void PlayArrival(SoldierBase soldier)
    {
        ParticleController? particles = ParticleController.Instance;
        if (particles != null) particles.PlayParticleAtLocation(particles.ParticleList.addOneParticle, soldier.transform.position);
        if (Input.GetMouseButton(0)) return;
        StartWhen(soldier, s_arrived, s_peekArrived, s_standIdle);
    }

    // A soldier that died or went away on the way counts as arrived, and is left as it is.
    private static readonly Func<SoldierBase, bool> s_arrived = static soldier => soldier == null || soldier.IsCloseToTarget();

    // The same check for the workers, which read every waiting arrival before the routine step.
    // Nothing in that step moves a soldier or its point, or hands a waiting soldier another point
    // (the routines there stand soldiers still, start attacks, end shots and hand new soldiers
    // free points), so the answer holds until each arrival's turn.
    private static readonly Func<SoldierBase, bool?> s_peekArrived = static soldier => soldier == null ? true : soldier.PeekCloseToTarget();

    private static readonly Action<SoldierBase> s_standIdle = static soldier =>
    {
        if (soldier == null || soldier.SoldierState == SoldierBase.ESoldierState.Dead) return;
        soldier.SetAnimationState(ConstantContainer.AnimationName.IDLE_ANIM);
        soldier.SoldierState = SoldierBase.ESoldierState.Idle;
    };

    // What the army cannot work without is named once, when the scene is built, and the army stands down.
    private void CheckLevelData()
    {
        string? missing = null;
        if (GetComponent<Rigidbody>() == null) missing = "a Rigidbody on the army root (the army body)";
        else if (GetComponent<ArmyStateMachine>() == null) missing = "an ArmyStateMachine on the army root";
        else if (GetComponentInChildren<ArmyUIController>() == null) missing = "an ArmyUIController (the counter) on the root or a child";
        else if (GridPoints.Count == 0) missing = "grid points in \"_gridPoints\"";
        else
        {
            for (int i = 0; i < GridPoints.Count && missing is null; i++)
            {
                Transform p = GridPoints[i];
                if (p == null) missing = $"grid point {i} in \"_gridPoints\" (the entry is empty)";
                else if (p.GetComponent<Rigidbody>() == null) missing = $"a Rigidbody on grid point \"{p.name}\"";
                else if (p.GetComponent<SpringJoint>() == null) missing = $"a SpringJoint on grid point \"{p.name}\"";
            }
        }
        if (missing is not null) StandDown(missing);
    }

    private bool CheckPalette()
    {
        if (!enabled) return false;
        ColorManager? palette = ColorManager.Instance;
        string? missing = null;
        if (palette == null) missing = "a ColorManager in the scene (the palette)";
        else if (colorIndex < 0 || colorIndex >= palette.colors.Length || colorIndex >= palette.materials.Length)
            missing = $"palette entry {colorIndex} (\"colorIndex\"); the palette has {palette.colors.Length} colours and {palette.materials.Length} materials";
        if (missing is null) return true;
        StandDown(missing);
        return false;
    }

    private void StandDown(string missing)
    {
        Debug.LogError($"ArmyGridController on \"{name}\" is missing {missing}; the army is disabled.", this);
        enabled = false;
    }
}
