namespace Muster.Game;

/// <summary>
/// One figure of a crowd: its side, state, stats and health. It links its movement, attack and
/// build components at start-up, sends animation triggers only when they change, starts and
/// cancels its delayed attack, and dies when its health reaches 0.
/// </summary>
public class SoldierBase : AttackableBase, IMemoryHint
{
    /// <summary>Side of a soldier, of a projectile's shooter and of a building's builder.</summary>
    public enum ESoldierType
    {
        Neutral = 0,
        Ally = 1,
        Enemy = 2,
    }

    /// <summary>What a soldier is doing; its components move it only in Moving and Building, and build only in Building.</summary>
    public enum ESoldierState
    {
        Idle = 0,
        Moving = 1,
        Attacking = 2,
        Building = 3,
        Dead = 4,
    }

    private const float DEATH_PARTICLE_HEIGHT = 0.158f;
    private const float BLOOD_PARTICLE_HEIGHT = 0.5f;
    private const float SHRINK_DURATION = 0.15f;
    private const float MAX_ATTACK_DELAY = 0.5f;
    private const float CLOSE_TO_TARGET = 0.1f;

    [SerializeField] private float _health;
    [SerializeField] private int _damage;
    [SerializeField] private float _moveSpeed;
    [SerializeField] private float _moveToBuildingSpeed;
    [SerializeField] private float _attackRange;
    [SerializeField] private float _attackInterval;
    [SerializeField] private float _bulletSpeed = 10f;

    /// <summary>Template copied for each projectile; it carries a <see cref="BulletComponent"/>.</summary>
    public GameObject bulletPrefab = null!;

    [SerializeField] private float _buildInterval;
    [SerializeField] private float _buildPower;
    [SerializeField] private ESoldierType _soldierType = ESoldierType.Neutral;
    [SerializeField] private ESoldierState _soldierState = ESoldierState.Idle;

    // Linked at start-up; null until then (the spawner waits for the build component).
    private SoldierMovementComponent _soldierMovementComponent = null!;
    private SoldierAttackComponent _soldierAttackComponent = null!;
    private SoldierBuildComponent _soldierBuildComponent = null!;

    [SerializeField] private ArmyGridController? _armyGridController;
    [SerializeField] private SoldierMaterialController _soldierMaterialController = null!;
    [SerializeField] private AttackableBase? _target;
    [SerializeField] private Animator _animator = null!;

    /// <summary>The last animation trigger sent; null before the first.</summary>
    [NonSerialized] public string? latestAnimState;

    [SerializeField] private SoldierAnimAttackCall _soldierAnimAttackCall = null!;
    [SerializeField] private Transform _handTransform = null!;
    [SerializeField] private int _colorIndex;

    // Pending runs of the attack start, so a state that takes over can cancel them.
    [NonSerialized] private readonly List<Coroutine> _attackRuns = new(2);

    // The attack start's steps as one object made with the soldier, run again while its last
    // start is done (whole armies start attacking at once, many times a match), and that start.
    [NonSerialized] private Action? _sendAttack;

    [NonSerialized] private Action? _destroySelf;

    /// <summary>Current health; no upper bound; the soldier dies at or below 0.</summary>
    public float Health { get => _health; set => _health = value; }

    /// <summary>Signed amount each projectile adds to what it hits; a soldier meant to hurt carries a negative value.</summary>
    public int Damage { get => _damage; set => _damage = value; }

    /// <summary>Follow rate towards the army's grid point, per second.</summary>
    public float MoveSpeed
    {
        get => _moveSpeed;
        set
        {
            _moveSpeed = value;
            CopyToMovement();
        }
    }

    /// <summary>Follow rate while walking to a build point, per second.</summary>
    public float MoveToBuildingSpeed
    {
        get => _moveToBuildingSpeed;
        set
        {
            _moveToBuildingSpeed = value;
            CopyToMovement();
        }
    }

    /// <summary>Carried with the stats; no behaviour reads it.</summary>
    public float AttackRange { get => _attackRange; set => _attackRange = value; }

    /// <summary>Carried with the stats; the attack animation sets the rate of fire instead.</summary>
    public float AttackInterval { get => _attackInterval; set => _attackInterval = value; }

    /// <summary>Speed handed to the soldier's projectiles.</summary>
    public float BulletSpeed => _bulletSpeed;

    /// <summary>Template copied for each projectile.</summary>
    public GameObject BulletPrefab => bulletPrefab;

    /// <summary>Seconds between two build steps.</summary>
    public float BuildInterval { get => _buildInterval; set => _buildInterval = value; }

    /// <summary>Health one build step adds to a building.</summary>
    public float BuildPower { get => _buildPower; set => _buildPower = value; }

    /// <summary>The soldier's side; Neutral until an army takes it in.</summary>
    public ESoldierType SoldierType { get => _soldierType; set => _soldierType = value; }

    /// <summary>What the soldier is doing; the army's states and the soldier's components set it.</summary>
    public ESoldierState SoldierState
    {
        get => _soldierState;
        set
        {
            _soldierState = value;
            // The movement and build components rest off the frame while the state gives them
            // nothing to do; a state they act in calls them back.
            CopyToMovement();
            if (value == ESoldierState.Building && !ReferenceEquals(_soldierBuildComponent, null)) _soldierBuildComponent.wantsUpdate = true;
        }
    }

    /// <summary>The movement component, linked at start-up.</summary>
    public SoldierMovementComponent SoldierMovementComponent => _soldierMovementComponent;

    /// <summary>The attack component, linked at start-up.</summary>
    public SoldierAttackComponent SoldierAttackComponent => _soldierAttackComponent;

    /// <summary>The build component, linked at start-up; reads null until the soldier has started.</summary>
    public SoldierBuildComponent SoldierBuildComponent => _soldierBuildComponent;

    /// <summary>The army the soldier belongs to; null for a neutral soldier never recruited.</summary>
    public ArmyGridController? ArmyGridController
    {
        get => _armyGridController;
        set
        {
            _armyGridController = value;
            CopyToMovement();
        }
    }

    // The movement component keeps its own copies of the state, speeds and army it reads each frame.
    private void CopyToMovement()
    {
        if (!ReferenceEquals(_soldierMovementComponent, null)) _soldierMovementComponent.CopySoldier(this);
    }

    /// <summary>Paints the soldier in its team colour; set in the template.</summary>
    public SoldierMaterialController SoldierMaterialController => _soldierMaterialController;

    /// <summary>What the soldier shoots at: an enemy soldier or building, or null.</summary>
    public AttackableBase? Target { get => _target; set => _target = value; }

    /// <summary>The model's animations, driven by the triggers "Idle", "Run", "Attack" and "Build".</summary>
    public Animator Animator { get => _animator; set => _animator = value; }

    /// <summary>Where the soldier's projectiles start.</summary>
    public Transform HandTransform { get => _handTransform; set => _handTransform = value; }

    /// <summary>Palette index of the soldier's team colour.</summary>
    public int ColorIndex { get => _colorIndex; set => _colorIndex = value; }

    protected override void Start()
    {
        _soldierMovementComponent = GetComponent<SoldierMovementComponent>()!;
        _soldierAttackComponent = GetComponent<SoldierAttackComponent>()!;
        _soldierBuildComponent = GetComponent<SoldierBuildComponent>()!;
        if (_soldierMovementComponent != null) _soldierMovementComponent.SoldierBase = this;
        if (_soldierAttackComponent != null) _soldierAttackComponent.SoldierBase = this;
        if (_soldierBuildComponent != null) _soldierBuildComponent.SoldierBase = this;
        if (_soldierAnimAttackCall != null) _soldierAnimAttackCall.AttackComponent = _soldierAttackComponent;
        ReportMissingParts();
    }

    /// <summary>Adds <paramref name="amount"/> to <see cref="Health"/>, then checks for death. The side plays no part for a soldier.</summary>
    public override void ModifyHealth(float amount, ESoldierType soldierType)
    {
        Health += amount;
        CheckAliveState();
    }

    /// <summary>Records <paramref name="lastHitBy"/> (null for a tower) as the last hitter of the soldier's army; a soldier without an army ignores it.</summary>
    public void SetLastHitter(ArmyGridController? lastHitBy)
    {
        if (_armyGridController != null) _armyGridController.LastHitBy = lastHitBy;
    }

    /// <summary>Sends the trigger <paramref name="animationName"/> unless it repeats the last one sent.</summary>
    public void SetAnimationState(string animationName)
    {
        if (string.Equals(animationName, latestAnimState, StringComparison.Ordinal)) return;
        // A soldier without an animator was reported at start-up; it still remembers the state.
        if (_animator != null) _animator.SetTrigger(animationName);
        latestAnimState = animationName;
    }

    /// <summary>Starts one run of the attack start: after a random pause of 0 to 0.5 s it sends "Attack".</summary>
    public void StartAttackCoroutine()
    {
        for (int i = _attackRuns.Count - 1; i >= 0; i--)
        {
            if (_attackRuns[i].isDone) _attackRuns.RemoveAt(i);
        }
        _sendAttack ??= SendAttack;
        _attackRuns.Add(StartAfter(Random.Range(0f, MAX_ATTACK_DELAY), _sendAttack));
    }

    /// <summary>Cancels every run of the attack start still waiting; a cancelled run never sends its trigger.</summary>
    public void StopAttackCoroutine()
    {
        for (int i = 0; i < _attackRuns.Count; i++) StopCoroutine(_attackRuns[i]);
        _attackRuns.Clear();
    }

    // The arrival check reads the soldier's transform (hinted by the routine step), its movement
    // and the point it walks to.
    void IMemoryHint.HintMemory(int stage)
    {
        if (stage == 0) MemoryHints.Prefetch(_soldierMovementComponent);
        else if (!ReferenceEquals(_soldierMovementComponent, null))
        {
            MemoryHints.Prefetch(_soldierMovementComponent.moveTarget);
        }
    }

    /// <summary>True when the soldier is within 0.1 of its movement target.</summary>
    public bool IsCloseToTarget()
    {
        if (_soldierMovementComponent == null) return false;
        Transform? target = _soldierMovementComponent.MoveTarget;
        if (target == null) return false;
        return Vector3.Distance(transform.position, target!.position) <= CLOSE_TO_TARGET;
    }

    /// <summary>
    /// <see cref="IsCloseToTarget"/> read without making a placement, so a worker thread may ask:
    /// null when the soldier's or its point's placement is not up to date.
    /// </summary>
    public bool? PeekCloseToTarget()
    {
        if (_soldierMovementComponent == null) return false;
        Transform? target = _soldierMovementComponent.MoveTarget;
        if (target == null) return false;
        if (!transform.TryPeekPosition(out Vector3 position) || !target!.TryPeekPosition(out Vector3 targetPosition)) return null;
        return Vector3.Distance(position, targetPosition) <= CLOSE_TO_TARGET;
    }

    private void SendAttack() => SetAnimationState(ConstantContainer.AnimationName.ATTACK_ANIM);

    /// <summary>The death check after every health change: at or below 0 the soldier leaves its army, plays its effects and shrinks away.</summary>
    private void CheckAliveState()
    {
        if (Health > 0f) return;
        SoldierState = ESoldierState.Dead;
        if (_armyGridController != null) _armyGridController.RemoveSoldier(this);
        GameSounds.Fell(this);

        ParticleController? particles = ParticleController.Instance;
        if (particles != null)
        {
            particles!.SetParticleColor(ColorIndex);
            Vector3 position = transform.position;
            particles.PlayParticleAtLocation(particles.ParticleList.soldierDeathParticle, position + Vector3.UnitY * DEATH_PARTICLE_HEIGHT);
            particles.PlayParticleAtLocation(particles.ParticleList.soldierBloodParticle, position + Vector3.UnitY * BLOOD_PARTICLE_HEIGHT);
        }

        _destroySelf ??= DestroySelf;
        transform.TweenScale(Vector3.Zero, SHRINK_DURATION).OnComplete(_destroySelf);
    }

    private void DestroySelf() => Destroy(gameObject);

    /// <summary>Level data a soldier cannot work without is named once, at start-up, and the soldier stops taking part.</summary>
    private void ReportMissingParts()
    {
        List<string>? missing = null;
        if (_soldierMovementComponent == null) (missing ??= new()).Add("a SoldierMovementComponent on its object");
        if (_soldierAttackComponent == null) (missing ??= new()).Add("a SoldierAttackComponent on its object");
        if (_soldierBuildComponent == null) (missing ??= new()).Add("a SoldierBuildComponent on its object");
        if (_soldierMaterialController == null) (missing ??= new()).Add("field \"_soldierMaterialController\"");
        if (_animator == null) (missing ??= new()).Add("field \"_animator\"");
        if (_soldierAnimAttackCall == null) (missing ??= new()).Add("field \"_soldierAnimAttackCall\"");
        if (_handTransform == null) (missing ??= new()).Add("field \"_handTransform\"");
        if (bulletPrefab == null) (missing ??= new()).Add("field \"bulletPrefab\"");
        else if (bulletPrefab.GetComponent<BulletComponent>() == null) (missing ??= new()).Add("a BulletComponent on the template in \"bulletPrefab\"");
        if (missing is null) return;
        Debug.LogError($"SoldierBase on \"{name}\" is missing {string.Join(", ", missing)}; the soldier is disabled.");
        enabled = false;
    }
}
