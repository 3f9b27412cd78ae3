/*
 * Checks when a behaviour's lifecycle calls run and in what order, and how destroyed objects
 * compare with null. The tests create probes that write their calls into one static journal, step
 * the world by hand, and compare the journal with the expected order. The journal outlives a test,
 * so the constructor clears it, and tests clear it again before the part they want to see alone. A
 * probe's onUpdate hook lets a test spawn, destroy or throw in the middle of a frame.
 */
namespace Muster.Engine.Tests;

public sealed class LifecycleTests : WorldTest
{
    /// <summary>Writes each lifecycle call into a shared journal.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so calls from several probes land in one list and their order across objects can
        /// be compared.
        /// </summary>
        public static readonly List<string> journal = new();
        public string label = "";
        public Action? onUpdate;

        protected override void Awake() => journal.Add(label + ".Awake");
        protected override void OnEnable() => journal.Add(label + ".OnEnable");
        protected override void Start() => journal.Add(label + ".Start");
        protected override void Update()
        {
            // Written before the hook runs, so the entry is there even when the hook throws, and
            // whatever the hook causes comes after it.
            journal.Add(label + ".Update");
            onUpdate?.Invoke();
        }
        protected override void LateUpdate() => journal.Add(label + ".LateUpdate");
        protected override void OnDisable() => journal.Add(label + ".OnDisable");
        protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs ahead of each one and drops what the
    /// last one left.
    /// </summary>
    public LifecycleTests() => Probe.journal.Clear();

    private static Probe Make(string label, GameObject? go = null)
    {
        go ??= new GameObject(label);
        // The label is set after the creation steps ran, so name the object instead.
        Probe p = go.AddComponent<Probe>();
        // On an active object AddComponent has already run Awake and OnEnable, so those entries
        // carry the empty label; on an inactive one they come later and carry this label.
        p.label = label;
        return p;
    }

    [Fact]
    public void Creation_and_enable_run_at_once_start_runs_before_the_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>().label = "a";
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.journal);
        Probe.journal.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Probe.journal);
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_in_the_next()
    {
        Probe spawner = Make("s");
        bool spawned = false;
        spawner.onUpdate = () =>
        {
            // Without this guard the spawner would make another "late" in the second frame too.
            if (spawned) return;
            spawned = true;
            Make("late");
        };
        world.Step(0.02f);
        Assert.DoesNotContain("late.Start", Probe.journal);
        Assert.DoesNotContain("late.Update", Probe.journal);
        Probe.journal.Clear();
        world.Step(0.02f);
        Assert.True(Probe.journal.IndexOf("late.Start") < Probe.journal.IndexOf("late.Update"));
    }

    [Fact]
    public void Inactive_objects_wake_when_first_turned_on_and_disabled_behaviours_start_when_enabled()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        Probe p = Make("x", go);
        Assert.Empty(Probe.journal);
        world.Step(0.02f);
        Assert.Empty(Probe.journal);
        go.SetActive(true);
        // Strips any leading x and puts one back, so ".Awake" and "x.Awake" both read as "x.Awake"
        // and the check does not depend on when the label was set.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Probe.journal.Select(s => "x" + s.TrimStart('x')));

        Probe.journal.Clear();
        // Disabled before its first step as an active object, so Start is still owed: it must not
        // run now, but must run once the behaviour is enabled again.
        p.enabled = false;
        world.Step(0.02f);
        Assert.Equal(new[] { "x.OnDisable" }, Probe.journal);
        Assert.DoesNotContain("x.Start", Probe.journal);
        p.enabled = true;
        world.Step(0.02f);
        Assert.Contains("x.Start", Probe.journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_active_in_hierarchy_follows()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Make("c", child);
        Probe.journal.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own switch is untouched, which is why it comes back when the parent does.
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "c.OnDisable" }, Probe.journal);
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.Equal("c.OnEnable", Probe.journal[^1]);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_disable_before_destroy_and_twice_is_harmless()
    {
        Probe a = Make("a");
        Probe b = Make("b");
        world.Step(0.02f);
        Probe.journal.Clear();
        a.onUpdate = () =>
        {
            // Two requests in one update must lead to a single OnDestroy; the exact list below
            // would show a second one.
            Object.Destroy(b.gameObject);
            Object.Destroy(b.gameObject);
        };
        world.Step(0.02f);
        // b still ran its update in the frame it was destroyed in, then went.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy" }, Probe.journal);
        // The C# reference itself is still set and the overloaded comparison reports null, so
        // members can still be reached through b afterwards.
        Assert.True(b == null);
        Assert.True(b!.gameObject == null);
        Assert.False(b ? true : false);
        Probe.journal.Clear();
        Object.Destroy(b.gameObject);
        world.Step(0.02f);
        Assert.DoesNotContain("b.OnDestroy", Probe.journal);
    }

    [Fact]
    public void Destroyed_objects_equal_null_in_every_form()
    {
        var go = new GameObject("g");
        Transform t = go.transform;
        Object.DestroyImmediate(go);
        Object? asObject = go;
        Assert.True(go == null);
        Assert.True(null == go);
        Assert.True(t == null);
        Assert.False(go != null);
        Assert.True(asObject!.Equals(null));
        Assert.False((bool)go);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_a_destroyed_component_leaves_the_object()
    {
        var parent = new GameObject("p");
        Probe child = Make("c");
        child.transform.SetParent(parent.transform);
        Probe own = Make("own", parent);
        Object.Destroy(own);
        world.Step(0.02f);
        Assert.True(own == null);
        Assert.True(parent != null);
        // Assert.Null looks at the plain reference, so a destroyed component that merely compares
        // equal to null would fail here. The child's probe sits on another object and must not be
        // found either.
        Assert.Null(parent.GetComponent<Probe>());
        Object.Destroy(parent);
        world.Step(0.02f);
        Assert.True(child == null);
        Assert.Equal(0, world.ObjectCount);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject("g");
        Object.Destroy(go, 0.1f);
        // Four frames must fall short of the 0.1 delay and six must reach it, so the counts depend
        // on the step that Frames takes.
        Frames(4);
        Assert.True(go != null);
        Frames(2);
        Assert.True(go == null);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_frame_goes_on()
    {
        Probe a = Make("a");
        Make("b");
        a.onUpdate = () => throw new InvalidOperationException("boom");
        world.Step(0.02f);
        // b was made after a, so its update comes after the throw within the same step.
        Assert.Contains("b.Update", Probe.journal);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("boom", StringComparison.Ordinal));
    }
}
