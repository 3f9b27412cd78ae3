/*
 * Builds game objects in code and returns the controllers together with their parts, so a test can
 * act through a controller and check the object it changed. NewSite calls MakeVariant twice,
 * connects both results to one building, then adds gun, producer and health bar. MakeArmy and
 * MakeMatch instead wire up an inactive root and switch it on last. Parts below a root come from
 * Child, which places them relative to their parent, and some fields are filled by name through
 * SetField.
 */
using Muster.Game.Tests.Soldiers;
using static Muster.Game.BuildingController;

namespace Muster.Game.Tests.Buildings;

/// <summary>One building site as a level builds it, with handles on its parts.</summary>
public sealed class Site
{
    public required BuildingController building;
    public required Variant house;
    public required Variant tower;
    public required BuildingAttackController gun;
    public required Transform towerBody;
    public required Transform cap;
    /// <summary>
    /// The same muzzle components the gun holds, but in a separate list: adding or removing entries
    /// here does not change what the gun fires from.
    /// </summary>
    public required List<TowerBulletSpawnPoint> muzzles;
    public required BuildingSpawnInterval producer;
    public required BuildingHealthBar bar;

    /// <summary>The variant of the site's own type.</summary>
    public Variant current => building.buildingType == BuildingType.House ? house : tower;
}

/// <summary>One variant of a site: its stage pieces, effect points, free-site marker, stand points and paint.</summary>
public sealed class Variant
{
    public required BuildingLookController look;
    public required BuildingGridController grid;
    public required BuildingMaterialController paint;
    /// <summary>
    /// Shares its objects with the look controller but not its list, so a test can shorten the
    /// controller's list and still reach each piece here.
    /// </summary>
    public required List<GameObject> pieces;
    public required List<Transform> effectPoints;
    public required GameObject marker;
    public required List<Transform> inner;
    public required List<Transform> outer;
    public required List<MeshRenderer> renderers;
}

/// <summary>
/// Builds the small scenes the building, match and recording tests need, in code: building sites
/// with both variants, a tower gun and a house producer; armies as a level sets them (body, state
/// machine, counter, sprung grid points); the soldier spawner with a soldier template; the match
/// timer, leaderboard and results screen.
/// </summary>
public abstract class BuildingTest : SoldierTest
{
    /// <summary>Layer masks as lists of layer numbers.</summary>
    protected static int Mask(params string[] layers) => LayerMask.GetMask(layers);

    /// <summary>
    /// Gives the layer's number, which is what a game object's layer takes, whereas Mask gives a
    /// set of bits for layer filters.
    /// </summary>
    protected static int Layer(string name) => LayerMask.NameToLayer(name);

    /// <summary>
    /// Both variants, the gun and the producer are built whatever the type is, so a test can change
    /// the type later without adding parts. By default the site is a house with 0 of 100 health at
    /// the origin. The root stays active during the whole build, and the tests run a first frame
    /// themselves.
    /// </summary>
    protected Site NewSite(string name = "Site", BuildingType type = BuildingType.House, float maxHealth = 100f, float health = 0f,
        bool intervalSpawning = false, Vector3? at = null)
    {
        var root = new GameObject(name) { layer = Layer("Buildable") };
        root.transform.position = at ?? Vector3.Zero;
        root.AddComponent<SphereCollider>().radius = 1.5f;
        BuildingController building = root.AddComponent<BuildingController>();
        building.buildingType = type;
        building.buildingMaxHealth = maxHealth;
        building.buildingHealth = health;
        building.intervalSpawning = intervalSpawning;
        building.buildingDamage = 4f;
        building.buildingAttackInterval = 1f;
        building.buildingAttackRange = 10f;
        building.buildingBulletSpeed = 6f;

        Variant house = MakeVariant(root.transform, "House", true);
        Variant tower = MakeVariant(root.transform, "Tower", false);
        // The house variant goes first and the tower second. Both arguments have the same type, so
        // the compiler would not notice a swap.
        SiteAssembly.Connect(building, new SiteVariant(house.grid, house.look, house.paint), new SiteVariant(tower.grid, tower.look, tower.paint));

        GameObject gunObject = Child(root.transform, "Gun", Vector3.Zero);
        BuildingAttackController gun = gunObject.AddComponent<BuildingAttackController>();
        GameObject body = Child(gunObject.transform, "TowerBody", Vector3.Zero);
        // The cap hangs under the body and the muzzles under the cap, so turning the cap carries
        // the muzzles along. For an unturned site at the origin they stand at (1, 3, 0) and (-1,
        // 3, 0).
        GameObject cap = Child(body.transform, "Cap", new Vector3(0f, 3f, 0f));
        var muzzles = new List<TowerBulletSpawnPoint>();
        foreach (Vector3 p in new[] { new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f) })
        {
            // The count is read before the new muzzle is added, which gives the names Muzzle0 and
            // Muzzle1.
            GameObject muzzle = Child(cap.transform, "Muzzle" + muzzles.Count, p);
            muzzles.Add(muzzle.AddComponent<TowerBulletSpawnPoint>());
        }
        gun.tower = body;
        gun.towerCap = cap;
        gun.bulletPrefab = MakeBulletTemplate().gameObject;
        gun.bulletSpawnPoints = new List<TowerBulletSpawnPoint?>(muzzles);
        // The field is named by a string, so renaming it in the controller still compiles and
        // shows up only when the tests run. The cast passes a LayerMask instead of the plain int
        // that Mask returns.
        SetField(gun, "_enemyLayer", (LayerMask)Mask("Enemy"));
        SetField(gun, "_allyLayer", (LayerMask)Mask("Ally"));
        building.buildingAttackController = gun;

        GameObject producerObject = Child(root.transform, "Producer", Vector3.Zero);
        BuildingSpawnInterval producer = producerObject.AddComponent<BuildingSpawnInterval>();
        producer.timerFill = Child(producerObject.transform, "Fill", Vector3.Zero).AddComponent<Image>();
        producer.addToArmyAutomatically = true;
        building.buildingSpawnInterval = producer;

        GameObject barObject = Child(root.transform, "Bar", new Vector3(0f, 4f, 0f));
        BuildingHealthBar bar = barObject.AddComponent<BuildingHealthBar>();
        bar.healthBarObject = Child(barObject.transform, "Shown", Vector3.Zero);
        // Only the shown part is switched off. The bar component sits on the parent, which stays
        // active and can switch its child on.
        bar.healthBarObject.SetActive(false);
        bar.healthBar = bar.healthBarObject.AddComponent<Image>();
        bar.buildingController = building;

        return new Site
        {
            building = building,
            house = house,
            tower = tower,
            gun = gun,
            towerBody = body.transform,
            cap = cap.transform,
            muzzles = muzzles,
            producer = producer,
            bar = bar,
        };
    }

    private static Variant MakeVariant(Transform parent, string name, bool isHouse)
    {
        GameObject go = Child(parent, name, Vector3.Zero);
        var pieces = new List<GameObject>();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            GameObject piece = Child(go.transform, name + "Piece" + i, Vector3.Zero);
            // A variant starts at stage 0: piece 0 is shown and the other three wait hidden until
            // the look controller raises them.
            piece.SetActive(i == 0);
            MeshRenderer r = piece.AddComponent<MeshRenderer>();
            // Each piece gets its own two materials, so a change to one piece's material objects
            // cannot show up on another piece.
            r.sharedMaterials = new Material?[] { new Material("Base", Color.white), new Material("Trim", Color.gray) };
            pieces.Add(piece);
            renderers.Add(r);
        }
        var effects = new List<Transform>();
        // Three points serve four pieces because piece 0 stands from the start and has no landing.
        // Their heights of 1, 2 and 3 let a test tell from the position which point an effect
        // used.
        for (int i = 0; i < 3; i++) effects.Add(Child(go.transform, "Effect" + i, new Vector3(0f, 1f + i, 0f)).transform);
        GameObject marker = Child(go.transform, "Marker", new Vector3(0f, 0.2f, 0f));

        BuildingLookController look = go.AddComponent<BuildingLookController>();
        look.buildingLooks = new List<GameObject?>(pieces);
        look.particlePositionTransforms = new List<Transform?>(effects);
        look.buildAreaIndicator = marker;

        BuildingGridController grid = go.AddComponent<BuildingGridController>();
        var inner = new List<Transform>();
        var outer = new List<Transform>();
        // The inner points stand at (2, 0, 0), (0, 0, 2), (-2, 0, 0) and (0, 0, -2). The grid
        // tests rely on this order for nearest points and ties.
        for (int i = 0; i < 4; i++) inner.Add(Child(go.transform, "Inner" + i, Ring(2f, i, 4)).transform);
        for (int i = 0; i < 6; i++) outer.Add(Child(go.transform, "Outer" + i, Ring(4f, i, 6)).transform);
        SetField(grid, "_innerGrids", new List<Transform?>(inner));
        SetField(grid, "_outerGrids", new List<Transform?>(outer));

        BuildingMaterialController paint = go.AddComponent<BuildingMaterialController>();
        paint.isHouse = isHouse;
        // A List of MeshRenderer cannot be assigned to a List of Renderer, so the entries are
        // copied into a list of the base type.
        SetField(paint, "_renderers", new List<Renderer?>(renderers));

        return new Variant
        {
            look = look,
            grid = grid,
            paint = paint,
            pieces = pieces,
            effectPoints = effects,
            marker = marker,
            inner = inner,
            outer = outer,
            renderers = renderers,
        };
    }

    /// <summary>Point k of n evenly spaced on a flat circle around the local origin, starting on +x; rounded so quarter turns land exactly on the axes.</summary>
    protected static Vector3 Ring(float radius, int k, int n)
    {
        // k * 2π / n is the angle in radians. For radius 2, k = 1 and n = 4, the cosine comes out
        // as a tiny negative number instead of 0; rounding to five places leaves negative zero,
        // and adding 0f makes it plain zero, so the point is (0, 0, 2). n must not be 0; the
        // callers' loops do not run in that case.
        float a = 2f * MathF.PI * k / n;
        return new Vector3(MathF.Round(radius * MathF.Cos(a), 5) + 0f, 0f, MathF.Round(radius * MathF.Sin(a), 5) + 0f);
    }

    protected static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        // Passing false keeps the child's local values instead of its world position. The next
        // step then sets the place relative to the parent, so a marker at 0.2 under a site at
        // height 1 stands at 1.2.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// An army as a level sets it: body, grid, state machine and counter on an inactive root that is
    /// then switched on, so its creation step sees the finished object.
    /// </summary>
    protected static ArmyGridController MakeArmy(string name, Vector3 at, int colorIndex = 0, bool isPlayer = false,
        ArmyGridController.ArmyType side = ArmyGridController.ArmyType.Ally, int gridPoints = 6)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.transform.position = at;
        root.AddComponent<Rigidbody>().isKinematic = true;
        ArmyGridController army = root.AddComponent<ArmyGridController>();
        army.armyName = name;
        army.colorIndex = colorIndex;
        army.isPlayer = isPlayer;
        army.armyType = side;
        root.AddComponent<ArmyStateMachine>().armyGridController = army;

        GameObject counter = Child(root.transform, "Counter", new Vector3(0f, 3f, 0f));
        ArmyUIController ui = counter.AddComponent<ArmyUIController>();
        SetField(ui, "_soldierCountText", Child(counter.transform, "Count", Vector3.Zero).AddComponent<Text>());
        SetField(ui, "_soldierCountBG", Child(counter.transform, "Badge", Vector3.Zero).AddComponent<Image>());

        for (int i = 0; i < gridPoints; i++)
        {
            GameObject point = Child(root.transform, "Grid" + i, Ring(1f, i, gridPoints));
            point.AddComponent<Rigidbody>().isKinematic = true;
            // The joint works on a rigid body, so the body is added to the point first.
            point.AddComponent<SpringJoint>();
            army.GridPoints.Add(point.transform);
        }
        root.SetActive(true);
        return army;
    }

    /// <summary>Gives an army <paramref name="count"/> stand-in soldiers (never started, so they stay still and quiet).</summary>
    protected static void SetSoldierCount(ArmyGridController army, int count)
    {
        // This is the army's own list, edited in place. Surplus soldiers are taken from the end
        // and only leave the list; their objects are not destroyed. The count must be 0 or more,
        // since a negative one ends in RemoveAt(-1), which throws.
        List<SoldierBase> soldiers = army.Soldiers;
        while (soldiers.Count > count) soldiers.RemoveAt(soldiers.Count - 1);
        while (soldiers.Count < count)
        {
            var go = new GameObject(army.armyName + "Soldier" + soldiers.Count);
            // The object is switched off before it gets its soldier component, so the component is
            // added to an inactive object.
            go.SetActive(false);
            soldiers.Add(go.AddComponent<SoldierBase>());
        }
    }

    /// <summary>The soldier spawner with a neutral soldier template, as a level sets it.</summary>
    protected SpawnManager MakeSpawner() => MakeSpawner(MakeSoldierTemplate());

    /// <summary>The neutral soldier template: what <see cref="SoldierTest.MakeSoldier"/> builds, as a template that never runs itself.</summary>
    protected GameObject MakeSoldierTemplate() => MakeSoldier("SoldierTemplate", Vector3.Zero, template: true).gameObject;

    /// <summary>The match's managers: timer, leaderboard with one row per army slot, results screen and its panel.</summary>
    protected MatchScene MakeMatch(int rows = 4, string playerName = "Player", float minutes = 2f)
    {
        var go = new GameObject("Match");
        // The root stays inactive until the rows, texts and panels are in place, so the managers
        // first become active with their references set.
        go.SetActive(false);
        GameTimer timer = go.AddComponent<GameTimer>();
        timer.maxTimeAsMinutes = minutes;
        timer.timerText = Child(go.transform, "Timer", Vector3.Zero).AddComponent<Text>();

        LeaderboardManager board = go.AddComponent<LeaderboardManager>();
        // The same row count sizes the leaderboard's ranks here and the results screen's image and
        // text bars below, so the three lists match index by index.
        for (int i = 0; i < rows; i++)
        {
            GameObject row = Child(go.transform, "Row" + i, Vector3.Zero);
            RankObject rank = row.AddComponent<RankObject>();
            rank.nameText = Child(row.transform, "Name", Vector3.Zero).AddComponent<Text>();
            rank.scoreText = Child(row.transform, "Score", Vector3.Zero).AddComponent<Text>();
            board.ranks.Add(rank);
        }

        GameObject screen = Child(go.transform, "Results", Vector3.Zero);
        LevelEndUI results = screen.AddComponent<LevelEndUI>();
        results.playerName = playerName;
        // The screen gets its own copy of the array, so replacing a colour there leaves teamColors
        // as it was for other helpers.
        results.colors = (Color[])teamColors.Clone();
        results.deadBar = "";
        // The panels and winner bars start hidden, so one found active later must have been
        // switched on during the test.
        results.leaderboardUI = Hidden(screen.transform, "Leaderboard");
        results.winUI = Hidden(screen.transform, "Win");
        results.loseUI = Hidden(screen.transform, "Lose");
        results.playerWinnerBar = Hidden(screen.transform, "PlayerWinner");
        results.normalWinnerBar = Hidden(screen.transform, "OtherWinner");
        results.counterText = Child(screen.transform, "Counter", Vector3.Zero).AddComponent<Text>();
        results.loseCounterText = Child(screen.transform, "LoseCounter", Vector3.Zero).AddComponent<Text>();
        for (int i = 0; i < rows; i++)
        {
            results.imageBars.Add(Child(screen.transform, "BarImage" + i, Vector3.Zero).AddComponent<Image>());
            results.textBars.Add(Child(screen.transform, "BarText" + i, Vector3.Zero).AddComponent<Text>());
        }
        go.SetActive(true);
        return new MatchScene(timer, board, results);
    }

    private static GameObject Hidden(Transform parent, string name)
    {
        GameObject go = Child(parent, name, Vector3.Zero);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Finds objects through their soldier component and compares the whole name, so an object
    /// without that component is not counted even if its name matches.
    /// </summary>
    protected int CountObjectsNamed(string name) => Object.FindObjectsOfType<SoldierBase>().Count(s => s.name == name);

    /// <summary>
    /// Builds a new list from the log at each read, so it covers entries up to that moment. Levels
    /// above Error count too, while warnings are left out.
    /// </summary>
    protected List<string> Errors => log.entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message).ToList();
}

/// <summary>The managers of one match.</summary>
public sealed record MatchScene(GameTimer timer, LeaderboardManager board, LevelEndUI results);
