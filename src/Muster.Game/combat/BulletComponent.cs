namespace Muster.Game;

/// <summary>
/// A projectile: it homes in on one target transform and, at its first contact with an object of
/// the opposing side, changes that object's health, plays an impact effect, records who hit and
/// destroys itself. It also ends when its target is gone or its life time runs out. A flight step
/// may be done on a worker thread, beside the other shots' (see <see cref="IWorkerUpdate"/>): it
/// reads the shot and its target, and no shot's step writes either.
/// </summary>
public class BulletComponent : Behaviour, IWorkerUpdate, IMemoryHint
{
    [SerializeField] private BulletLookController? _bulletLookController;

    /// <summary>Homing rate, per second.</summary>
    public float speed = 10f;

    /// <summary>Signed amount added to the health of what it hits (negative hurts).</summary>
    public float damage = 1f;

    /// <summary>Seconds after its first frame at which the projectile destroys itself.</summary>
    public float bulletLifeTime = 2f;

    /// <summary>What the projectile flies at.</summary>
    public Transform? target;

    /// <summary>Fired by a soldier (true) or by a tower (false).</summary>
    public bool isSoldierBullet;

    /// <summary>Side of the firing soldier; Neutral for tower projectiles.</summary>
    public SoldierBase.ESoldierType soldierType;

    /// <summary>Side of the firing tower; Ally for soldier projectiles.</summary>
    public BuildingAttackController.TowerType towerType;

    /// <summary>The firing soldier's army; null for tower projectiles.</summary>
    public ArmyGridController? owner;

    /// <summary>Palette index of the projectile's colour.</summary>
    public int lookIndex;

    /// <summary>Layer of projectiles that hurt the rival side; the settings keep it from meeting its own side and other projectiles.</summary>
    public const string ALLY_PROJECTILE_LAYER = "AllyProjectile";

    /// <summary>Layer of projectiles that hurt the player's side.</summary>
    public const string ENEMY_PROJECTILE_LAYER = "EnemyProjectile";

    // Set once the projectile has hit or been told to go, so one projectile hits once.
    [NonSerialized] private bool _spent;

    // The template a pooled shot goes back to, and whether this shot has begun (its first frame came).
    [NonSerialized] private GameObject? _poolTemplate;
    [NonSerialized] private bool _begun = true;
    [NonSerialized] private int _firedFrame = -1;
    // Made with the shot (shots made ahead at load bring theirs), not on its first flight.
    [NonSerialized] private readonly Action _finish;

    public BulletComponent() => _finish = Finish;

    public float Speed { get => speed; set => speed = value; }

    public float Damage { get => damage; set => damage = value; }

    public Transform? Target { get => target; set => target = value; }

    public bool IsSoldierBullet { get => isSoldierBullet; set => isSoldierBullet = value; }

    /// <summary>Sets the shot up; the shooter calls it right after creating the copy, before its first frame.</summary>
    public void Init(int lookIndex, float Damage, Transform? target, float Speed, bool isSoldierBullet,
        SoldierBase.ESoldierType soldierType, BuildingAttackController.TowerType towerType, ArmyGridController? ownerArmy)
    {
        damage = Damage;
        this.target = target;
        owner = ownerArmy;
        speed = Speed;
        this.isSoldierBullet = isSoldierBullet;
        this.soldierType = soldierType;
        this.towerType = towerType;
        this.lookIndex = lookIndex;
        // Contacts with the shooter's own side would only be ignored (the hit rule below), so the
        // physics is spared them: in a crowd a new shot starts inside a dozen friends.
        int layer = LayerMask.NameToLayer(HostileTag() == ConstantContainer.Tags.ENEMY ? ALLY_PROJECTILE_LAYER : ENEMY_PROJECTILE_LAYER);
        if (layer >= 0) gameObject.layer = layer;
        if (_bulletLookController != null) _bulletLookController!.Init(lookIndex);
        else Debug.LogError($"BulletComponent on \"{name}\" has no \"_bulletLookController\"; the projectile keeps its template's look.");
    }

    /// <summary>Called by <see cref="ProjectilePool"/> for every shot it hands out: the shot begins anew at its next frame.</summary>
    internal void OnTakenFromPool(GameObject template)
    {
        _poolTemplate = template;
        _spent = false;
        _begun = false;
        _firedFrame = Time.frameCount;
    }

    protected override void Start() => Begin();

    // The first frame of a shot: one without a target ends, the others start their life time.
    private void Begin()
    {
        _begun = true;
        if (target == null)
        {
            Finish();
            return;
        }
        // The shot's life time: then it finishes, wherever it is.
        StartAfter(bulletLifeTime, _finish);
    }

    protected override void Update()
    {
        if (!_begun)
        {
            // A reused shot keeps the rhythm of a new copy: nothing in the frame it was fired,
            // its first-frame step before its first flight.
            if (Time.frameCount == _firedFrame) return;
            Begin();
            if (_spent) return;
        }
        Transform? aim = target;
        if (aim == null)
        {
            Finish();
            return;
        }
        Transform own = transform;
        Vector3 position = own.position;
        own.position = Fly(position, aim!.position);
    }

    // Update's flight step, declined (with nothing written) for a shot not yet begun, one whose
    // target is gone, and a placement that is not up to date or whose move needs the main thread.
    bool IWorkerUpdate.TryUpdateOnWorker()
    {
        Transform? aim = target;
        if (!_begun || aim == null) return false;
        Transform own = transform;
        if (!own.TryPeekPosition(out Vector3 position) || !aim!.TryPeekPosition(out Vector3 aimPosition)) return false;
        return own.TryMoveOnWorker(Fly(position, aimPosition));
    }

    // The flight reads the target's placement, then writes the shot's.
    void IMemoryHint.HintMemory(int stage)
    {
        if (stage == 0) MemoryHints.Prefetch(target);
        else MemoryHints.PrefetchMoveOf(transform);
    }

    // This frame's step from the shot's position towards its target's.
    private Vector3 Fly(Vector3 position, Vector3 aimPosition)
    {
        float t = Mathf.Clamp01(Time.deltaTime * speed);
        return position + (aimPosition - position) * t;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject hit = other.gameObject;
        Debug.Log(hit.tag);
        // A projectile that has lost its target is on its way out and hits nothing more.
        if (_spent || target == null) return;
        if (!hit.CompareTag(HostileTag())) return;

        AttackableBase? attackable = hit.GetComponent<AttackableBase>();
        if (attackable != null) attackable!.ModifyHealth(damage, soldierType);
        GameSounds.Hit(transform.position);

        ParticleController? particles = ParticleController.Instance;
        BuildingController? building = hit.GetComponent<BuildingController>();
        if (building != null)
        {
            if (particles != null) particles!.PlayParticleAtLocation(particles.ParticleList.bulletHitParticle, transform.position);
            building!.armyToGiveSoldiers = owner;
        }
        else
        {
            SoldierBase? soldier = hit.GetComponent<SoldierBase>();
            if (soldier != null)
            {
                if (particles != null)
                {
                    particles!.SetParticleColor(soldier!.ColorIndex);
                    particles.PlayParticleAtLocation(particles.ParticleList.soldierBloodParticle, transform.position);
                }
                soldier!.SetLastHitter(owner);
            }
        }
        Finish();
    }

    /// <summary>The tag of the side this projectile hurts.</summary>
    private string HostileTag()
    {
        bool shotByAlly = isSoldierBullet ? soldierType == SoldierBase.ESoldierType.Ally : towerType == BuildingAttackController.TowerType.Ally;
        return shotByAlly ? ConstantContainer.Tags.ENEMY : ConstantContainer.Tags.ALLY;
    }

    private void Finish()
    {
        bool first = !_spent;
        _spent = true;
        if (_poolTemplate == null)
        {
            Destroy(gameObject);
            return;
        }
        // A shot ended twice in a frame (a hit as its life runs out) goes back once.
        if (first && gameObject.activeSelf) ProjectilePool.Release(gameObject, _poolTemplate!);
    }
}
