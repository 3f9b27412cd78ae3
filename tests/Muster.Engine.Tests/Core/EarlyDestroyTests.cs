namespace Muster.Engine.Tests;

/// <summary>
/// Destroys something in its creation or enable step, the way a second manager of a scene removes
/// itself. Public and uniquely named, so scene files can name it.
/// </summary>
public sealed class FixtureEarlyLeaver : Behaviour
{
    public static readonly List<string> journal = new();

    public string label = "";

    /// <summary>"object", "self" or "parent": what to destroy.</summary>
    public string target = "object";

    /// <summary>"Awake" or "OnEnable": when to destroy it.</summary>
    public string step = "Awake";

    public float delay;

    protected override void Awake()
    {
        journal.Add(label + ".Awake");
        if (step == "Awake") Leave();
    }

    protected override void OnEnable()
    {
        if (step == "OnEnable") Leave();
    }

    protected override void Start() => journal.Add(label + ".Start");
    protected override void Update() => journal.Add(label + ".Update");
    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");

    private void Leave()
    {
        Object what = target switch
        {
            "self" => this,
            "parent" => transform.parent!.gameObject,
            _ => gameObject,
        };
        Object.Destroy(what, delay);
    }
}

public sealed class EarlyDestroyTests : SceneTest
{
    public EarlyDestroyTests() => FixtureEarlyLeaver.journal.Clear();

    private static List<string> leaverJournal => FixtureEarlyLeaver.journal;

    public static TheoryData<string, string, float, bool> Cases => new()
    {
        // target, step, delay, starts
        { "object", "Awake", 0f, false },
        { "self", "Awake", 0f, false },
        { "object", "OnEnable", 0f, false },
        { "parent", "Awake", 0f, false },
        // A destroy that waits for game time leaves the object a first frame.
        { "object", "Awake", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_behaviour_destroyed_before_its_first_frame_never_starts_nor_updates(string target, string step, float delay, bool starts)
    {
        var parent = new GameObject("parent");
        FixtureProbe parentProbe = parent.AddComponent<FixtureProbe>();
        parentProbe.label = "parent";
        var go = new GameObject("leaver");
        go.transform.SetParent(parent.transform);
        // The sibling shares the object: it goes with it, but stays when only the leaver goes.
        FixtureProbe sibling = go.AddComponent<FixtureProbe>();
        sibling.label = "sibling";
        // Fields are set before the creation step by adding the leaver to an inactive object.
        go.SetActive(false);
        FixtureEarlyLeaver leaver = go.AddComponent<FixtureEarlyLeaver>();
        leaver.label = "leaver";
        leaver.target = target;
        leaver.step = step;
        leaver.delay = delay;
        go.SetActive(true);

        host.Run(3, 0.02f);

        Assert.Equal(starts, leaverJournal.Contains("leaver.Start"));
        Assert.Equal(starts, leaverJournal.Contains("leaver.Update"));
        if (!starts)
        {
            Assert.True(leaver == null);
            // It woke, so it is told it goes.
            Assert.Contains("leaver.OnDestroy", leaverJournal);
        }
        bool siblingGoes = !starts && target != "self";
        Assert.Equal(!siblingGoes, journal.Contains("sibling.Start"));
        bool parentGoes = !starts && target == "parent";
        Assert.Equal(!parentGoes, journal.Contains("parent.Start"));
    }

    [Fact]
    public void A_second_object_that_leaves_in_its_creation_step_of_a_loaded_scene_never_starts_and_the_first_does()
    {
        Scratch(("build.json", """{"scenes": ["scenes/a.json", "scenes/b.json"]}"""),
                ("scenes/a.json", """{"objects": [{"name": "Old"}]}"""),
                ("scenes/b.json", """
                {"objects": [
                  {"name": "First", "components": [{"type": "FixtureProbe", "fields": {"label": "first"}}]},
                  {"name": "Second", "components": [{"type": "FixtureEarlyLeaver", "fields": {"label": "second"}}],
                   "children": [{"name": "Part", "components": [{"type": "FixtureProbe", "fields": {"label": "part"}}]}]}
                ]}
                """));
        host.LoadScene(0);
        host.Step(0.02f);
        // Switched at the start of a frame: creation and start steps run in that same frame.
        SceneManager.LoadScene(1);
        host.Run(3, 0.02f);

        Assert.Contains("second.Awake", leaverJournal);
        Assert.DoesNotContain("second.Start", leaverJournal);
        Assert.DoesNotContain("second.Update", leaverJournal);
        Assert.DoesNotContain("part.Start", journal);
        Assert.Contains("first.Start", journal);
        Assert.Null(GameObject.Find("Second"));
    }
}
