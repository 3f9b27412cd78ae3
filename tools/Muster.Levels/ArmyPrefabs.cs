using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Muster.Engine;
using Muster.Game;
using static Muster.Levels.Kit;
using Color = Muster.Engine.Color;

namespace Muster.Levels;

/// <summary>
/// The player's and the rivals' army. One root holds the army body (the army, its state machine,
/// its controller and the counter) and, beside it, the grid of spring-hung points: the grid is
/// not under the body, so a kinematic point stays where it is while the body moves on.
/// </summary>
internal static class ArmyPrefabs
{
    /// <summary>Grid points of every army; an army of this many soldiers scans at its max radii.</summary>
    public const int GRID_POINTS = LevelParts.GRID_POINTS;

    /// <summary>Distance between neighbouring grid points.</summary>
    public const float GRID_SPACING = LevelParts.GRID_SPACING;

    /// <summary>Height of the counter over the army centre.</summary>
    public const float COUNTER_HEIGHT = 2.4f;

    /// <summary>The grid's points around the root, nearest first.</summary>
    public static List<Vector3> GridOffsets() => LevelParts.GridOffsets();

    /// <summary>Radius of the circle the grid fills.</summary>
    public static float GridRadius() => LevelParts.GridRadius();

    public static GameObject Player() => Army(true);

    public static GameObject Rival() => Army(false);

    private static GameObject Army(bool player)
    {
        var root = new GameObject(player ? "Player Army" : "Rival Army");
        GameObject bodyObject = Child(root, "Body");
        bodyObject.AddComponent<Rigidbody>().isKinematic = true;
        ArmyStateMachine machine = bodyObject.AddComponent<ArmyStateMachine>();
        ArmyGridController army = bodyObject.AddComponent<ArmyGridController>();
        machine.armyGridController = army;
        army.isPlayer = player;
        army.armyType = player ? ArmyGridController.ArmyType.Ally : ArmyGridController.ArmyType.Enemy;
        army.armyName = player ? ContentFiles.teamNames[1] : "Rival";
        army.colorIndex = player ? 1 : 2;
        army.initialArmySize = player ? 10 : 6;
        Set(army, "_timeBeforeAction", 1f);
        Set(army, "_soldierCheckRadiusMin", 2.2f);
        Set(army, "_soldierCheckRadiusMax", 7f);
        Set(army, "_enemyCheckRadiusMin", 5f);
        Set(army, "_enemyCheckRadiusMax", 11f);
        Set(army, "_buildableCheckRadiusMin", 4.5f);
        Set(army, "_buildableCheckRadiusMax", 9f);
        Set(army, "_buildableLayerMask", (LayerMask)LayerMask.GetMask("Buildable"));
        Set(army, "_enemyLayerMask", (LayerMask)LayerMask.GetMask(player ? "Enemy" : "Ally"));
        Set(army, "_soldierLayerMask", (LayerMask)LayerMask.GetMask("Neutral"));

        if (player)
        {
            PlayerArmyController steer = bodyObject.AddComponent<PlayerArmyController>();
            Set(steer, "_gridMoveCurve", Curve((0f, 1.2f), (1f, 2.2f)));
            Set(steer, "_gridMoveSpeed", 3f);
            bodyObject.AddComponent<PlayerIsDeadCheckComponent>();
        }
        else
        {
            NPCGridController steer = bodyObject.AddComponent<NPCGridController>();
            Set(steer, "_gridMoveCurve", Curve((0f, 1.2f), (1f, 2f)));
            Set(steer, "_gridMoveSpeed", 2.4f);
            Set(steer, "_decisionTime", 2.5f);
            steer.idlePatrolChance = 0.3f;
        }

        Counter(bodyObject, player);

        GameObject grid = Child(root, "Grid");
        List<Vector3> offsets = GridOffsets();
        for (int k = 0; k < offsets.Count; k++)
        {
            GameObject point = Child(grid, "GridPoint_" + k.ToString(CultureInfo.InvariantCulture), offsets[k]);
            point.AddComponent<Rigidbody>().isKinematic = true;
            SpringJoint joint = point.AddComponent<SpringJoint>();
            joint.spring = 40f;
            joint.damper = 6f;
            army.GridPoints.Add(point.transform);
        }
        return root;
    }

    /// <summary>The floating counter: a badge in the team colour with the soldier count, and the off-screen marker.</summary>
    private static void Counter(GameObject body, bool player)
    {
        GameObject counter = WorldPanel(body, "Counter", new Vector3(0f, COUNTER_HEIGHT, 0f), new Vector2(100f, 54f), 0.016f);
        ArmyUIController ui = counter.AddComponent<ArmyUIController>();
        counter.AddComponent<CounterPop>();
        ArmyIndicatorTarget marker = counter.AddComponent<ArmyIndicatorTarget>();
        marker.showWhenOnScreen = false;
        marker.enabled = !player;
        Image badge = Ui.Image(counter, "Badge", ContentFiles.teamColors[player ? 1 : 2], "Badge");
        Ui.Stretch(badge.rectTransform);
        Text count = Ui.Text(counter, "Count", "0", 40, new Color(1f, 1f, 1f), TextAnchor.MiddleCenter, true);
        Ui.Stretch(count.rectTransform);
        Set(ui, "_soldierCountText", count);
        Set(ui, "_soldierCountBG", badge);
    }

    /// <summary>The follow camera: it frames the player's army and backs off as the army grows.</summary>
    public static GameObject FollowCamera()
    {
        var go = new GameObject("Follow Camera");
        FollowCamera follow = go.AddComponent<FollowCamera>();
        FollowCameraBody body = follow.GetBody();
        body.pitch = 55f;
        body.cameraDistance = 20f;
        body.damping = 0.3f;
        // Looks a little ahead of where the army is going.
        body.leadTime = 0.45f;
        body.maxLead = 3.5f;
        body.targetOffset = new Vector3(0f, -COUNTER_HEIGHT, 0f);
        CameraFollowAdjustComponent adjust = go.AddComponent<CameraFollowAdjustComponent>();
        adjust.minDistance = 20f;
        adjust.maxDistance = 40f;
        return go;
    }
}
