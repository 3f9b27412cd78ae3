namespace Muster.Game;

/// <summary>
/// The soldier producer of a house. While spawning it adds the frame time to its timer and, each
/// <see cref="spawnInterval"/> seconds, either hands one soldier straight to the owning army
/// (<see cref="addToArmyAutomatically"/>) or places a neutral soldier on a random free spawn point,
/// where it waits to be recruited; with every point taken, production pauses.
/// </summary>
public class BuildingSpawnInterval : Behaviour
{
    /// <summary>True: each soldier goes straight to the owning army. False: soldiers wait on spawn points.</summary>
    public bool addToArmyAutomatically;

    /// <summary>Seconds between two productions.</summary>
    public float spawnInterval = 1f;

    /// <summary>Fills up as the next soldier comes due; its colour is the owner's.</summary>
    public Image? timerFill;

    /// <summary>The neutral soldier placed in spawn-point mode; tagged "Soldier".</summary>
    public GameObject? soldierPrefab;

    /// <summary>The palette's colours, taken once before the first frame.</summary>
    public Color[] colors = Array.Empty<Color>();

    [SerializeField] private ArmyGridController? _armyGridController;

    [SerializeField] private bool _isSpawning;

    [SerializeField] private float _spawnTimer;

    /// <summary>The free spawn points.</summary>
    public List<Transform> spawnPoints = new();

    /// <summary>The points that hold a soldier not yet recruited.</summary>
    public List<Transform> occupiedSpawnPoints = new();

    [NonSerialized] private bool _checked;
    [NonSerialized] private bool _usable;

    public ArmyGridController? ArmyGridController { get => _armyGridController; set => _armyGridController = value; }

    public bool IsSpawning { get => _isSpawning; set => _isSpawning = value; }

    /// <summary>Time gathered towards the next soldier.</summary>
    internal float SpawnTimer => _spawnTimer;

    protected override void Start() => IsUsable();

    protected override void Update()
    {
        if (!_isSpawning) return;
        if (spawnPoints.Count == 0 && !addToArmyAutomatically) return;
        if (!IsUsable()) return;

        Image fill = timerFill!;
        _spawnTimer += Time.deltaTime;
        fill.fillAmount = _spawnTimer / spawnInterval;
        if (_spawnTimer < spawnInterval) return;

        // Time beyond the interval is dropped: at most one soldier per frame.
        _spawnTimer = 0f;
        fill.fillAmount = 0f;
        if (addToArmyAutomatically) AddToOwner();
        else PlaceAtRandomFreePoint();
    }

    /// <summary>The progress image takes palette colour <paramref name="i"/>.</summary>
    public void SetFillColor(int i)
    {
        if (!IsUsable()) return;
        if ((uint)i >= (uint)colors.Length)
        {
            Debug.LogError($"BuildingSpawnInterval on \"{name}\": colour index {i} is outside the palette's {colors.Length} colours.");
            return;
        }
        timerFill!.color = colors[i];
    }

    /// <summary>Returns a point to the free list once its soldier has been recruited.</summary>
    public void AddSpawnPoint(Transform spawnPoint)
    {
        spawnPoints.Add(spawnPoint);
        occupiedSpawnPoints.Remove(spawnPoint);
    }

    private void AddToOwner()
    {
        SpawnManager? spawner = SpawnManager.Instance;
        if (spawner == null)
        {
            Debug.LogError($"BuildingSpawnInterval on \"{name}\": the scene has no SpawnManager, so the house's soldier is lost.");
            return;
        }
        spawner!.AddSoldiersToArmy(transform.position, 1, _armyGridController);
    }

    private void PlaceAtRandomFreePoint()
    {
        int k = Random.Range(0, spawnPoints.Count);
        Transform point = spawnPoints[k];
        GameObject soldier = CopiesAhead.TakeOrCopy(soldierPrefab!, point.position, Quaternion.Identity);
        TagChecker watcher = soldier.AddComponent<TagChecker>();
        watcher.buildingSpawnInterval = this;
        watcher.buildingSpawnPoint = point;
        spawnPoints.RemoveAt(k);
        occupiedSpawnPoints.Add(point);
    }

    // Checked on first use as well as at start: the building may switch production on (and set
    // its colour) from another object's start step before this one has started.
    private bool IsUsable()
    {
        if (_checked) return _usable;
        _checked = true;
        if (colors.Length == 0 && ColorManager.Instance != null) colors = ColorManager.Instance!.colors;
        string? problem = FindProblem();
        _usable = problem is null;
        if (!_usable)
        {
            Debug.LogError($"BuildingSpawnInterval on \"{name}\": {problem}; it is disabled.");
            enabled = false;
        }
        return _usable;
    }

    private string? FindProblem()
    {
        if (ColorManager.Instance == null) return "the scene has no ColorManager";
        if (timerFill == null) return "\"timerFill\" is missing";
        if (!addToArmyAutomatically && soldierPrefab == null) return "spawn-point mode needs a \"soldierPrefab\"";
        for (int i = 0; i < spawnPoints.Count; i++)
        {
            if (spawnPoints[i] == null) return $"\"spawnPoints\" entry {i} is missing";
        }
        return null;
    }
}
