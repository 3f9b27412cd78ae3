/*
 * Checks prefabs in both directions: placing an instance with its overrides, and writing it back
 * as only the differences from its prefab. Prefabs.Load gives the shared template, which must stay
 * asleep, unchanged and outside the world, while instances are copies that live in it. Overrides
 * of components are matched by type and order, and the reader and SceneWriter have to agree on
 * that.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class PrefabTests : SceneTest
{
    [Fact]
    public void A_prefab_instance_copies_the_prefab_and_applies_its_overrides_leaving_the_template_untouched()
    {
        host.LoadSceneFile("scenes/kinds.json");
        GameObject soldier = GameObject.Find("Soldier 3")!;
        GameObject template = Prefabs.Load("Soldier");
        Transform hand = soldier.transform.Find("Model/Hand")!;

        Assert.Equal(("Soldier", LayerMask.NameToLayer("Ally"), new Vector3(1, 0, 2)), (soldier.tag, soldier.layer, soldier.transform.localPosition));
        FixtureProbe probe = soldier.GetComponent<FixtureProbe>()!;
        Assert.Equal(("soldier", 3), (probe.label, probe.power));
        // A reference inside the prefab points at the instance's own part.
        Assert.Same(hand, probe.hand);
        // The template has no FixtureMover on its root, as checked below, so an override that
        // names a type the prefab lacks adds the component.
        Assert.Equal(5f, soldier.GetComponent<FixtureMover>()!.speed);
        Assert.False(hand.gameObject.activeSelf);
        Assert.Equal(new Vector3(0.5f, 1, 0), hand.localPosition);
        // The prefab's hand already has a mover, pointing along Z in the template. Here the
        // override changes that component on the copy, so the direction is X.
        FixtureMover handMover = hand.GetComponent<FixtureMover>()!;
        Assert.Equal((2f, Vector3.UnitX), (handMover.speed, handMover.direction));

        FixtureProbe templateProbe = template.GetComponent<FixtureProbe>()!;
        // A power of 1 against the instance's 3 shows that the override did not write through to
        // the template, and it has never been woken.
        Assert.Equal((1, false), (templateProbe.power, templateProbe.awoken));
        Assert.Null(template.GetComponent<FixtureMover>());
        Transform templateHand = template.transform.Find("Model/Hand")!;
        Assert.Same(templateHand, templateProbe.hand);
        Assert.True(templateHand.gameObject.activeSelf);
        Assert.Equal(Vector3.UnitZ, templateHand.GetComponent<FixtureMover>()!.direction);
        // One Awake for two probes labelled "soldier": the instance woke, the template did not.
        Assert.Equal(1, journal.Count(e => e == "soldier.Awake"));
        Assert.DoesNotContain(template, host.world.AllObjects());
    }

    /// <summary>
    /// Two components of one type, so an override can be told apart only by its place in the list.
    /// </summary>
    private const string TWIN_PREFAB = """
        {"objects": [{"name": "Twin", "components": [
          {"type": "FixtureProbe", "fields": {"label": "one"}},
          {"type": "FixtureProbe", "fields": {"label": "two"}}]}]}
        """;

    /// <summary>
    /// The first entry has no fields and only holds the place, so "one" keeps its power of 1. The
    /// second sets the power of "two" to 9 and leaves its label alone. The prefab has no third
    /// probe, so the third entry adds one, with the default power of 1.
    /// </summary>
    [Fact]
    public void The_kth_override_of_a_type_goes_to_the_kth_component_of_that_type_and_one_past_the_end_adds_one()
    {
        Scratch(("prefabs/Twin.json", TWIN_PREFAB), ("scenes/s.json", """
            {"objects": [{"prefab": "Twin", "components": [
              {"type": "FixtureProbe"},
              {"type": "FixtureProbe", "fields": {"power": 9}},
              {"type": "FixtureProbe", "fields": {"label": "three"}}]}]}
            """));
        host.LoadSceneFile("scenes/s.json");
        FixtureProbe[] probes = GameObject.Find("Twin")!.GetComponents<FixtureProbe>();
        Assert.Equal(new[] { ("one", 1), ("two", 9), ("three", 1) }, probes.Select(p => (p.label, p.power)));
    }

    [Fact]
    public void A_placed_prefab_is_written_back_as_an_instance_with_only_what_changed()
    {
        Scratch(("prefabs/Twin.json", TWIN_PREFAB), ("prefabs/Soldier.json", File.ReadAllText(Path.Combine(fixtures, "prefabs", "Soldier.json"))));
        GameObject twin = Prefabs.Instantiate("Twin", new Vector3(3, 0, 0), Mathq.Euler(0, 45, 0));
        twin.GetComponents<FixtureProbe>()[1].power = 9;
        // An instance below a part of another instance; it must be written as a prefab of its own
        // and not as plain objects.
        GameObject soldier = Prefabs.Instantiate("Soldier", twin.transform);
        soldier.transform.Find("Model/Hand")!.gameObject.SetActive(false);
        soldier.AddComponent<FixtureMover>();
        new GameObject("Extra").transform.SetParent(soldier.transform, false);

        // The first probe is unchanged but still written as a bare entry, since without it the 9
        // would go to the first probe on reading. Parts of the prefab are addressed by "path",
        // while the added object Extra has a "name". Line endings are normalised because the
        // literal takes those of the source file.
        Assert.Equal("""
            {
              "objects": [
                {
                  "prefab": "Twin",
                  "name": "Twin",
                  "position": [3, 0, 0],
                  "rotation": [0, 45, 0],
                  "components": [{"type": "FixtureProbe"}, {"type": "FixtureProbe", "fields": {"power": 9}}],
                  "children": [
                    {
                      "prefab": "Soldier",
                      "name": "Soldier",
                      "components": [{"type": "FixtureMover"}],
                      "children": [{"path": "Model/Hand", "active": false}, {"name": "Extra"}]
                    }
                  ]
                }
              ]
            }

            """.ReplaceLineEndings("\n"), SceneWriter.Write(new[] { twin }));
    }

    [Fact]
    public void An_instance_whose_parts_were_removed_is_written_as_plain_objects()
    {
        GameObject soldier = Prefabs.Instantiate("Soldier");
        // An instance's entries can change or add parts but not express that one is gone, so the
        // writer has to give up the link to the prefab.
        Object.DestroyImmediate(soldier.transform.Find("Model/Hand")!.gameObject);
        string text = SceneWriter.Write(new[] { soldier });
        Assert.DoesNotContain("\"prefab\"", text, StringComparison.Ordinal);
        Assert.Contains("\"name\": \"Model\"", text, StringComparison.Ordinal);
        // The tag came from the prefab; with the link gone, inherited values have to be written
        // out too.
        Assert.Contains("\"tag\": \"Soldier\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_prefab_that_contains_itself_is_an_error()
    {
        // The prefab places itself as its own child, so building the template would never end
        // without the check. The error names the inner, unnamed instance, hence Loop/(prefab
        // Loop).
        Scratch(("prefabs/Loop.json", """{"objects": [{"name": "Loop", "children": [{"prefab": "Loop"}]}]}"""));
        var e = Assert.Throws<ContentException>(() => Prefabs.Load("Loop"));
        Assert.Equal(("prefabs/Loop.json", "Loop/(prefab Loop)", "prefab"), (e.file, e.objectPath, e.field));
        Assert.Contains("contains a copy of itself", e.Message, StringComparison.Ordinal);
    }
}
