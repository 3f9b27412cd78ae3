namespace Muster.Game;

/// <summary>
/// What a level will hold at most, worked out from its objects and the game's rules: the
/// soldiers it hands out over a whole match (every army's starting soldiers and death drop, a
/// reward per building site, every house's production for the match's length), the projectiles
/// made ahead for its soldiers, and what each of them brings to the engine's tables. The level
/// generator writes <see cref="For"/> into each level file, a level made at load declares it the
/// same way, and the spawner makes its copies ahead from <see cref="Forecast"/>.
/// </summary>
public static class LevelCapacity
{
    // Seconds of every house's production made ahead at load; the rest of the match's production
    // only has room in the tables: copies taken late in a match come from memory cold since the
    // load, and fresh ones made then cost the battle less than that.
    private const float PRODUCTION_AHEAD_SECONDS = 60f;

    // A house makes at most one soldier a second, whatever its pace.
    private const float FASTEST_HOUSE_SECONDS = 1f;

    /// <summary>The soldiers and projectiles a level will make in a match.</summary>
    public readonly struct Production
    {
        /// <summary>Soldiers made ahead at load: starting soldiers, death drops, site rewards and a minute of production.</summary>
        public readonly int soldiersAhead;

        /// <summary>Soldiers the houses make after that, until the match's time is up.</summary>
        public readonly int soldiersLater;

        /// <summary>Projectiles made ahead: one for every soldier the level starts with.</summary>
        public readonly int shots;

        public Production(int soldiersAhead, int soldiersLater, int shots)
        {
            this.soldiersAhead = soldiersAhead;
            this.soldiersLater = soldiersLater;
            this.shots = shots;
        }
    }

    /// <summary>
    /// The production of a level with <paramref name="armies"/> (those that take part),
    /// <paramref name="sites"/>, the match length of <paramref name="timer"/> (a minute of
    /// production when there is none) and <paramref name="placedSoldiers"/> soldiers placed in it.
    /// </summary>
    public static Production Forecast(IReadOnlyList<ArmyGridController> armies, IReadOnlyList<BuildingController> sites, GameTimer? timer, int placedSoldiers)
    {
        ArgumentNullException.ThrowIfNull(armies);
        ArgumentNullException.ThrowIfNull(sites);
        int starting = 0, drops = 0;
        for (int i = 0; i < armies.Count; i++)
        {
            starting += Math.Max(0, armies[i].initialArmySize);
            drops += ArmyGridController.DEATH_DROP_SIZE;
        }
        int soldiers = starting + drops;
        float match = timer != null && timer!.maxTimeAsMinutes > 0f ? timer.maxTimeAsMinutes * 60f : PRODUCTION_AHEAD_SECONDS;
        int later = 0;
        for (int i = 0; i < sites.Count; i++)
        {
            soldiers += BuildingController.REWARD_SOLDIERS;
            BuildingSpawnInterval? house = sites[i].intervalSpawning ? sites[i].buildingSpawnInterval : null;
            if (house == null) continue;
            float interval = MathF.Max(house!.spawnInterval, FASTEST_HOUSE_SECONDS);
            soldiers += (int)(PRODUCTION_AHEAD_SECONDS / interval);
            later += (int)(MathF.Max(0f, match - PRODUCTION_AHEAD_SECONDS) / interval);
        }
        return new Production(soldiers, later, placedSoldiers + starting);
    }

    /// <summary>
    /// The capacity of the level made of <paramref name="roots"/> (built, not yet woken): its own
    /// objects, every soldier of its <see cref="Forecast"/> as a copy of the spawner's template,
    /// and the projectiles made ahead as copies of the soldier's. Null when the level has no
    /// spawner with a soldier template: it then declares nothing and grows as it needs.
    /// </summary>
    public static WorldCapacity? For(IReadOnlyList<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        SpawnManager? spawner = null;
        var armies = new List<ArmyGridController>();
        var sites = new List<BuildingController>();
        var placed = new List<SoldierBase>();
        GameTimer? timer = null;
        foreach (GameObject root in roots)
        {
            spawner ??= root.GetComponentInChildren<SpawnManager>(true);
            timer ??= root.GetComponentInChildren<GameTimer>(true);
            armies.AddRange(root.GetComponentsInChildren<ArmyGridController>(true));
            sites.AddRange(root.GetComponentsInChildren<BuildingController>(true));
            placed.AddRange(root.GetComponentsInChildren<SoldierBase>(true));
        }
        GameObject? soldier = spawner != null ? spawner!.soldierPrefab : null;
        if (soldier == null) return null;

        Production production = Forecast(armies, sites, timer, placed.Count);
        WorldCapacity capacity = WorldCapacity.Of(roots);
        capacity.Add(WorldCapacity.Of(soldier!), production.soldiersAhead + production.soldiersLater);
        SoldierBase? template = soldier!.GetComponent<SoldierBase>();
        if (template != null && template!.BulletPrefab != null) capacity.Add(WorldCapacity.Of(template.BulletPrefab), production.shots);
        return capacity;
    }
}
