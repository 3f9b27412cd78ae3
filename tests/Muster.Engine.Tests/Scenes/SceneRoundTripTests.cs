/*
 * Checks that scenes survive reading and writing: the text comes back the same, each kind of value
 * and reference reaches its field, and a failed save keeps the old file. Most tests rest on the
 * fixture scenes/kinds.json, which serves both as input and as the exact text expected from
 * SceneWriter. The others cover the order in which loaded objects wake and the references that the
 * writer must refuse.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class SceneRoundTripTests : SceneTest
{
    /// <summary>
    /// A checkout may turn line endings into CRLF while the writer's text is compared with "\n", so
    /// the fixture is normalised first.
    /// </summary>
    private static string FixtureText(string relative) => File.ReadAllText(Path.Combine(fixtures, relative)).ReplaceLineEndings("\n");

    [Fact]
    public void A_file_with_every_value_kind_reads_back_to_the_same_text_and_again_after_a_second_read()
    {
        Scene scene = host.LoadSceneFile("scenes/kinds.json");
        string first = SceneWriter.Write(scene);
        // Compares every character, so kinds.json has to be kept in the writer's own layout and
        // key order; a reformatted fixture fails here even if it means the same.
        Assert.Equal(FixtureText("scenes/kinds.json"), first);

        string copy = Path.Combine(Path.GetTempPath(), "muster-kinds-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            SceneWriter.WriteFile(copy, scene);
            Assert.Equal(first, File.ReadAllText(copy));
            // Reads the written copy by its full path, outside the content folder. Equal text
            // after this second round shows that nothing drifts, for example through rounding of
            // numbers.
            Scene again = host.LoadSceneFile(copy);
            Assert.Equal(first, SceneWriter.Write(again));
        }
        finally
        {
            File.Delete(copy);
        }
    }

    [Fact]
    public void A_scene_write_that_fails_before_the_rename_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        Scene scene = host.LoadSceneFile("scenes/kinds.json");
        string dir = Path.Combine(Path.GetTempPath(), "muster-save-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "level.json");
        Directory.CreateDirectory(dir);
        File.WriteAllText(file, "the old level");
        try
        {
            // The hook runs when the new text is ready but has not yet taken the old file's place,
            // which is the moment a failure could leave a stray file.
            SafeFile.beforeRename = _ => throw new IOException("disk full");
            var e = Assert.Throws<IOException>(() => SceneWriter.WriteFile(file, scene));
            Assert.Equal("disk full", e.Message);
            // The level must be the only file in the folder, so the temporary one has been
            // removed.
            Assert.Equal(new[] { file }, Directory.GetFiles(dir));
            Assert.Equal("the old level", File.ReadAllText(file));

            // The same save succeeds once the hook is gone, so the failed attempt left nothing
            // that blocks the next one.
            SafeFile.beforeRename = null;
            SceneWriter.WriteFile(file, scene);
            Assert.Equal(new[] { file }, Directory.GetFiles(dir));
            Assert.Equal(SceneWriter.Write(scene), File.ReadAllText(file));
        }
        finally
        {
            // The hook is static and would make later saves in other tests fail too.
            SafeFile.beforeRename = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Values_and_references_of_every_form_arrive_in_the_fields()
    {
        host.LoadSceneFile("scenes/kinds.json");
        GameObject army = GameObject.Find("Army")!;
        FixtureEveryKind k = army.GetComponent<FixtureEveryKind>()!;
        Transform grid = army.transform.GetChild(0);

        // 9007199254740993 is 2^53 + 1, which a double cannot hold: a reader that went through
        // double would give ...992. The other whole numbers sit at the top of their types' ranges.
        Assert.Equal((false, true, -42, 9007199254740993L, (byte)255, uint.MaxValue, ulong.MaxValue, 'z'),
            (k.enabled, k.flag, k.whole, k.big, k.small, k.unsignedWhole, k.huge, k.letter));
        Assert.Equal((0.1f, 1e-5f, 1d / 3d, 12.5m, 4.25f), (k.number, k.tiny, k.precise, k.money, k.Speed));
        // Negative zero equals zero, so the sign needs a check of its own.
        Assert.True(float.IsNegative(k.negativeZero) && k.negativeZero == 0f);
        Assert.True(float.IsNaN(k.notANumber));
        Assert.Equal("line\nbreak \"quoted\"\ttab \u0001 é", k.text);
        Assert.Null(k.maybeText);
        Assert.Null(k.maybeList);
        Assert.Equal((FixtureMood.Angry, (FixtureMood)7, FixtureFlags.Red | FixtureFlags.Blue), (k.mood, k.oddMood, k.flags));
        Assert.Equal((new Vector2(1.5f, -2f), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.v2, k.v3, k.v4));
        // The angles in the file become a quaternion, which rounds, so the rotation is compared by
        // a small angle and not for equality.
        Assert.True(Mathq.Angle(Mathq.Euler(10, 20, 30), k.turn) < 0.01f);
        Assert.Equal("#FF8000FF", k.tint.ToHex());
        Assert.Equal(LayerMask.GetMask("Ally", "Enemy"), k.mask.value);
        Assert.Equal(new[] { 1, 2, 3 }, k.numbers);
        Assert.Equal(new[] { 0.5f, 0.25f }, k.weights);
        Assert.Equal(new[] { "alpha", "beta" }, k.words);
        Assert.Equal((3, "first", 2), (k.record.count, k.record.label, k.record.points.Count));
        Assert.Same(grid, k.record.target);
        Assert.Equal((2.5f, "#00FF00FF"), (k.stat.value, k.stat.tint.ToHex()));
        Assert.Equal(new[] { (1, ""), (0, "second") }, k.records.Select(r => (r.count, r.label)));
        Assert.Equal(7, k.notSaved);

        // Paths: the field's type picks the object, its transform or a component; Name[1] is the second sibling of that name.
        Assert.Same(grid.GetChild(1).gameObject, k.someObject);
        Assert.Same(army.transform, k.someTransform);
        Assert.Same(grid.GetComponent<FixtureProbe>(), k.someProbe);
        Assert.Same(GameObject.Find("Flag[2]"), k.bracketed);
        GameObject soldier = GameObject.Find("Soldier 3")!;
        Assert.Equal(new[] { grid.GetChild(0), grid.GetChild(1), soldier.transform.Find("Model/Hand")! }, k.targets);

        // Content references are shared templates and assets, loaded once.
        Assert.Same(Prefabs.Load("Soldier"), k.prefabRoot);
        // A field of a component type that refers to a prefab gets the component of the shared
        // template, not of a copy, which is why it has not woken.
        Assert.Same(Prefabs.Load("Soldier").GetComponent<FixtureProbe>(), k.prefabProbe);
        Assert.False(k.prefabProbe!.awoken);
        Assert.Same(Assets.Load<FixtureCounter>("Counter"), k.counter);
        Assert.Same(Materials.Load("Red"), k.material);
        // The counter asset refers to the material itself and must get the same shared object as
        // the scene's field.
        Assert.Same(k.material, k.counter!.material);
        Assert.Equal(("Red", "#FF0000FF"), (k.material!.name, k.material.color.ToHex()));
        Assert.Equal(("abc", "made by the fixture resolver"), (k.other!.name, k.other.note));
    }

    [Fact]
    public void Loading_creates_every_object_before_any_lifecycle_step_and_wakes_roots_in_file_order()
    {
        // A refers forward to B/Inner, which stands later in the file. That can only work if
        // references are resolved after all objects exist.
        string dir = Scratch(("scenes/s.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "FixtureProbe", "fields": { "label": "a", "hand": "@B/Inner" } } ] },
              { "name": "B", "components": [ { "type": "FixtureProbe", "fields": { "label": "b" } } ],
                "children": [ { "name": "Inner", "active": false, "components": [ { "type": "FixtureProbe", "fields": { "label": "inner" } } ] } ] }
            ] }
            """));
        _ = dir;
        host.LoadSceneFile("scenes/s.json");
        // Labels were already set when the creation steps ran; the inactive child has not woken.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
        FixtureProbe a = GameObject.Find("A")!.GetComponent<FixtureProbe>()!;
        Assert.Equal("Inner", a.hand!.name);
        // The call that follows loading reaches each component once; a second call would show up
        // here.
        Assert.Equal(1, a.afterLoadCalls);
        Assert.False(a.hand.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Each row makes the probe field of a component on Root point at something no path in the file
    /// could lead to. Writing must then fail, and the error names the object that holds the
    /// reference, not its target.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritableReferences))]
    public void References_a_file_could_not_express_are_errors_naming_the_object_and_field(string name, Action<FixtureEveryKind, GameObject> setUp, string problem)
    {
        // The name only labels the row in the test results.
        _ = name;
        var root = new GameObject("Root");
        var k = root.AddComponent<FixtureEveryKind>();
        setUp(k, root);
        var e = Assert.Throws<ContentException>(() => SceneWriter.Write(new[] { root }));
        Assert.Equal(("Root", "FixtureEveryKind.someProbe"), (e.objectPath, e.field));
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each action gets the component whose someProbe it must set and the root that will be
    /// written.
    /// </summary>
    public static TheoryData<string, Action<FixtureEveryKind, GameObject>, string> UnwritableReferences() => new()
    {
        { "outside", (k, _) => k.someProbe = new GameObject("Elsewhere").AddComponent<FixtureProbe>(), "neither among the written objects" },
        {
            "second of its type", (k, root) =>
            {
                // A path to Root stands for its first FixtureProbe, so this one takes that place
                // and the second cannot be expressed.
                root.AddComponent<FixtureProbe>();
                k.someProbe = root.AddComponent<FixtureProbe>();
            },
            "not its first FixtureProbe"
        },
        {
            "name with a slash", (k, root) =>
            {
                // The path would be Root/a/b, which reads as an object b below an object a, and
                // there is no such object.
                var child = new GameObject("a/b");
                child.transform.SetParent(root.transform);
                k.someProbe = child.AddComponent<FixtureProbe>();
            },
            "does not lead back to it"
        },
    };
}
