namespace Muster.Game;

/// <summary>
/// A building site: its health doubles as construction progress. A positive change that leaves it
/// at three quarters of full health or more makes it a house or tower of the builder's side and
/// rewards the builder; a negative change that leaves less than a quarter knocks it back to a free
/// site and rewards the last army that touched it. Every decision goes through the look index,
/// clamp(Health / MaxHealth * 4, 0, 3).
/// </summary>
public class BuildingController : AttackableBase
{
    /// <summary>Which of the site's two variants (grid and looks) is used; fixed per site.</summary>
    public enum BuildingType
    {
        House = 0,
        Tower = 1,
    }

    /// <summary>Soldiers a site hands out when it is completed or knocked down.</summary>
    internal const int REWARD_SOLDIERS = 5;
    private const int SETUP_STEPS = 50;
    private const float SETUP_STEP_HEALTH = 3f;
    private const float COMPLETE_LOOK = 3f;
    private const float DESTROYED_LOOK = 1f;
    private const float FULL_HEALTH_TOLERANCE = 0.01f;

    /// <summary>The site carries a soldier producer that runs while the building is owned.</summary>
    public bool intervalSpawning;

    public BuildingType buildingType;

    /// <summary>Current health, 0 to <see cref="buildingMaxHealth"/>.</summary>
    public float buildingHealth;

    /// <summary>Full health; above 0.</summary>
    public float buildingMaxHealth = 100f;

    /// <summary>Damage of one tower shot, a positive number.</summary>
    public float buildingDamage;

    /// <summary>Least time between tower shots, in seconds.</summary>
    public float buildingAttackInterval;

    /// <summary>Radius in which a tower finds targets.</summary>
    public float buildingAttackRange;

    /// <summary>Speed handed to tower projectiles.</summary>
    public float buildingBulletSpeed;

    /// <summary>One grid per <see cref="BuildingType"/>, indexed by it.</summary>
    public BuildingGridController?[] buildingGridControllers = Array.Empty<BuildingGridController?>();

    /// <summary>One look per <see cref="BuildingType"/>, indexed by it.</summary>
    public BuildingLookController?[] buildingLookControllers = Array.Empty<BuildingLookController?>();

    /// <summary>Present on every site, houses included; only a tower site links it.</summary>
    public BuildingAttackController? buildingAttackController;

    public BuildingMaterialController? buildingHouseMaterialController;

    public BuildingMaterialController? buildingTowerMaterialController;

    /// <summary>Used only when <see cref="intervalSpawning"/> is set.</summary>
    public BuildingSpawnInterval? buildingSpawnInterval;

    /// <summary>The army that receives reward soldiers and, for a house, its production; written by build steps and projectile hits.</summary>
    public ArmyGridController? armyToGiveSoldiers;

    /// <summary>Palette index of the colour the building shows.</summary>
    public int colorIndex;

    // The level data is checked once, on first use, because another object's start step
    // (a recording set-up) may raise this site before this site's own start step has run.
    [NonSerialized] private bool _checked;
    [NonSerialized] private bool _usable;
    [NonSerialized] private int _allyLayer;
    [NonSerialized] private int _enemyLayer;
    [NonSerialized] private int _buildableLayer;

    /// <summary>Times the site was completed for a side (each paid a reward), and times it was knocked down.</summary>
    [NonSerialized] internal int completions;
    [NonSerialized] internal int knockDowns;

    public float Health { get => buildingHealth; set => buildingHealth = value; }

    public float MaxHealth { get => buildingMaxHealth; set => buildingMaxHealth = value; }

    public float BuildingDamage => buildingDamage;

    public float BuildingAttackInterval => buildingAttackInterval;

    public float BuildingAttackRange => buildingAttackRange;

    public float BuildingBulletSpeed => buildingBulletSpeed;

    protected override void Start()
    {
        if (!IsUsable()) return;
        if (buildingType == BuildingType.Tower) buildingAttackController!.Init(this);
    }

    /// <summary>
    /// The damage operation: positive amounts build, negative amounts damage, 0 only refreshes the
    /// look. <paramref name="soldierType"/> is the side of whoever causes the change; a positive
    /// change that leaves the site complete gives it to that side (unless neutral) and rewards
    /// <see cref="armyToGiveSoldiers"/>; a negative one that leaves it below a quarter knocks it down.
    /// </summary>
    public override void ModifyHealth(float amount, SoldierBase.ESoldierType soldierType)
    {
        if (!IsUsable()) return;
        if (float.IsNaN(amount))
        {
            Debug.LogError($"BuildingController on \"{name}\": a health change of NaN (from the {soldierType} side) is ignored; the health stays {Health}.");
            return;
        }
        // Only a free site can be completed: a building already owned is never completed again
        // (and so never pays a second reward or changes hands without being knocked down first).
        bool free = IsFree();
        AddHealth(amount);
        BuildingLookController look = CurrentLook;
        float lookIndex = CalculateLookIndex();
        look.ChangeBuildingLook(lookIndex);

        if (amount > 0f && free && lookIndex >= COMPLETE_LOOK && soldierType != SoldierBase.ESoldierType.Neutral)
        {
            AssignSide(soldierType);
            completions++;
            look.BuildAreaIndicator(false);
            GiveReward();
            GameSounds.Completed(this);
            if (intervalSpawning) SetIntervalComponent();
        }

        if (amount < 0f && lookIndex < DESTROYED_LOOK) ResetToBuildable();
    }

    /// <summary>The building grid of the site's own type; the build state sends soldiers to its points.</summary>
    public BuildingGridController GetCurrentBuildingGridController()
    {
        if (!IsUsable())
            throw new InvalidOperationException($"BuildingController on \"{name}\" has no building grid for its type {buildingType}; the level data was reported at start.");
        return buildingGridControllers[(int)buildingType]!;
    }

    /// <summary>Takes colour <paramref name="i"/> for both variants. Called by every build step with the builder's colour.</summary>
    public void SetBuildingMaterial(int i)
    {
        colorIndex = i;
        if (!IsUsable()) return;
        buildingHouseMaterialController!.SetMaterial(i);
        buildingTowerMaterialController!.SetMaterial(colorIndex);
    }

    public void SetArmyToGiveSoldiers(ArmyGridController? armyGridController) => armyToGiveSoldiers = armyGridController;

    /// <summary>Starts the site's soldier producer for <see cref="armyToGiveSoldiers"/>, in the building's colour.</summary>
    public void SetIntervalComponent()
    {
        if (!IsUsable()) return;
        BuildingSpawnInterval? spawner = buildingSpawnInterval;
        if (spawner == null)
        {
            Debug.LogError($"BuildingController on \"{name}\": asked to start production, but \"buildingSpawnInterval\" is missing.");
            return;
        }
        spawner.ArmyGridController = armyToGiveSoldiers;
        spawner.IsSpawning = true;
        spawner.SetFillColor(colorIndex);
    }

    /// <summary>
    /// Raises the building to completion for <paramref name="soldierType"/> in 50 steps of 3 health,
    /// without any reward, then paints it in <see cref="colorIndex"/>. For levels that start with
    /// buildings already standing.
    /// </summary>
    public void SetupBuilding(SoldierBase.ESoldierType soldierType)
    {
        if (!IsUsable()) return;
        BuildingLookController look = CurrentLook;
        for (int step = 0; step < SETUP_STEPS; step++)
        {
            AddHealth(SETUP_STEP_HEALTH);
            float lookIndex = CalculateLookIndex();
            look.ChangeBuildingLook(lookIndex);
            if (lookIndex < COMPLETE_LOOK || soldierType == SoldierBase.ESoldierType.Neutral) continue;
            AssignSide(soldierType);
            look.BuildAreaIndicator(false);
            if (intervalSpawning) SetIntervalComponent();
        }
        SetBuildingMaterial(colorIndex);
    }

    /// <summary>Complete: look index 3, that is health at three quarters of full or more.</summary>
    public bool CanAttack() => CalculateLookIndex() >= COMPLETE_LOOK;

    /// <summary>Knocked down: look index below 1, that is health below a quarter of full.</summary>
    public bool IsDestroyed() => CalculateLookIndex() < DESTROYED_LOOK;

    /// <summary>A free site: on the building-site layer, waiting to be built (not owned by a side).</summary>
    public bool IsFree() => IsUsable() && gameObject.layer == _buildableLayer;

    public bool IsFullHealth() => MathF.Abs(Health - MaxHealth) < FULL_HEALTH_TOLERANCE;

    /// <summary>Health mapped from 0..MaxHealth onto 0..4, held to 0..3.</summary>
    internal float CalculateLookIndex() => Remap(Health, 0f, MaxHealth, 0f, 4f);

    /// <summary>(value - from1) / (to1 - from1) * (to2 - from2) + from2, held to 0..3.</summary>
    internal static float Remap(float value, float from1, float to1, float from2, float to2)
        => Mathf.Clamp((value - from1) / (to1 - from1) * (to2 - from2) + from2, 0f, COMPLETE_LOOK);

    /// <summary>The building is knocked down: back to a free site, reward for the army recorded now, production off.</summary>
    internal void ResetToBuildable()
    {
        if (!IsUsable()) return;
        buildingAttackController!.ResetTargets();
        gameObject.tag = ConstantContainer.Tags.UNTAGGED;
        gameObject.layer = _buildableLayer;
        knockDowns++;
        CurrentLook.BuildAreaIndicator(true);
        GiveReward();
        GameSounds.KnockedDown(this);
        if (intervalSpawning) buildingSpawnInterval!.IsSpawning = false;
    }

    private BuildingLookController CurrentLook => buildingLookControllers[(int)buildingType]!;

    private void AddHealth(float amount)
    {
        float health = MathF.Min(Health + amount, MaxHealth);
        Health = health <= 0f ? 0f : health;
    }

    private void AssignSide(SoldierBase.ESoldierType soldierType)
    {
        switch (soldierType)
        {
            case SoldierBase.ESoldierType.Ally:
                gameObject.tag = ConstantContainer.Tags.ALLY;
                gameObject.layer = _allyLayer;
                buildingAttackController!.towerType = BuildingAttackController.TowerType.Ally;
                break;
            case SoldierBase.ESoldierType.Enemy:
                gameObject.tag = ConstantContainer.Tags.ENEMY;
                gameObject.layer = _enemyLayer;
                buildingAttackController!.towerType = BuildingAttackController.TowerType.Enemy;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(soldierType), soldierType, $"BuildingController on \"{name}\": a building is owned by the Ally or the Enemy side.");
        }
    }

    private void GiveReward()
    {
        SpawnManager? spawner = SpawnManager.Instance;
        if (spawner == null)
        {
            Debug.LogError($"BuildingController on \"{name}\": the scene has no SpawnManager, so the reward of {REWARD_SOLDIERS} soldiers is lost.");
            return;
        }
        spawner!.AddSoldiersToArmy(transform.position, REWARD_SOLDIERS, armyToGiveSoldiers);
    }

    /// <summary>Checks the level data once; a site that lacks what it relies on reports it and stays out of play.</summary>
    private bool IsUsable()
    {
        if (_checked) return _usable;
        _checked = true;
        string? problem = FindProblem();
        _usable = problem is null;
        if (!_usable)
        {
            // Off the armies' layers too, so no build order or shot ever picks a site that cannot work.
            Debug.LogError($"BuildingController on \"{name}\": {problem}; the site is taken out of play.");
            gameObject.layer = 0;
            enabled = false;
        }
        return _usable;
    }

    private string? FindProblem()
    {
        int type = (int)buildingType;
        if (!(buildingMaxHealth > 0f) || float.IsInfinity(buildingMaxHealth)) return $"\"buildingMaxHealth\" is {buildingMaxHealth}, it must be above 0";
        if ((uint)type >= (uint)buildingGridControllers.Length || buildingGridControllers[type] == null) return $"\"buildingGridControllers\" has no grid for {buildingType}";
        if ((uint)type >= (uint)buildingLookControllers.Length || buildingLookControllers[type] == null) return $"\"buildingLookControllers\" has no look for {buildingType}";
        if (buildingAttackController == null) return "\"buildingAttackController\" is missing";
        if (buildingHouseMaterialController == null) return "\"buildingHouseMaterialController\" is missing";
        if (buildingTowerMaterialController == null) return "\"buildingTowerMaterialController\" is missing";
        if (intervalSpawning && buildingSpawnInterval == null) return "\"intervalSpawning\" is set but \"buildingSpawnInterval\" is missing";
        _allyLayer = LayerMask.NameToLayer(ConstantContainer.Tags.ALLY);
        _enemyLayer = LayerMask.NameToLayer(ConstantContainer.Tags.ENEMY);
        _buildableLayer = LayerMask.NameToLayer(ConstantContainer.Tags.BUILDABLE);
        if (_allyLayer < 0 || _enemyLayer < 0 || _buildableLayer < 0) return "the settings do not name the layers \"Ally\", \"Enemy\" and \"Buildable\"";
        if (!Settings.current.IsTag(ConstantContainer.Tags.ALLY) || !Settings.current.IsTag(ConstantContainer.Tags.ENEMY)) return "the settings do not name the tags \"Ally\" and \"Enemy\"";
        return null;
    }
}
