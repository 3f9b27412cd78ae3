namespace Muster.Game;

/// <summary>
/// Creates soldiers from the soldier template and hands them to an army, one per frame per run:
/// every army's starting soldiers, an army's death drop, a building site's reward, a house's
/// production. Without an army to receive them, the soldiers stay where they were made as neutral
/// soldiers, free for any army to recruit.
/// </summary>
public class SpawnManager : Behaviour
{
    // The layer of a soldier between its making and its hand-over; no scan of the game looks at it.
    private const int PENDING_LAYER = 0;

    [SerializeField] private GameObject _soldierPrefab = null!;
    [SerializeField] private ArmyGridController[] _armyGridControllers = Array.Empty<ArmyGridController>();

    /// <summary>The template every soldier is copied from.</summary>
    internal GameObject soldierPrefab => _soldierPrefab;

    /// <summary>The spawner of the running scene.</summary>
    public static SpawnManager? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Instance = this;
        if (_soldierPrefab == null)
        {
            Debug.LogError($"SpawnManager on \"{name}\" is missing field \"_soldierPrefab\" (the soldier template); no soldier will be made.", this);
            enabled = false;
        }
        else if (_soldierPrefab.GetComponent<SoldierBase>() == null || _soldierPrefab.GetComponent<SoldierBuildComponent>() == null || _soldierPrefab.GetComponent<SoldierMovementComponent>() == null)
        {
            Debug.LogError($"SpawnManager on \"{name}\": the template \"{_soldierPrefab.name}\" in \"_soldierPrefab\" lacks a SoldierBase, SoldierMovementComponent or SoldierBuildComponent; no soldier will be made.", this);
            enabled = false;
        }
    }

    protected override void Start()
    {
        _armyGridControllers = FindObjectsOfType<ArmyGridController>();
        PrepareCopies();
        for (int i = 0; i < _armyGridControllers.Length; i++)
        {
            ArmyGridController army = _armyGridControllers[i];
            // An army that stood down over its level data has said so already.
            if (!army.enabled) continue;
            AddSoldiersToArmy(army.transform.position, army.initialArmySize, army);
        }
    }

    /// <summary>
    /// Starts a spawn run: <paramref name="amount"/> soldiers made at <paramref name="position"/>,
    /// one per frame, each joining <paramref name="army"/> once it has started. With no army (or a
    /// disabled or dead one) the soldiers stay on the spot as neutral soldiers. Returns at once.
    /// </summary>
    public void AddSoldiersToArmy(Vector3 position, int amount, ArmyGridController? army)
    {
        if (!isActiveAndEnabled || amount <= 0) return;
        StartCoroutine(CO_SpawnRun(position, amount, army));
    }

    private const string NEUTRAL_COPY_NAME = "Soldier_Neutral";

    private IEnumerator CO_SpawnRun(Vector3 position, int amount, ArmyGridController? army)
    {
        for (int i = 0; i < amount; i++)
        {
            GameObject copy = CopiesAhead.TakeOrCopy(_soldierPrefab, position, Quaternion.Identity);
            SoldierBase soldier = copy.GetComponent<SoldierBase>()!;
            bool joins = Receives(army);
            copy.name = joins ? army!.SoldierCopyName : NEUTRAL_COPY_NAME;
            // Until it is handed over, the soldier is on no layer any army scans: a moving army
            // would otherwise recruit it in the frame it starts, before this run gives it away.
            copy.layer = PENDING_LAYER;

            // The soldier links its components in its own start step, in the next frame.
            while (soldier != null && soldier.SoldierBuildComponent == null) yield return null;
            if (soldier == null) continue;

            // The army may have died while the soldier was starting; its soldiers then stay neutral.
            joins = joins && Receives(army);
            if (joins)
            {
                army!.AddSoldier(soldier);
                soldier.transform.SetParent(army.transform.parent, true);
            }
            else
            {
                MakeNeutral(soldier);
            }
        }
    }

    // Only a living army takes soldiers in; a dead one counts as gone.
    private static bool Receives(ArmyGridController? army) => army != null && army.enabled && !army.isDead;

    /// <summary>
    /// Makes ahead, at level load, the soldiers and projectiles the level's rules will hand out
    /// early in a match (<see cref="LevelCapacity.Forecast"/>), so the match does not copy
    /// templates while it runs. The level's declared capacity has room for the rest of its
    /// production; soldiers beyond these are copied when made.
    /// </summary>
    private void PrepareCopies()
    {
        var armies = new List<ArmyGridController>(_armyGridControllers.Length);
        for (int i = 0; i < _armyGridControllers.Length; i++)
        {
            if (_armyGridControllers[i].enabled) armies.Add(_armyGridControllers[i]);
        }
        LevelCapacity.Production production = LevelCapacity.Forecast(armies, FindObjectsOfType<BuildingController>(), GameTimer.Instance, FindObjectsOfType<SoldierBase>().Length);
        CopiesAhead.Prepare(_soldierPrefab, production.soldiersAhead);

        SoldierBase template = _soldierPrefab.GetComponent<SoldierBase>()!;
        if (template.BulletPrefab == null) return;
        ProjectilePool.Prepare(template.BulletPrefab, production.shots);
    }

    // A soldier nobody receives: tagged as a soldier, on the template's (neutral) layer, in the
    // neutral colour and standing idle, so the first army to pass recruits it.
    private void MakeNeutral(SoldierBase soldier)
    {
        GameObject go = soldier.gameObject;
        go.tag = ConstantContainer.Tags.SOLDIER;
        go.layer = _soldierPrefab.layer;
        soldier.ArmyGridController = null;
        soldier.SoldierType = SoldierBase.ESoldierType.Neutral;
        soldier.SoldierState = SoldierBase.ESoldierState.Idle;
        soldier.SetAnimationState(ConstantContainer.AnimationName.IDLE_ANIM);
    }
}
