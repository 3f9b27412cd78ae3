/*
 * Checks the small shared building blocks of the game: static events, event assets, the singleton
 * base classes, the colour palette and ResetTransform. Events are raised directly and their
 * effects read at once, while tests that destroy objects step the world first, because destruction
 * is carried out during a step. The events and instances are static, so they outlive a single
 * object and rely on the base class emptying the events around each test.
 */
namespace Muster.Game.Tests.Framework;

public sealed class FrameworkTests : GameTest
{
    /// <summary>
    /// Static members of a generic class exist once per type argument, so Holder, Keeper and Plain
    /// each have an Instance of their own and cannot disturb one another.
    /// </summary>
    private sealed class Holder : Singleton<Holder>
    {
    }

    private sealed class Keeper : PersistentSingleton<Keeper>
    {
    }

    private sealed class Plain : StaticInstance<Plain>
    {
    }

    [Fact]
    public void Raising_events_and_assets_without_subscribers_does_nothing()
    {
        EventManager.SceneStartEvent();
        EventManager.GameStartEvent();
        EventManager.WinEvent();
        EventManager.LoseEvent();
        EventManager.SceneEndEvent();
        ScriptableObject.CreateInstance<GameEventsSO>().InvokeEvent();
        ScriptableObject.CreateInstance<BaseGameEventSO<int>>().InvokeEvent(3);
        Assert.Empty(log.entries);
    }

    /// <summary>
    /// Removing a delegate takes away its last matching entry. From a, b, a one removal leaves a, b
    /// and not b, a, so the earlier subscriber keeps its place.
    /// </summary>
    [Fact]
    public void Subscribers_run_in_order_twice_when_subscribed_twice_and_unsubscribing_removes_one()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        EventManager.OnWin += a;
        EventManager.OnWin += b;
        EventManager.OnWin += a;
        EventManager.WinEvent();
        Assert.Equal(new[] { "a", "b", "a" }, calls);
        calls.Clear();
        EventManager.OnWin -= a;
        EventManager.WinEvent();
        Assert.Equal(new[] { "a", "b" }, calls);

        var asset = ScriptableObject.CreateInstance<BaseGameEventSO<int>>();
        int got = 0;
        asset.GameEvent += v => got = v;
        asset.InvokeEvent(7);
        Assert.Equal(7, got);
    }

    [Fact]
    public void A_second_singleton_is_destroyed_and_the_first_stays_registered()
    {
        Holder first = new GameObject("first").AddComponent<Holder>();
        var secondObject = new GameObject("second");
        secondObject.AddComponent<Holder>();
        // Without this step the second object would still count as alive. The check on
        // secondObject shows that the whole object goes, not just its component.
        world.Step(0.02f);
        Assert.Same(first, Holder.Instance);
        Assert.True(secondObject == null);
        Assert.True(first != null);
    }

    [Fact]
    public void After_application_quit_the_instance_is_none()
    {
        new GameObject("p").AddComponent<Plain>();
        Assert.NotNull(Plain.Instance);
        world.Quit();
        // Assert.Null looks at the reference itself, not at the engine's ==, so a destroyed object
        // left in Instance would not pass.
        Assert.Null(Plain.Instance);
    }

    [Fact]
    public void A_persistent_singleton_survives_a_scene_unload()
    {
        Keeper k = new GameObject("keeper").AddComponent<Keeper>();
        var other = new GameObject("other");
        world.UnloadSceneObjects();
        Assert.True(k != null);
        Assert.True(other == null);
        // The unload spares this object, so the test destroys it itself, and the step carries that
        // out before the next test.
        Object.Destroy(k.gameObject);
        world.Step(0.02f);
    }

    /// <summary>
    /// Unlike the singletons above, a later palette replaces the earlier one, and does so as soon
    /// as it is added: no step is run in between.
    /// </summary>
    [Fact]
    public void The_palette_created_last_is_the_instance()
    {
        var first = new GameObject("a").AddComponent<ColorManager>();
        var second = new GameObject("b").AddComponent<ColorManager>();
        Assert.Same(second, ColorManager.Instance);
        second.colors = new[] { Color.red, Color.blue };
        Assert.Equal(Color.blue, ColorManager.Instance!.GetColor(1));
        Assert.NotSame(first, ColorManager.Instance);
    }

    /// <summary>
    /// The parent is moved and turned so that world and local values differ. Clearing only the
    /// local position would leave the child at (5, 1, -2). The rotation is reset locally, so in the
    /// world the child still has the parent's 45 degrees.
    /// </summary>
    [Fact]
    public void ResetTransform_puts_a_child_at_the_world_origin_and_keeps_scale_and_parent()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(5, 1, -2);
        parent.transform.rotation = Mathq.Euler(0, 45, 0);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localRotation = Mathq.Euler(10, 20, 30);
        child.transform.localScale = new Vector3(2, 2, 2);

        EventManager.ResetTransform(child.transform);

        Assert.True(Vector3.Distance(Vector3.Zero, child.transform.position) < 1e-5f);
        Assert.Equal(Quaternion.Identity, child.transform.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Same(parent.transform, child.transform.parent);
    }
}
