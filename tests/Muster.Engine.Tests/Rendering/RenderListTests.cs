/*
 * Checks that the render system's lists hold a drawable component exactly while it is enabled on
 * an active object, and that a marker's number label reuses one string. The membership test runs
 * once for each type in DrawnTypes, and CountListed looks through the five lists for the
 * component.
 */
namespace Muster.Engine.Tests.Rendering;

public sealed class RenderListTests : WorldTest
{
    private sealed class ArmyMarker : OffscreenIndicatorTarget
    {
        public int soldiers;

        /// <summary>
        /// Replaces the base Update without calling it, so a new soldier count reaches the label on
        /// the next world step.
        /// </summary>
        protected override void Update() => SetLabel(soldiers);
    }

    public static TheoryData<Type> DrawnTypes => new()
    {
        typeof(MeshRenderer), typeof(TrailRenderer), typeof(ParticleSystem), typeof(TextMesh), typeof(OffscreenIndicatorTarget), typeof(ArmyMarker),
    };

    /// <summary>
    /// Adds up the hits from all five lists, so a result of 1 also rules out a component entered
    /// twice or in two lists.
    /// </summary>
    private int CountListed(Component c)
    {
        RenderSystem s = world.GetService<RenderSystem>();
        int found = 0;
        found += Count(s.meshRenderers.AsSpan(), c);
        found += Count(s.trailRenderers.AsSpan(), c);
        found += Count(s.particleSystems.AsSpan(), c);
        found += Count(s.textMeshes.AsSpan(), c);
        found += Count(s.indicatorTargets.AsSpan(), c);
        return found;
    }

    private static int Count<T>(ReadOnlySpan<T> items, Component c) where T : class
    {
        int n = 0;
        foreach (T item in items)
        {
            // Compares references, so a component can still be looked for after it has been
            // destroyed.
            if (ReferenceEquals(item, c)) n++;
        }
        return n;
    }

    [Theory]
    [MemberData(nameof(DrawnTypes))]
    public void Only_what_is_enabled_on_an_active_object_is_listed_once(Type type)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("drawn");
        go.transform.SetParent(parent.transform);
        var c = (Behaviour)go.AddComponent(type);
        var other = (Behaviour)new GameObject("other").AddComponent(type);
        Assert.Equal(1, CountListed(c));

        c.enabled = false;
        Assert.Equal(0, CountListed(c));
        c.enabled = true;
        // The component's own enabled flag stays true here; it must leave the list because an
        // ancestor is inactive.
        parent.SetActive(false);
        Assert.Equal(0, CountListed(c));
        parent.SetActive(true);
        Assert.Equal(1, CountListed(c));

        // Removing one from the middle leaves the other listed.
        Object.Destroy(go);
        world.Step(0.02f);
        Assert.Equal(0, CountListed(c));
        Assert.Equal(1, CountListed(other));
    }

    [Fact]
    public void A_derived_marker_is_listed_and_its_count_label_is_shared_text()
    {
        var a = new GameObject("a").AddComponent<ArmyMarker>();
        var b = new GameObject("b").AddComponent<ArmyMarker>();
        a.soldiers = 42;
        b.soldiers = 42;
        world.Step(0.02f);

        Assert.Equal(2, OffscreenIndicatorTarget.active.Count);
        Assert.Equal("42", a.label);
        // Same, not Equal: two markers showing 42 must hold the very same string object.
        Assert.Same(a.label, b.label);

        a.soldiers = 5000;
        world.Step(0.02f);
        Assert.Equal("5000", a.label);
        // A null label reads back as empty text, so readers need no null check.
        a.label = null!;
        Assert.Equal("", a.label);
    }
}
