using static Muster.Game.ArmyGridController;

namespace Muster.Game.Tests.Soldiers;

/// <summary>
/// The armies, match flag and spawner the soldier and projectile tests play against: built in code
/// as a scene load would build them (the whole tree first, then the creation steps).
/// </summary>
public abstract class ArmySoldierTest : SoldierTest
{
    /// <summary>A running match: the timer's flag is up and its own countdown is left out.</summary>
    protected static GameTimer RunningMatch()
    {
        GameTimer timer = new GameObject("Timer").AddComponent<GameTimer>();
        timer.canPlay = true;
        timer.enabled = false;
        return timer;
    }

    /// <summary>An army root with its body, state machine, counter and a row of spring-hung grid points.</summary>
    protected ArmyGridController MakeArmy(string name, ArmyType type, int colorIndex, Vector3 position, int points = 4)
    {
        GameObject root;
        ArmyGridController army;
        world.BeginBuild();
        try
        {
            root = new GameObject(name);
            root.transform.position = position;
            root.AddComponent<Rigidbody>().isKinematic = true;
            ArmyStateMachine machine = root.AddComponent<ArmyStateMachine>();
            army = root.AddComponent<ArmyGridController>();
            machine.armyGridController = army;
            army.armyName = name;
            army.armyType = type;
            army.colorIndex = colorIndex;

            var counter = new GameObject("Counter");
            counter.transform.SetParent(root.transform, false);
            ArmyUIController ui = counter.AddComponent<ArmyUIController>();
            var label = new GameObject("Count");
            label.transform.SetParent(counter.transform, false);
            var badge = new GameObject("Badge");
            badge.transform.SetParent(counter.transform, false);
            SetField(ui, "_soldierCountText", label.AddComponent<Text>());
            SetField(ui, "_soldierCountBG", badge.AddComponent<Image>());

            for (int i = 0; i < points; i++)
            {
                var point = new GameObject("GridPoint_" + i);
                point.transform.SetParent(root.transform, false);
                point.transform.localPosition = new Vector3(i * 0.8f, 0f, -1f);
                point.AddComponent<Rigidbody>().isKinematic = true;
                point.AddComponent<SpringJoint>();
                army.GridPoints.Add(point.transform);
            }
        }
        finally
        {
            world.EndBuild();
        }
        world.ActivateTree(root);
        return army;
    }

    /// <summary>A started soldier taken into <paramref name="army"/> the way the spawner hands it over.</summary>
    protected SoldierBase Recruit(ArmyGridController army, string name, Vector3 position)
    {
        SoldierBase soldier = MakeSoldier(name, position);
        world.Step(0.02f);
        army.AddSoldier(soldier);
        return soldier;
    }

    /// <summary>A spawner whose copies are soldiers like the ones <see cref="SoldierTest.MakeSoldier"/> makes.</summary>
    protected SpawnManager MakeSpawner() => MakeSpawner(MakeSoldier("SoldierTemplate", Vector3.Zero, template: true).gameObject);
}
