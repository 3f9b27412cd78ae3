using Muster.Game.Tests.Soldiers;

namespace Muster.Game.Tests.Army;

/// <summary>
/// Small army scenes built in code: an army root with its body, grid, machine, counter and
/// (optionally) a controller; soldiers and sites from the soldier fixture; the match timer and the
/// leaderboard registered but idle, so a test decides when the match runs; scripted input.
/// </summary>
public abstract class ArmyTest : SoldierTest
{
    /// <summary>Grid offsets of a four-point army: a square of side 2 around the root.</summary>
    public static readonly Vector3[] square = { new(1f, 0f, 1f), new(-1f, 0f, 1f), new(1f, 0f, -1f), new(-1f, 0f, -1f) };

    protected readonly ScriptedInputSource script = new("army script");
    protected readonly GameTimer timer;

    protected ArmyTest()
    {
        Settings.current = Settings.Parse(
            """{ "layers": { "Ally": 8, "Enemy": 9, "Buildable": 10, "Neutral": 11, "Wall": 12 }, "tags": ["Ally", "Enemy", "Soldier", "Untagged", "MainCamera"] }""",
            "army tests");
        world.GetService<InputService>().source = script;
        timer = Dormant<GameTimer>("Timer");
    }

    /// <summary>The options of <see cref="MakeArmy"/> that tests change.</summary>
    public sealed class ArmyOptions
    {
        public string name = "Blue";
        public Vector3 position;
        public ArmyGridController.ArmyType type = ArmyGridController.ArmyType.Ally;
        public bool isPlayer;
        public int colorIndex = 1;
        public Vector3[] grid = square;
        public float enemyMin = 3f, enemyMax = 7f;
        public float buildableMin = 2f, buildableMax = 6f;
        public float soldierMin = 1f, soldierMax = 5f;

        /// <summary>Adds components to the root before the army's own, so they run before it each frame.</summary>
        public Action<GameObject>? beforeArmy;

        /// <summary>Adds the controller before the army wakes; null leaves the army without one.</summary>
        public Action<GameObject>? controller;

        /// <summary>Skips parts to make broken level data: "counter", "grid", "joint", "machine".</summary>
        public string? leaveOut;
    }

    /// <summary>
    /// Builds the army under an inactive root and turns it on, so its parts wake in tree order as
    /// a loaded scene's would (the root before the counter).
    /// </summary>
    protected ArmyGridController MakeArmy(ArmyOptions options)
    {
        var root = new GameObject(options.name);
        root.SetActive(false);
        root.transform.position = options.position;
        root.AddComponent<Rigidbody>().isKinematic = true;
        options.beforeArmy?.Invoke(root);
        ArmyGridController army = root.AddComponent<ArmyGridController>();
        army.armyName = options.name;
        army.armyType = options.type;
        army.isPlayer = options.isPlayer;
        army.colorIndex = options.colorIndex;
        bool enemy = options.type == ArmyGridController.ArmyType.Enemy;
        SetField(army, "_enemyLayerMask", (LayerMask)LayerMask.GetMask(enemy ? "Ally" : "Enemy"));
        SetField(army, "_buildableLayerMask", (LayerMask)LayerMask.GetMask("Buildable"));
        SetField(army, "_soldierLayerMask", (LayerMask)LayerMask.GetMask("Neutral"));
        SetField(army, "_enemyCheckRadiusMin", options.enemyMin);
        SetField(army, "_enemyCheckRadiusMax", options.enemyMax);
        SetField(army, "_buildableCheckRadiusMin", options.buildableMin);
        SetField(army, "_buildableCheckRadiusMax", options.buildableMax);
        SetField(army, "_soldierCheckRadiusMin", options.soldierMin);
        SetField(army, "_soldierCheckRadiusMax", options.soldierMax);

        if (options.leaveOut != "machine") root.AddComponent<ArmyStateMachine>().armyGridController = army;
        if (options.leaveOut != "grid")
        {
            for (int i = 0; i < options.grid.Length; i++)
            {
                GameObject point = Child(root, "Grid" + i, options.grid[i]);
                point.AddComponent<Rigidbody>().isKinematic = true;
                if (options.leaveOut != "joint") point.AddComponent<SpringJoint>();
                army.GridPoints.Add(point.transform);
            }
        }
        if (options.leaveOut != "counter")
        {
            GameObject counter = Child(root, "Counter", new Vector3(0f, 2f, 0f));
            ArmyUIController ui = counter.AddComponent<ArmyUIController>();
            SetField(ui, "_soldierCountText", Child(counter, "Count").AddComponent<Text>());
            SetField(ui, "_soldierCountBG", Child(counter, "Badge").AddComponent<Image>());
            counter.AddComponent<ArmyIndicatorTarget>();
        }
        options.controller?.Invoke(root);
        root.SetActive(true);
        return army;
    }

    protected ArmyGridController MakeArmy(string name = "Blue", Vector3 position = default, ArmyGridController.ArmyType type = ArmyGridController.ArmyType.Ally)
        => MakeArmy(new ArmyOptions { name = name, position = position, type = type });

    /// <summary>A started soldier taken into <paramref name="army"/> at <paramref name="position"/>.</summary>
    protected SoldierBase Recruit(ArmyGridController army, Vector3 position, string? name = null)
    {
        SoldierBase s = MakeSoldier(name ?? army.armyName + "Soldier" + army.Soldiers.Count, position);
        world.Step(0.02f);
        army.AddSoldier(s);
        return s;
    }

    /// <summary>Neutral soldiers, started.</summary>
    protected SoldierBase[] Neutrals(params Vector3[] positions)
    {
        var list = new SoldierBase[positions.Length];
        for (int i = 0; i < positions.Length; i++) list[i] = MakeSoldier("Neutral" + i, positions[i]);
        world.Step(0.02f);
        return list;
    }

    /// <summary>A component whose creation step runs (so it registers) but which never starts or updates.</summary>
    protected static T Dormant<T>(string name) where T : Behaviour
    {
        var go = new GameObject(name);
        go.SetActive(false);
        T c = go.AddComponent<T>();
        c.enabled = false;
        go.SetActive(true);
        return c;
    }

    /// <summary>A leaderboard that registers but runs nothing at start; the test lists its armies.</summary>
    protected static LeaderboardManager Board(params ArmyGridController[] armies)
    {
        LeaderboardManager board = Dormant<LeaderboardManager>("Leaderboard");
        board.armies.AddRange(armies);
        return board;
    }

    /// <summary>The spawner, with the soldier fixture's template.</summary>
    protected SpawnManager Spawner()
    {
        // Far below the ground, out of every army's reach.
        return MakeSpawner(MakeSoldier("SoldierTemplate", new Vector3(0f, -100f, 0f)).gameObject);
    }

    /// <summary>A collider on <paramref name="layer"/> that is neither a soldier nor a building.</summary>
    protected static GameObject Wall(string layer, Vector3 position)
    {
        var go = new GameObject("Wall") { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        return go;
    }

    protected static ArmyStateMachine Machine(ArmyGridController army) => army.GetComponent<ArmyStateMachine>()!;

    protected void Play() => timer.canPlay = true;

    protected int Count(string line) => log.entries.Count(e => e.message == line);

    protected static List<string> Names(IEnumerable<Component> items) => items.Select(c => c.name).ToList();

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
