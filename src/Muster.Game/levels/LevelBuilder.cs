using System.Globalization;

namespace Muster.Game;

/// <summary>
/// Puts a level together from its plan, after the flow objects every level starts with (camera,
/// scene system, UI manager and canvas): the scene-wide match objects, the ground, the armies with
/// their bounds and patrol points, the building sites and the neutral soldiers, each a copy of its
/// prefab with only what differs set. The content generator writes what it builds to a level
/// file; the game builds levels past the shipped files the same way when it loads them.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The start screen of the flow canvas, which the first press hides.</summary>
    private const string PRE_GAME = "In Game Canvas/Restricted/Pre Game";

    /// <summary>
    /// Adds the level's objects to <paramref name="roots"/>, which hold the flow objects (the
    /// camera first, and the "Game Canvas"); made while the world builds, so nothing wakes yet.
    /// </summary>
    public static List<GameObject> Build(LevelPlan plan, List<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(roots);
        LevelSettings s = plan.settings;
        roots.Add(Prefabs.Instantiate("Palette"));
        roots.Add(Prefabs.Instantiate("Effects"));
        roots.Add(Prefabs.Instantiate("Spawner"));
        GameObject ui = Prefabs.Instantiate("MatchInterface");
        roots.Add(ui);
        Ground(roots, s);

        GameObject bounds = Group(roots, "Bounds");
        Transform min = Child(bounds, "Min", new Vector3(plan.boundsMin.X, 0f, plan.boundsMin.Y)).transform;
        Transform max = Child(bounds, "Max", new Vector3(plan.boundsMax.X, 0f, plan.boundsMax.Y)).transform;

        var armies = new List<ArmyGridController>();
        GameObject player = Prefabs.Instantiate("PlayerArmy", plan.playerStart, Quaternion.Identity);
        player.name = "Player Army";
        ArmyGridController playerArmy = player.transform.Find("Body")!.GetComponent<ArmyGridController>()!;
        playerArmy.initialArmySize = s.playerArmySize;
        playerArmy.GetComponent<PlayerArmyController>()!.minMaxValueTransforms = new[] { min, max };
        roots.Add(player);
        armies.Add(playerArmy);

        for (int i = 0; i < plan.rivalStarts.Count; i++)
        {
            int color = i + 2;
            string name = LevelParts.teamNames[color];
            GameObject rival = Prefabs.Instantiate("RivalArmy", plan.rivalStarts[i], Quaternion.Identity);
            rival.name = name + " Army";
            ArmyGridController army = rival.transform.Find("Body")!.GetComponent<ArmyGridController>()!;
            army.armyName = name;
            army.colorIndex = color;
            army.initialArmySize = plan.rivalSizes[i];
            if (plan.settings.rivalEnemyRadius is { } radius)
            {
                Set(army, "_enemyCheckRadiusMin", radius.min);
                Set(army, "_enemyCheckRadiusMax", radius.max);
            }
            rival.transform.Find("Body/Counter/Badge")!.GetComponent<Image>()!.color = LevelParts.teamColors[color];
            // Patrol points live under the rival's root, beside its body and grid, and stay put when the body walks.
            GameObject patrol = Child(rival, "Patrol Points");
            NPCGridController steer = army.GetComponent<NPCGridController>()!;
            if (plan.settings.rivalStandChance is { } stand) steer.idlePatrolChance = stand;
            if (plan.settings.rivalDecisionTime is { } decide) Set(steer, "_decisionTime", decide);
            List<Vector3> points = plan.patrols[i];
            for (int k = 0; k < points.Count; k++)
            {
                GameObject p = Child(patrol, "Patrol_" + k.ToString(CultureInfo.InvariantCulture));
                p.transform.position = points[k];
                steer.patrolPoints.Add(p.transform);
            }
            roots.Add(rival);
            armies.Add(army);
        }

        GameObject cam = Prefabs.Instantiate("FollowCamera");
        FollowCamera follow = cam.GetComponent<FollowCamera>()!;
        follow.cameraTransform = roots[0].transform;
        follow.Follow = playerArmy.transform.Find("Counter");
        cam.GetComponent<CameraFollowAdjustComponent>()!.armyGridController = playerArmy;
        roots.Add(cam);

        Sites(roots, plan);
        Neutrals(roots, plan);
        GameObject preGame = roots.Find(r => r.name == "Game Canvas")!.transform.Find(PRE_GAME)!.gameObject;
        Interface(ui, s, armies.Count, preGame);
        return roots;
    }

    private static void Ground(List<GameObject> roots, LevelSettings s)
    {
        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        Vector2 half = s.HalfExtents();
        if (s.shape == ArenaShape.Round)
        {
            // A disc reaching the corners of the player's bounds, so no step of the army leaves the ground.
            float d = 2f * MathF.Sqrt(2f) * (half.X - LevelPlan.EDGE) + 2f * LevelPlan.EDGE;
            ground.transform.position = new Vector3(0f, -0.02f, 0f);
            ground.transform.localScale = new Vector3(d, 0.04f, d);
            Draw(ground, "Cylinder", "Ground");
            GameObject rim = Solid(ground, "Border", "Cylinder", new Vector3(0f, -0.2f, 0f), new Vector3(1.06f, 1f, 1.06f), "Edge").gameObject;
            rim.layer = ground.layer;
        }
        else
        {
            Draw(ground, "Plane", "Ground");
            ground.transform.localScale = new Vector3(2f * half.X, 1f, 2f * half.Y);
            float margin = 0.08f * s.arenaSize;
            GameObject border = Solid(ground, "Border", "Plane", new Vector3(0f, -0.02f, 0f),
                new Vector3(1f + margin / (2f * half.X), 1f, 1f + margin / (2f * half.Y)), "Edge").gameObject;
            border.layer = ground.layer;
        }
        roots.Add(ground);
    }

    private static void Sites(List<GameObject> roots, LevelPlan plan)
    {
        GameObject group = Group(roots, "Building Sites");
        int houses = 0, towers = 0;
        foreach ((Vector3 position, BuildingController.BuildingType type) in plan.sites)
        {
            bool house = type == BuildingController.BuildingType.House;
            GameObject site = Prefabs.Instantiate(house ? "House" : "Tower", group.transform);
            site.transform.localPosition = position;
            site.name = (house ? "House_" : "Tower_") + (house ? houses++ : towers++).ToString(CultureInfo.InvariantCulture);
            if (house)
            {
                BuildingSpawnInterval producer = site.GetComponent<BuildingController>()!.buildingSpawnInterval!;
                producer.addToArmyAutomatically = plan.settings.housesFeedOwner;
                producer.spawnInterval = plan.settings.houseInterval;
            }
        }
    }

    /// <summary>Sets a saved field by its code name, as a scene file would; a name that is not a saved field is an error naming it.</summary>
    private static void Set(object target, string field, object? value)
    {
        System.Reflection.FieldInfo f = SerializedType.Get(target.GetType()).FindField(field)
            ?? throw new ContentException("(level builder)", target is Object o ? o.name : target.GetType().Name, field, $"{target.GetType().Name} has no saved field \"{field}\"");
        f.SetValue(target, value);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static GameObject Group(List<GameObject> roots, string name)
    {
        var go = new GameObject(name);
        roots.Add(go);
        return go;
    }

    private static MeshRenderer Solid(GameObject parent, string name, string mesh, Vector3 localPosition, Vector3 scale, string material)
    {
        GameObject go = Child(parent, name, localPosition);
        go.transform.localScale = scale;
        return Draw(go, mesh, material);
    }

    private static MeshRenderer Draw(GameObject go, string mesh, string material)
    {
        go.AddComponent<MeshFilter>().mesh = Mesh.Get(mesh);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = new Material?[] { Materials.Load(material) };
        return r;
    }

    private static void Neutrals(List<GameObject> roots, LevelPlan plan)
    {
        GameObject group = Group(roots, "Neutral Soldiers");
        for (int i = 0; i < plan.neutrals.Count; i++)
        {
            GameObject soldier = Prefabs.Instantiate("Soldier", group.transform);
            soldier.transform.localPosition = plan.neutrals[i];
            soldier.name = "Neutral_" + i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The level's settings on the match interface: its length, the start screen it hides, and one row and bar per army.</summary>
    private static void Interface(GameObject ui, LevelSettings s, int armies, GameObject preGame)
    {
        GameTimer timer = ui.GetComponentInChildren<GameTimer>()!;
        timer.maxTimeAsMinutes = s.timerMinutes;
        int seconds = (int)System.MathF.Round(s.timerMinutes * 60f);
        timer.timerText!.text = (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        Set(ui.GetComponent<PressToStart>()!, "_preGameCanvas", preGame);
        RectTransform board = ui.transform.Find("Leaderboard")!.GetComponent<RectTransform>()!;
        board.sizeDelta = new Vector2(board.sizeDelta.X, 28f * armies + 12f);
        board.anchoredPosition = new Vector2(board.anchoredPosition.X, -60f - 14f * armies);
        for (int i = armies; i < LevelParts.MAX_ARMIES; i++)
        {
            string k = i.ToString(CultureInfo.InvariantCulture);
            ui.transform.Find("Leaderboard/Row_" + k)!.gameObject.SetActive(false);
            ui.transform.Find("Results/Card/Ranking/Bar_" + k)!.gameObject.SetActive(false);
        }
    }
}
