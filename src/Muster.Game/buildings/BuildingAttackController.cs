namespace Muster.Game;

/// <summary>
/// A completed tower's gun. Once its interval has passed it searches its range every frame; when
/// something of the other side is there it keeps (or picks at random) one target, turns its cap
/// in 0.1 s so the nearest muzzle's side faces the target, and fires from that muzzle. A target
/// stays chosen until it is destroyed or the tower is knocked down, even after it leaves the range.
/// </summary>
public class BuildingAttackController : Behaviour
{
    /// <summary>The side whose tower this is.</summary>
    public enum TowerType
    {
        Ally = 0,
        Enemy = 1,
    }

    private const float TURN_DURATION = 0.1f;
    private const string PIVOT_PREFIX = "RotateParent ";

    [SerializeField] private TowerType _towerType = TowerType.Ally;

    /// <summary>The layers an Ally tower shoots at.</summary>
    [SerializeField] private LayerMask _enemyLayer;

    /// <summary>The layers an Enemy tower shoots at.</summary>
    [SerializeField] private LayerMask _allyLayer;

    /// <summary>The tower body; the cap's resting parent.</summary>
    public GameObject? tower;

    /// <summary>The turning cap that carries the muzzles.</summary>
    public GameObject? towerCap;

    // The result of the latest search.
    // The last search's hits, the first _found of a buffer kept between searches (null before the first).
    [NonSerialized] private Collider[]? _colliders;
    [NonSerialized] private int _found;

    /// <summary>The current target.</summary>
    public Collider? selectedCollider;

    /// <summary>The tower's building; set by <see cref="Init"/>.</summary>
    public BuildingController? buildingController;

    /// <summary>The projectile template; it carries a <see cref="BulletComponent"/>.</summary>
    public GameObject? bulletPrefab;

    /// <summary>The muzzle chosen for the current shot.</summary>
    public Transform? bulletSpawnPoint;

    public List<TowerBulletSpawnPoint?> bulletSpawnPoints = new();

    [NonSerialized] private Vector3 _selectedForwardVector;

    /// <summary>Time since the last shot was started.</summary>
    public float timer;

    [NonSerialized] private bool _usable;

    public TowerType towerType { get => _towerType; set => _towerType = value; }

    /// <summary>The result of the latest search; null before the first and after a reset.</summary>
    internal Collider[]? LastSearch => _colliders?[.._found];

    /// <summary>Links the tower to its building; a tower site calls it once before its first frame.</summary>
    public void Init(BuildingController buildingController)
    {
        this.buildingController = buildingController;
        string? problem = FindProblem();
        _usable = problem is null;
        if (_usable) return;
        Debug.LogError($"BuildingAttackController on \"{name}\": {problem}; the tower never fires.");
        enabled = false;
    }

    /// <summary>Forgets the target and the last search (the tower was knocked down).</summary>
    public void ResetTargets()
    {
        selectedCollider = null;
        _colliders = null;
        _found = 0;
    }

    protected override void Update()
    {
        // A house site never links its attack controller, so it stays idle.
        if (!_usable) return;
        BuildingController building = buildingController!;
        if (building == null) return;

        timer += Time.deltaTime;
        if (timer < building.BuildingAttackInterval) return;
        if (building.CalculateLookIndex() < 3f) return;

        LayerMask mask = _towerType == TowerType.Ally ? _enemyLayer : _allyLayer;
        _found = SearchEnemies(tower!.transform.position, building.BuildingAttackRange, mask);
        if (_found > 0) Attack(_colliders!, _found);
    }

    /// <summary>What <see cref="CheckForEnemies"/> finds, into the kept buffer (grown until every hit fits); returns how many.</summary>
    private int SearchEnemies(Vector3 position, float radius, LayerMask layerMask)
    {
        _colliders ??= new Collider[64];
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(position, radius, _colliders, layerMask)) == _colliders.Length) _colliders = new Collider[_colliders.Length * 2];
        return n;
    }

    /// <summary>Every collider on the layers of <paramref name="layerMask"/> within <paramref name="radius"/> of <paramref name="position"/>.</summary>
    public Collider[] CheckForEnemies(Vector3 position, float radius, LayerMask layerMask) => Physics.OverlapSphere(position, radius, layerMask);

    internal void Attack(Collider[] colliderArray) => Attack(colliderArray, colliderArray.Length);

    /// <summary>
    /// Keeps the tower's target while it is still hostile, or picks one of the first
    /// <paramref name="count"/> found, and fires at it.
    /// </summary>
    private void Attack(Collider[] found, int count)
    {
        if (selectedCollider == null || !IsHostile(selectedCollider!)) selectedCollider = found[Random.Range(0, count)];
        timer = 0f;
        CreateParentAndShoot(selectedCollider!.transform);
    }

    // A target stays hostile while it is active on a layer the tower shoots at and, for a soldier,
    // alive: a building knocked down (now a free site) or taken by the tower's own side, and a
    // soldier shrinking after its death, are dropped.
    private bool IsHostile(Collider target)
    {
        GameObject go = target.gameObject;
        if (!go.activeInHierarchy) return false;
        LayerMask mask = _towerType == TowerType.Ally ? _enemyLayer : _allyLayer;
        if ((mask.value & (1 << go.layer)) == 0) return false;
        SoldierBase? soldier = go.GetComponentInParent<SoldierBase>();
        return soldier == null || soldier!.SoldierState != SoldierBase.ESoldierState.Dead;
    }

    internal void CreateParentAndShoot(Transform enemyTransform)
    {
        Transform cap = towerCap!.transform;
        var pivotObject = new GameObject();
        Transform pivot = pivotObject.transform;
        pivot.position = cap.position;
        CalculateRotation(enemyTransform);
        pivotObject.name = PIVOT_PREFIX + _selectedForwardVector.ToString();
        pivot.rotation = Mathq.LookRotation(_selectedForwardVector, Vector3.UnitY);
        cap.SetParent(pivot, true);
        pivot.TweenLookAt(enemyTransform.position, TURN_DURATION).OnComplete(() => FireAndSettle(pivotObject));
    }

    /// <summary>Picks the muzzle nearest the target (ties to the earlier one) and the flat direction from the cap towards it.</summary>
    internal void CalculateRotation(Transform enemyTransform)
    {
        float best = float.MaxValue;
        Vector3 cap = towerCap!.transform.position;
        for (int i = 0; i < bulletSpawnPoints.Count; i++)
        {
            TowerBulletSpawnPoint muzzle = bulletSpawnPoints[i]!;
            float d = muzzle.DistanceToEnemy(enemyTransform);
            if (!(d < best)) continue;
            best = d;
            bulletSpawnPoint = muzzle.transform;
            Vector3 m = muzzle.transform.position;
            // The height is 0 minus the cap's height, not the muzzle's height minus the cap's.
            _selectedForwardVector = Mathf.Normalized(new Vector3(m.X - cap.X, 0f - cap.Y, m.Z - cap.Z));
        }
    }

    // End of the turn: fire at the target if it still exists, then put the cap back on the tower.
    private void FireAndSettle(GameObject pivotObject)
    {
        Collider? target = selectedCollider;
        BuildingController? building = buildingController;
        if (this && target != null && building != null && bulletSpawnPoint != null)
        {
            Transform muzzle = bulletSpawnPoint!;
            GameObject shot = ProjectilePool.Spawn(bulletPrefab!, muzzle.position, muzzle.rotation);
            shot.GetComponent<BulletComponent>()!.Init(building!.colorIndex, -building.BuildingDamage, target!.transform, building.BuildingBulletSpeed,
                false, SoldierBase.ESoldierType.Neutral, _towerType, null);
        }

        GameObject? cap = towerCap;
        // A later turn may have taken the cap onto its own pivot; only the pivot holding it lets it go.
        if (cap != null && ReferenceEquals(cap!.transform.parent, pivotObject.transform))
        {
            cap.transform.SetParent(null, true);
            if (tower != null) cap.transform.SetParent(tower!.transform, true);
            else Destroy(cap);
        }
        Destroy(pivotObject);
    }

    private string? FindProblem()
    {
        if (tower == null) return "\"tower\" is missing";
        if (towerCap == null) return "\"towerCap\" is missing";
        if (bulletPrefab == null) return "\"bulletPrefab\" is missing";
        if (bulletPrefab!.GetComponent<BulletComponent>() == null) return $"\"bulletPrefab\" ({bulletPrefab.name}) has no BulletComponent";
        if (bulletSpawnPoints.Count == 0) return "\"bulletSpawnPoints\" is empty";
        for (int i = 0; i < bulletSpawnPoints.Count; i++)
        {
            if (bulletSpawnPoints[i] == null) return $"\"bulletSpawnPoints\" entry {i} is missing";
        }
        BuildingController site = buildingController!;
        float range = site.BuildingAttackRange;
        if (!(range >= 0f) || float.IsInfinity(range)) return $"the building's \"buildingAttackRange\" is {range}, it must be a finite number of at least 0";
        return null;
    }
}
