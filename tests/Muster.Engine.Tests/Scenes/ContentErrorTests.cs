/*
 * Feeds broken scene files and build lists to the loader and checks that each ends in a
 * ContentException that names the file, the object and the field at fault. The tables Cases and
 * BuildLists supply the broken texts with the expected place and a fragment of the message, and
 * the two theories write each text into a scratch content folder and load it. Chain and ChainPath
 * must stay in step, since one builds a deep file and the other predicts the path reported for it.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class ContentErrorTests : SceneTest
{
    /// <summary>
    /// One root object named Army with the given extra keys. The fixed text already ends in a
    /// comma, so empty keys would give invalid JSON instead of the error a row is after.
    /// </summary>
    private static string Army(string keys) => """{"objects": [{"name": "Army", """ + keys + "}]}";

    /// <summary>
    /// Army with one FixtureEveryKind component. The fields go inside the braces of "fields", so a
    /// bad value is reported as "FixtureEveryKind." plus the field's name.
    /// </summary>
    private static string Kinds(string fields) => Army("""  "components": [{"type": "FixtureEveryKind", "fields": {""" + fields + "}}]");

    /// <summary>
    /// A chain of <paramref name="depth"/> objects named <paramref name="name"/>, each below the
    /// second of two same-named siblings when <paramref name="twins"/>; the deepest object gets
    /// <paramref name="innermost"/> as extra keys.
    /// </summary>
    internal static string Chain(int depth, string name, bool twins, string innermost = "")
    {
        var sb = new System.Text.StringBuilder("{\"objects\": [");
        // Each pass writes the head of one object and, except for the last, opens its children.
        // Depth 2 with twins and the name N gives {"objects": [{"name": "N", "children": [{"name":
        // "N"}, {"name": "N"}]}]}, whose deepest path is N/N[1].
        for (int d = 1; d <= depth; d++)
        {
            // The childless twin comes first, which makes the object that carries the chain on
            // number 1 among its namesakes. The root gets no twin, so its part of the path has no
            // number.
            if (twins && d > 1) sb.Append("{\"name\": \"").Append(name).Append("\"}, ");
            sb.Append("{\"name\": \"").Append(name).Append('"');
            if (d < depth) sb.Append(", \"children\": [");
        }
        // The deepest object is still open here, so the extra keys become its own.
        if (innermost.Length > 0) sb.Append(", ").Append(innermost);
        sb.Append('}');
        // The deepest object was closed by the brace above. Each of the depth - 1 objects over it
        // needs its children list and itself closed, and the last pair closes "objects" and the
        // file.
        for (int d = 1; d < depth; d++) sb.Append("]}");
        return sb.Append("]}").ToString();
    }

    /// <summary>The path of the deepest object of <see cref="Chain"/>.</summary>
    internal static string ChainPath(int depth, string name, bool twins)
        => name + string.Concat(Enumerable.Repeat("/" + name + (twins ? "[1]" : ""), depth - 1));

    /// <summary>
    /// A name exactly at the limit is still accepted, so the chain built from it fails for its
    /// depth alone while its path is as long as that depth allows.
    /// </summary>
    private static readonly string s_longName = new('n', SceneDocument.MAX_NAME);

    /// <summary>
    /// Columns: file text, expected object path, expected field, fragment of the message. In a
    /// path, a later sibling of the same name gets its number counted from 0, so the second P is
    /// P[1]. An object without a name counts as GameObject, and an unnamed instance as (prefab
    /// Soldier), which is counted apart from an object really named Soldier. Too deep a nesting is
    /// reported on the last allowed object, at "children". Path and field are empty when the text
    /// is not valid JSON, as with the chain of 200. A name that is too long is replaced by its
    /// place, objects[0].
    /// </summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // Deep files: the path of the object at fault is still right, siblings' counts included.
        { Chain(SceneDocument.MAX_DEPTH + 1, s_longName, false), ChainPath(SceneDocument.MAX_DEPTH, s_longName, false), "children", $"objects nest at most {SceneDocument.MAX_DEPTH} deep" },
        { Chain(SceneDocument.MAX_DEPTH, "N", true, """ "components": [{"type": "NoSuchThing"}]"""), ChainPath(SceneDocument.MAX_DEPTH, "N", true), "components[0].type", "unknown component type" },
        { Chain(SceneDocument.MAX_DEPTH, "N", true, """ "components": [{"type": "FixtureProbe", "fields": {"nope": 1}}]"""), ChainPath(SceneDocument.MAX_DEPTH, "N", true), "FixtureProbe.nope", "FixtureProbe has no saved field" },
        { Chain(SceneDocument.MAX_DEPTH - 1, "N", true, """ "children": [{"name": "N"}, {"name": 7}]"""), ChainPath(SceneDocument.MAX_DEPTH - 1, "N", true) + "/children[1]", "name", "expected a text, found 7" },
        { Chain(200, "N", false), "", "", "not valid JSON (line 1" },
        { """{"objects": [{"name": "Soldier"}, {"prefab": "Soldier"}, {"prefab": "Soldier", "tag": "Boss"}]}""", "(prefab Soldier)[1]", "tag", "tag \"Boss\" is not defined" },
        { """{"objects": [{"name": "GameObject"}, {"components": [{"type": "Nothing"}]}]}""", "GameObject[1]", "components[0].type", "unknown component type" },
        { """{"objects": [{"name": "Army", "children": [{"name": "Grid", "components": [{"type": "NoSuchThing"}]}]}]}""", "Army/Grid", "components[0].type", "unknown component type \"NoSuchThing\"" },
        { Army(""" "components": [{"type": "FixtureProbe", "fields": {"nope": 1}}]"""), "Army", "FixtureProbe.nope", "FixtureProbe has no saved field \"nope\"" },
        { Army(""" "position": [1, 2]"""), "Army", "position", "expected a position of 3 numbers, found [1, 2]" },
        { Kinds(""" "v3": [1, "x", 3]"""), "Army", "FixtureEveryKind.v3", "found \"x\" at position 1" },
        { Kinds(""" "record": {"points": [[0, 0, 1], [0, 0]]}"""), "Army", "FixtureEveryKind.record.points[1]", "expected a vector of 3 numbers" },
        { Kinds(""" "someObject": "@Army/Missing" """), "Army", "FixtureEveryKind.someObject", "dangling reference \"@Army/Missing\"" },
        { Kinds(""" "someProbe": "@Army" """), "Army", "FixtureEveryKind.someProbe", "object \"Army\" has no FixtureProbe" },
        { Kinds(""" "counter": "asset:Nope" """), "Army", "FixtureEveryKind.counter", "there is no asset named \"Nope\"" },
        { Kinds(""" "counter": "material:Red" """), "Army", "FixtureEveryKind.counter", "is a Material, the field holds a FixtureCounter" },
        { Kinds(""" "counter": "sound:Boom" """), "Army", "FixtureEveryKind.counter", "no resolver serves the prefix \"sound:\"" },
        { Kinds(""" "mood": "Furious" """), "Army", "FixtureEveryKind.mood", "\"Furious\" is not a value of FixtureMood" },
        { Kinds(""" "tint": "red" """), "Army", "FixtureEveryKind.tint", "expected a colour \"#RRGGBBAA\"" },
        { Kinds(""" "small": 256"""), "Army", "FixtureEveryKind.small", "does not fit in a Byte" },
        { Kinds(""" "mask": ["Ally", "Lava"]"""), "Army", "FixtureEveryKind.mask", "layer \"Lava\" is not defined" },
        { Army(""" "layer": "Lava" """), "Army", "layer", "layer \"Lava\" is not defined in the settings" },
        { Army(""" "tag": "Boss" """), "Army", "tag", "tag \"Boss\" is not defined in the settings" },
        { Army(""" "colour": 1"""), "Army", "colour", "unknown key of an object" },
        { """{"objects": [{"name": "P"}, {"name": "P", "components": [{"type": "Transform"}]}]}""", "P[1]", "components[0].type", "the transform is given by" },
        { """{"objects": [{"prefab": "Nope"}]}""", "(prefab Nope)", "prefab", "there is no prefab \"Nope\"" },
        { """{"objects": [{"prefab": "Broken", "name": "B"}]}""", "B", "prefab", "prefabs/Broken.json, object \"Broken\", field \"components[0].type\": unknown component type" },
        { """{"objects": [{"prefab": "Soldier", "name": "S", "children": [{"path": "Model/Foot", "active": false}]}]}""", "S/Model/Foot", "path", "prefab \"Soldier\" has no part at \"Model/Foot\"" },
        { """{"objects": [{"name": "A", "children": [{"path": "B"}]}]}""", "A/children[0]", "path", "only the children of a prefab instance" },
        { """{"objects": [ {"name": "A",, } ]}""", "", "", "not valid JSON (line 1" },
        { """{"things": []}""", "", "things", "unknown key" },
        { Army(""" "components": [{"type": "FixtureRanged", "fields": {"minutes": "Infinity"}}]"""), "Army", "FixtureRanged.minutes", "outside the range this setting can work with, 0.05 to 600" },
        { Army(""" "components": [{"type": "FixtureRanged", "fields": {"minutes": 1e30}}]"""), "Army", "FixtureRanged.minutes", "outside the range" },
        { Army(""" "components": [{"type": "FixtureRanged", "fields": {"minutes": "NaN"}}]"""), "Army", "FixtureRanged.minutes", "outside the range" },
        { Army(""" "components": [{"type": "FixtureRanged", "fields": {"minutes": 0}}]"""), "Army", "FixtureRanged.minutes", "outside the range" },
        { Army(""" "components": [{"type": "FixtureRanged", "fields": {"count": 0}}]"""), "Army", "FixtureRanged.count", "outside the range" },
        { "{\"objects\": [{\"name\": \"" + new string('n', 100_000) + "\"}]}", "objects[0]", "name", "a name is at most 256 characters" },
        { "{\"objects\": [{\"name\": \"Army\", \"children\": [{\"name\": \"Grid\", \"tag\": \"" + new string('t', 300) + "\"}]}]}", "Army/Grid", "tag", "a name is at most 256 characters" },
        { "{\"objects\": [{\"name\": \"Army\", \"children\": [" + string.Join(", ", Enumerable.Repeat("{\"name\": \"S\"}", 10_001)) + "]}]}", "Army", "children", "at most 10000 objects are listed in one place" },
        { Army(" \"components\": [{\"type\": \"FixtureProbe\", \"fields\": {\"label\": \"" + new string('x', 70_000) + "\"}}]"), "Army", "FixtureProbe.label", "a text field holds at most 65536 characters" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_scene_file_is_an_error_naming_the_file_object_and_field_and_leaves_nothing_built(string text, string objectPath, string field, string problem)
    {
        // The rows share these side files. Soldier and Red are sound, so only the scene is at
        // fault; Broken has an unknown component, and a scene that places it must report its own
        // object B and carry the prefab's file, object and field inside the message.
        Scratch(("scenes/bad.json", text),
                ("prefabs/Soldier.json", File.ReadAllText(Path.Combine(fixtures, "prefabs", "Soldier.json"))),
                ("prefabs/Broken.json", """{"objects": [{"name": "Broken", "components": [{"type": "Nothing"}]}]}"""),
                ("materials/Red.json", """{"color": "#FF0000FF"}"""));
        // Stands for whatever was in the world before the load. Comparing the object lists taken
        // before and after shows that the failed load neither left anything behind nor cleared
        // what was there.
        var keeper = new GameObject("Keeper");
        GameObject[] before = host.world.AllObjects();

        var e = Assert.Throws<ContentException>(() => host.LoadSceneFile("scenes/bad.json"));

        // The place is checked through the exception's own properties, so a change of wording in
        // the message cannot hide a wrong path.
        Assert.Equal(("scenes/bad.json", objectPath, field), (e.file, e.objectPath, e.field));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("scenes/bad.json", e.Message, StringComparison.Ordinal);
        // A bad value is quoted in part only, however long it is.
        Assert.True(e.Message.Length < 600, $"the message is {e.Message.Length} characters long");
        Assert.Equal(before, host.world.AllObjects());
        Assert.True(keeper);
        // The fixtures write their lifecycle steps to the journal, so an empty one shows that the
        // error came before any of them woke, even in rows whose component type is valid.
        Assert.Empty(journal);
    }

    /// <summary>
    /// Columns: list text, expected field, fragment of the message. The field is the entry's index,
    /// or "scenes" when the list as a whole is at fault. A scene's name is its file name without
    /// folder and extension, so scenes/a.json and other/a.json clash, and the later one is blamed.
    /// The path scenes/../../a.json is refused because the first ".." only undoes "scenes" and the
    /// second climbs out of the content folder.
    /// </summary>
    public static TheoryData<string, string, string> BuildLists() => new()
    {
        { """{"scenes": ["scenes/a.json", "scenes/missing.json"]}""", "scenes[1]", "the scene file \"scenes/missing.json\" does not exist" },
        { """{"scenes": ["scenes/a.json", 3]}""", "scenes[1]", "expected the path of a scene file, found 3" },
        { """{"scenes": [""]}""", "scenes[0]", "expected the path of a scene file" },
        { """{"scenes": ["scenes/a.json", "other/a.json"]}""", "scenes[1]", "the scene name \"a\" is already used by scenes[0]" },
        { """{"levels": []}""", "scenes", "expected {\"scenes\": [...]}" },
        { """{"scenes": ["../../../../../../etc/passwd"]}""", "scenes[0]", "points outside the content folder" },
        { """{"scenes": ["scenes/../../a.json"]}""", "scenes[0]", "points outside the content folder" },
        // <FF> stands for a byte that is not UTF-8.
        { """{"scenes": ["scenes/a<FF>.json"]}""", "scenes", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BuildLists))]
    public void A_bad_build_list_is_an_error_naming_build_json_and_the_entry(string text, string field, string problem)
    {
        // Both a.json files exist, so the row with the clashing names cannot fail for a missing
        // file instead.
        string dir = Scratch(("build.json", text), ("scenes/a.json", """{"objects": []}"""), ("other/a.json", """{"objects": []}"""));
        string[] parts = text.Split("<FF>");
        // Only the row with the marker splits in two. Its list is written again as raw bytes,
        // because a string encoded as UTF-8 can never yield the lone byte 0xFF: the entry becomes
        // "scenes/a", that byte, then ".json".
        if (parts.Length > 1) File.WriteAllBytes(Path.Combine(dir, "build.json"), [.. System.Text.Encoding.UTF8.GetBytes(parts[0]), 0xFF, .. System.Text.Encoding.UTF8.GetBytes(parts[1])]);
        // Asking for the count is enough to read and check the whole list; no scene has to be
        // loaded.
        var e = Assert.Throws<ContentException>(() => SceneManager.sceneCountInBuildSettings);
        Assert.Equal(("build.json", field), (e.file, e.field));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_without_a_build_list_says_so()
    {
        // With no files given, the content folder is empty. Index 0 must then fail with a
        // ContentException about the missing list, not as an index out of range.
        Scratch();
        var e = Assert.Throws<ContentException>(() => SceneManager.LoadScene(0));
        Assert.Contains("build.json: the build list is missing", e.Message, StringComparison.Ordinal);
    }
}
