/*
 * Turns a LevelPlan into the list of root objects of one level scene. Build starts from the flow
 * objects, adds prefab copies and the ground, then wires armies, camera and interface to each
 * other, leaving sites, neutral soldiers and interface settings to helpers that work on the same
 * list. The prefabs must already be readable from the current content folder, which is why
 * Generator makes them first. Many links are found by child path or root name, so renaming a node
 * in a prefab or in FlowScenes breaks generation here.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Muster.Engine;
using Muster.Game;
using static Muster.Levels.Kit;

namespace Muster.Levels;

/// <summary>
/// Puts a level together from its plan: the flow objects and their canvas, the scene-wide match
/// objects, the ground, the armies with their bounds and patrol points, the building sites and the
/// neutral soldiers, each a copy of its prefab with only what differs written.
/// </summary>
internal static class LevelBuilder
{
    /// <summary>The start screen of the flow canvas, which the first press hides.</summary>
    private const string PRE_GAME = "In Game Canvas/Restricted/Pre Game";

    /// <summary>
    /// The plan's rivalStarts, rivalSizes and patrols run in parallel: entry i of each describes
    /// the same rival.
    /// </summary>
    public static List<GameObject> Build(LevelPlan plan)
    {
        LevelSettings s = plan.settings;
        // These come first so that roots[0] is the main camera, which the follow camera below
        // depends on.
        List<GameObject> roots = FlowScenes.LevelFlow();
        roots.Add(Prefabs.Instantiate("Palette"));
        roots.Add(Prefabs.Instantiate("Effects"));
        roots.Add(Prefabs.Instantiate("Spawner"));
        GameObject ui = Prefabs.Instantiate("MatchInterface");
        roots.Add(ui);
        Ground(roots, s.arenaSize);

        GameObject bounds = Group(roots, "Bounds");
        // The plan's bounds are flat, so their Y becomes world Z and the markers lie at height 0.
        // The player's controller receives them in the order min, max.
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
            // Rival colours start at index 2: rival 0 takes 2, rival 1 takes 3. With the most
            // rivals allowed, MAX_ARMIES - 1, the last index is MAX_ARMIES, so teamNames and
            // teamColors each need at least MAX_ARMIES + 1 entries.
            int color = i + 2;
            string name = ContentFiles.teamNames[color];
            GameObject rival = Prefabs.Instantiate("RivalArmy", plan.rivalStarts[i], Quaternion.Identity);
            rival.name = name + " Army";
            ArmyGridController army = rival.transform.Find("Body")!.GetComponent<ArmyGridController>()!;
            army.armyName = name;
            army.colorIndex = color;
            army.initialArmySize = plan.rivalSizes[i];
            // When the setting is null nothing is written and the copy keeps the prefab's own
            // radii. Kit.Set finds the fields by name and throws a ContentException if one does
            // not exist.
            if (plan.settings.rivalEnemyRadius is { } radius)
            {
                Kit.Set(army, "_enemyCheckRadiusMin", radius.min);
                Kit.Set(army, "_enemyCheckRadiusMax", radius.max);
            }
            // The badge colour is stored on its own image, so it has to be set alongside
            // colorIndex to match the army.
            rival.transform.Find("Body/Counter/Badge")!.GetComponent<Image>()!.color = ContentFiles.teamColors[color];
            // Patrol points live under the rival's root, beside its body and grid, and stay put when the body walks.
            GameObject patrol = Child(rival, "Patrol Points");
            NPCGridController steer = army.GetComponent<NPCGridController>()!;
            List<Vector3> points = plan.patrols[i];
            for (int k = 0; k < points.Count; k++)
            {
                GameObject p = Child(patrol, "Patrol_" + k.ToString(CultureInfo.InvariantCulture));
                // Plan points are world positions while the parent sits at the rival's start, so
                // this sets position and not localPosition. For a rival at (20, 0, 0), a point at
                // (25, 0, 5) ends up with the local offset (5, 0, 5).
                p.transform.position = points[k];
                steer.patrolPoints.Add(p.transform);
            }
            roots.Add(rival);
            armies.Add(army);
        }

        GameObject cam = Prefabs.Instantiate("FollowCamera");
        FollowCamera follow = cam.GetComponent<FollowCamera>()!;
        follow.cameraTransform = roots[0].transform;
        // The target is the counter under the army's body, not the prefab root, so the camera
        // moves with the body when it walks.
        follow.Follow = playerArmy.transform.Find("Counter");
        cam.GetComponent<CameraFollowAdjustComponent>()!.armyGridController = playerArmy;
        roots.Add(cam);

        Sites(roots, plan);
        Neutrals(roots, plan);
        GameObject preGame = roots.Find(r => r.name == "Game Canvas")!.transform.Find(PRE_GAME)!.gameObject;
        Interface(ui, s, armies.Count, preGame);
        return roots;
    }

    private static void Ground(List<GameObject> roots, float size)
    {
        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        Draw(ground, "Plane", "Ground");
        ground.transform.localScale = new Vector3(size, 1f, size);
        // The border is a child, so its scale multiplies the ground's: an arena of 70 gets a
        // border of 75.6, showing 2.8 units on each side. It sits 0.02 lower so the two planes do
        // not flicker through each other.
        GameObject border = Solid(ground, "Border", "Plane", new Vector3(0f, -0.02f, 0f), new Vector3(1.08f, 1f, 1.08f), "Edge").gameObject;
        border.layer = ground.layer;
        roots.Add(ground);
    }

    private static void Sites(List<GameObject> roots, LevelPlan plan)
    {
        GameObject group = Group(roots, "Building Sites");
        // Houses and towers are counted separately, so each kind is numbered from 0 whatever their
        // order in the plan.
        int houses = 0, towers = 0;
        foreach ((Vector3 position, BuildingController.BuildingType type) in plan.sites)
        {
            bool house = type == BuildingController.BuildingType.House;
            GameObject site = Prefabs.Instantiate(house ? "House" : "Tower", group.transform);
            site.transform.localPosition = position;
            site.name = (house ? "House_" : "Tower_") + (house ? houses++ : towers++).ToString(CultureInfo.InvariantCulture);
            // Only houses get the producer settings; a tower keeps its prefab's values.
            if (house)
            {
                BuildingSpawnInterval producer = site.GetComponent<BuildingController>()!.buildingSpawnInterval!;
                producer.addToArmyAutomatically = plan.settings.housesFeedOwner;
                producer.spawnInterval = plan.settings.houseInterval;
            }
        }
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
        // Rounding to whole seconds before splitting keeps the parts consistent: 1.5 minutes gives
        // 90 and "01:30", and 1.999 gives 120 and "02:00", never "01:60".
        int seconds = (int)System.MathF.Round(s.timerMinutes * 60f);
        timer.timerText!.text = (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        Set(ui.GetComponent<PressToStart>()!, "_preGameCanvas", preGame);
        RectTransform board = ui.transform.Find("Leaderboard")!.GetComponent<RectTransform>()!;
        // Each army adds 28 to the height and moves the centre down by half of that, so the top
        // edge stays put if the pivot is centred: 4 armies give height 124 at -116, 2 give 68 at
        // -88, and both tops are at -54.
        board.sizeDelta = new Vector2(board.sizeDelta.X, 28f * armies + 12f);
        board.anchoredPosition = new Vector2(board.anchoredPosition.X, -60f - 14f * armies);
        // The count includes the player, so 3 rivals keep rows 0 to 3. The unused rows and bars
        // are switched off, not removed.
        for (int i = armies; i < MatchPrefabs.MAX_ARMIES; i++)
        {
            string k = i.ToString(CultureInfo.InvariantCulture);
            ui.transform.Find("Leaderboard/Row_" + k)!.gameObject.SetActive(false);
            ui.transform.Find("Results/Card/Ranking/Bar_" + k)!.gameObject.SetActive(false);
        }
    }
}
