/*
 * Checks that soldiers and shots made before they are needed cannot be told apart from copies made
 * on demand, and that the stock counts come out right. Describe turns an object tree into text,
 * using Collect for names and DescribeObject and Value for contents, so two trees are compared as
 * strings. The tests fill the stock with Prepare, draw from it with Take, TakeOrCopy or
 * ProjectilePool.Spawn, and step the world between checks. The last test builds a small level and
 * compares the spawner's stock with a sum worked out by hand.
 */
using System.Reflection;
using System.Text;
using Muster.Game.Tests.Army;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Pools;

public sealed class CopiesAheadTests : ArmyTest
{
    // Everything of a copied tree the game can read: objects in order with their tag, layer, flags
    // and placement, components with their lifecycle state and every saved field (references by
    // their path inside the tree), the soldier's animation and the physics' view of its ball.
    private static string Describe(GameObject root)
    {
        var text = new StringBuilder();
        // Keys are compared by identity, so the lookup does not depend on how Object defines
        // equality. Collect has to fill the whole map before DescribeObject starts, because a
        // field may refer to an object further down the tree.
        var paths = new Dictionary<Object, string>(ReferenceEqualityComparer.Instance);
        Collect(root.transform, "~", paths);
        DescribeObject(root.transform, paths, text);
        SoldierBase? soldier = root.GetComponent<SoldierBase>();
        if (soldier != null)
        {
            text.Append("anim ").Append(soldier.latestAnimState).Append(' ').Append(soldier.Animator.GetCurrentStateName()).Append(' ').Append(soldier.Animator.stateTime).AppendLine();
            // A missing movement component falls back to the root and prints as "~", while one
            // outside this tree prints as "none".
            text.Append("links ").Append(paths.GetValueOrDefault(soldier.SoldierMovementComponent ?? (Object)root, "none"))
                .Append(' ').Append(soldier.SoldierBuildComponent == null ? "none" : "build").AppendLine();
            text.Append("found ").Append(Physics.OverlapSphere(root.transform.position, 0.05f).Contains(root.GetComponent<Collider>())).AppendLine();
        }
        return text.ToString();
    }

    /// <summary>
    /// Names each object by its way down from the root: the root is "~", its child Gun is "~/Gun",
    /// and a collider on that child is "~/Gun:SphereCollider". Two separate copies therefore get
    /// the same names for matching parts.
    /// </summary>
    private static void Collect(Transform t, string path, Dictionary<Object, string> paths)
    {
        paths[t.gameObject] = path;
        foreach (Component c in t.gameObject.GetComponents<Component>()) paths[c] = path + ":" + c.GetType().Name;
        foreach (Transform child in t.children) Collect(child, path + "/" + child.name, paths);
    }

    private static void DescribeObject(Transform t, Dictionary<Object, string> paths, StringBuilder text)
    {
        GameObject go = t.gameObject;
        // A parent within the tree prints as its path. The root's parent is not in the map, so it
        // prints by its own name, or as "none" when there is no parent.
        text.Append(paths[go]).Append(' ').Append(go.name).Append(' ').Append(go.tag).Append(' ').Append(go.layer)
            .Append(' ').Append(go.activeSelf).Append(go.activeInHierarchy).Append(' ').Append(t.localPosition).Append(t.localRotation).Append(t.localScale)
            .Append(" parent ").Append(t.parent == null ? "none" : paths.GetValueOrDefault(t.parent, t.parent.name)).AppendLine();
        foreach (Component c in go.GetComponents<Component>())
        {
            text.Append("  ").Append(c.GetType().Name);
            if (c is Behaviour b) text.Append(' ').Append(b.enabled).Append(b.awoken).Append(b.started).Append(b.enableState).Append(b.LiveRoutineCount);
            foreach (FieldInfo f in SerializedType.Get(c.GetType()).fields) text.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c), paths));
            text.AppendLine();
        }
        foreach (Transform child in t.children) DescribeObject(child, paths, text);
    }

    /// <summary>
    /// Turns a field value into text that does not depend on which copy it came from. A reference
    /// inside the tree becomes its path, one outside it becomes "outside:" and a name, and lists
    /// are handled item by item, so a list of the root and null gives "[~,null]".
    /// </summary>
    private static string Value(object? v, Dictionary<Object, string> paths) => v switch
    {
        null => "null",
        Object o => paths.TryGetValue(o, out string? p) ? p : "outside:" + o.name,
        string s => s,
        IList list => "[" + string.Join(",", list.Cast<object?>().Select(x => Value(x, paths))) + "]",
        _ => v.ToString() ?? "",
    };

    private GameObject SoldierTemplate() => MakeSoldier("Soldier", new Vector3(0f, -100f, 0f), template: true).gameObject;

    /// <summary>
    /// Takes one soldier from the stock and instantiates another at the same place, then compares
    /// their descriptions at once, after one frame, through thirty frames of walking and after a
    /// loss of health.
    /// </summary>
    [Fact]
    public void A_soldier_made_ahead_lives_exactly_like_one_copied_when_it_is_taken()
    {
        GameObject template = SoldierTemplate();
        ArmyGridController army = MakeArmy();
        CopiesAhead.Prepare(template, 2);
        Assert.Equal(2, CopiesAhead.ReadyCount(template));
        // Asleep: not found, nothing of its lifecycle has run.
        Assert.Empty(Object.FindObjectsOfType<SoldierBase>());
        // These frames pass while the copies wait. The instantiated soldier is made only
        // afterwards, so any trace that waiting left on the stocked one would show in the
        // comparison.
        Frames(3);

        var place = new Vector3(2f, 0f, 1f);
        GameObject taken = CopiesAhead.Take(template, place, Quaternion.Identity)!;
        GameObject copied = Object.Instantiate(template, place, Quaternion.Identity);
        // Take used up one of the two copies; Instantiate does not draw on the stock.
        Assert.Equal(1, CopiesAhead.ReadyCount(template));
        Assert.Equal(Describe(copied), Describe(taken));

        Frames(1);
        Assert.Equal(Describe(copied), Describe(taken));
        // Equal descriptions could also mean that neither soldier had set itself up, so this makes
        // sure the build component is really there.
        Assert.NotNull(taken.GetComponent<SoldierBase>()!.SoldierBuildComponent);

        // The same orders from here on give the same soldier, frame by frame.
        SoldierBase a = taken.GetComponent<SoldierBase>()!, b = copied.GetComponent<SoldierBase>()!;
        army.AddSoldier(a);
        army.AddSoldier(b);
        // Both walk to the same goal object, which lies outside both trees and so reads as
        // "outside:Goal" in each description.
        a.SoldierMovementComponent.MoveTarget = b.SoldierMovementComponent.MoveTarget = Point("Goal", new Vector3(6f, 0f, 4f));
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.Equal(Describe(copied), Describe(taken));
        }
        a.ModifyHealth(-20f, ESoldierType.Enemy);
        b.ModifyHealth(-20f, ESoldierType.Enemy);
        Frames(1);
        Assert.Equal(Describe(copied), Describe(taken));
    }

    /// <summary>
    /// Covers the order of handing out, topping up, and a stock whose last copy has been destroyed.
    /// </summary>
    [Fact]
    public void Copies_are_handed_out_oldest_first_and_those_gone_with_their_scene_are_skipped()
    {
        GameObject template = SoldierTemplate();
        CopiesAhead.Prepare(template, 3);
        // Prepare fills up to the number asked for and does not add to it: 3 and then 2 leaves 3,
        // not 5.
        CopiesAhead.Prepare(template, 2);
        Assert.Equal(3, CopiesAhead.ReadyCount(template));

        GameObject first = CopiesAhead.Take(template, Vector3.Zero, Quaternion.Identity)!;
        GameObject second = CopiesAhead.Take(template, Vector3.Zero, Quaternion.Identity)!;
        // Instance ids serve as the age here, the lower id being the copy made earlier.
        Assert.True(first.GetInstanceID() < second.GetInstanceID());

        // Two of the three copies are taken and active, so the inactive clone is the one still in
        // stock. The template is named "Soldier" without the suffix and does not match.
        GameObject? last = null;
        foreach (GameObject go in world.AllObjects())
        {
            if (go.name == "Soldier(Clone)" && !go.activeSelf) last = go;
        }
        // Destroyed at once, with no frame in between, so the stock still has to find out by
        // itself that its copy is gone. Take then gives null, while TakeOrCopy falls back to a new
        // active copy at the place asked for.
        Object.DestroyImmediate(last);
        Assert.Null(CopiesAhead.Take(template, Vector3.Zero, Quaternion.Identity));
        GameObject made = CopiesAhead.TakeOrCopy(template, Vector3.One, Quaternion.Identity);
        Assert.Equal(Vector3.One, made.transform.position);
        Assert.True(made.activeInHierarchy);
    }

    /// <summary>
    /// Fills both stocks in the test's world, then looks at them while a second world exists.
    /// </summary>
    [Fact]
    public void Copies_made_ahead_and_finished_shots_belong_to_the_world_that_made_them()
    {
        GameObject template = SoldierTemplate();
        BulletComponent shotTemplate = MakeBulletTemplate();
        CopiesAhead.Prepare(template, 2);
        GameObject shot = ProjectilePool.Spawn(shotTemplate.gameObject, Vector3.Zero, Quaternion.Identity);
        ProjectilePool.Release(shot, shotTemplate.gameObject);

        // While the second world lives, the same templates count as having nothing in stock.
        // Disposing it brings the first world's stocks back unchanged, down to the very same shot
        // object.
        using (var other = new World())
        {
            Assert.Equal(0, CopiesAhead.ReadyCount(template));
            Assert.Equal(0, ProjectilePool.WaitingCount(shotTemplate.gameObject));
            Assert.Null(CopiesAhead.Take(template, Vector3.Zero, Quaternion.Identity));
            other.Step(0.02f);
        }

        world.Step(0.02f);
        Assert.Equal(2, CopiesAhead.ReadyCount(template));
        Assert.Equal(1, ProjectilePool.WaitingCount(shotTemplate.gameObject));
        Assert.Same(shot, ProjectilePool.Spawn(shotTemplate.gameObject, Vector3.One, Quaternion.Identity));
    }

    /// <summary>
    /// Runs the same shot with and without preparing it; both runs have to meet the same checks,
    /// including the frame of the hit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_made_ahead_flies_and_hits_as_a_new_copy_does(bool madeAhead)
    {
        BulletComponent template = MakeBulletTemplate();
        SoldierBase target = MakeSoldier("Target", new Vector3(0f, 0f, 6f), tag: "Enemy", layer: "Enemy");
        if (madeAhead) ProjectilePool.Prepare(template.gameObject, 1);
        Frames(1);
        // Counted before the shot is spawned, so that the difference afterwards shows whether
        // Spawn made a new object.
        int objects = world.ObjectCount;

        GameObject shot = ProjectilePool.Spawn(template.gameObject, Vector3.Zero, Quaternion.Identity);
        shot.GetComponent<BulletComponent>()!.Init(1, -3f, target.transform, 5f, true, ESoldierType.Ally, BuildingAttackController.TowerType.Ally, null);
        var trace = new List<(float, bool)>();
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            // Entry i holds the state after i + 1 frames of flight.
            trace.Add((target.Health, shot.activeSelf));
        }

        // Made ahead, the shot was already counted among the objects; otherwise it is a new one.
        Assert.Equal(objects + (madeAhead ? 0 : 1), world.ObjectCount);
        Assert.Equal(0, CopiesAhead.ReadyCount(template.gameObject));
        Assert.Equal(1, ProjectilePool.WaitingCount(template.gameObject));
        // The first entry with lowered health is the hit. Health ends at 7 after 40 frames, so the
        // loss of 3 from 10 came once, and the shot is active one frame before the hit and
        // inactive in the frame of the hit.
        int hit = trace.FindIndex(t => t.Item1 < 10f);
        Assert.Equal(7f, trace[^1].Item1);
        Assert.False(trace[hit].Item2);
        Assert.True(trace[hit - 1].Item2);
        Assert.Equal(HIT_FRAME, hit);
    }

    // The frame of the hit is the same whichever way the shot was made.
    private const int HIT_FRAME = 26;

    /// <summary>
    /// Sets up armies, neutrals and sites first and lets the first frame run afterwards, since the
    /// size of the stock depends on everything in the level.
    /// </summary>
    [Fact]
    public void The_spawner_makes_ahead_what_the_level_will_ask_for_at_load()
    {
        ArmyGridController blue = MakeArmy(new ArmyOptions { name = "Blue" });
        ArmyGridController red = MakeArmy(new ArmyOptions { name = "Red", position = new Vector3(20f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        blue.initialArmySize = 3;
        red.initialArmySize = 2;
        Neutrals(new Vector3(40f, 0f, 0f), new Vector3(42f, 0f, 0f));
        BuildingController house = MakeSite("House", new Vector3(0f, 0f, 40f), 0f);
        BuildingSpawnInterval producer = house.gameObject.AddComponent<BuildingSpawnInterval>();
        producer.spawnInterval = 4f;
        house.intervalSpawning = true;
        house.buildingSpawnInterval = producer;
        MakeSite("Tower", new Vector3(10f, 0f, 40f), 0f);
        SpawnManager spawner = Spawner();
        // The field is looked up by its name in a string, so renaming it breaks this test at run
        // time and not when compiling.
        GameObject template = GetField<GameObject>(spawner, "_soldierPrefab");
        GameObject shotTemplate = template.GetComponent<SoldierBase>()!.BulletPrefab;

        Frames(1);

        // Starting soldiers 3 + 2, two death drops of 20, two site rewards of 5, 60 s / 4 s of
        // production; the first soldier of each army was taken in the start step.
        Assert.Equal(3 + 2 + 2 * 20 + 2 * 5 + 15 - 2, CopiesAhead.ReadyCount(template));
        // One shot for every soldier the level starts with: the template, two neutrals, five starters.
        Assert.Equal(1 + 2 + 5, CopiesAhead.ReadyCount(shotTemplate));
        // The three remaining starters leave the stock in these frames, 68 - 3 = 65, and the
        // armies reach their sizes of 3 and 2.
        Frames(5);
        Assert.Equal((3, 2), (blue.Soldiers.Count, red.Soldiers.Count));
        Assert.Equal(3 + 2 + 2 * 20 + 2 * 5 + 15 - 5, CopiesAhead.ReadyCount(template));
    }
}
