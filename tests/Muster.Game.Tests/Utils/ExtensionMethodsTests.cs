/*
 * Checks the extension methods for transforms, lists and game objects against small scenes built
 * in code. Transform tests mostly place a child under a moved, turned and scaled parent, so that
 * mixing up local and world space gives a wrong answer. Tests of random picks and shuffles seed
 * the shared generator, draw the expected values themselves, then seed it again before calling the
 * method. Tests that destroy something step the world once before they look at the result.
 */
using TarvGames.Utils;

namespace Muster.Game.Tests.Utils;

public sealed class ExtensionMethodsTests : GameTest
{
    /// <summary>
    /// Used both as a distance in Near and as the allowed shortfall from 1 when two rotations are
    /// compared by their dot product.
    /// </summary>
    private const float EPS = 1e-5f;

    /// <summary>
    /// Appends its object's name on destruction. Siblings are given one common list, so the list
    /// ends up in destruction order. The list must be assigned before the object dies, because the
    /// null-forgiving mark checks nothing at run time.
    /// </summary>
    private sealed class DestroyRecorder : Behaviour
    {
        public List<string>? order;

        protected override void OnDestroy() => order!.Add(name);
    }

    private sealed class Marker : Behaviour
    {
    }

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < EPS, $"expected {expected}, got {actual}");

    /// <summary>
    /// Returns the child, whose parent is reached through its parent property. The child starts at
    /// the parent's position with local offset zero, and the scale of 2 doubles any local offset in
    /// world space, so local and world values differ.
    /// </summary>
    private static Transform Parented(string name, Vector3 parentPosition, Vector3 parentEuler)
    {
        var parent = new GameObject(name + " parent");
        parent.transform.position = parentPosition;
        parent.transform.eulerAngles = parentEuler;
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        return child.transform;
    }

    /// <summary>
    /// A null axis keeps the old value, while 0 is a real value: (-4, null, 0) on (1, 2, 3) gives
    /// (-4, 2, 0).
    /// </summary>
    [Theory]
    [InlineData(null, 5f, null, 1f, 5f, 3f)]
    [InlineData(null, null, null, 1f, 2f, 3f)]
    [InlineData(-4f, null, 0f, -4f, 2f, 0f)]
    [InlineData(7f, 8f, 9f, 7f, 8f, 9f)]
    public void GetAxisPosition_replaces_only_the_given_axes(float? x, float? y, float? z, float ex, float ey, float ez)
        => Assert.Equal(new Vector3(ex, ey, ez), new Vector3(1, 2, 3).GetAxisPosition(x, y, z));

    [Fact]
    public void Axis_moves_work_on_the_world_position_of_a_child()
    {
        // With this parent a local z of -6 would end up 12 units along a turned axis, so the check
        // below passes only if the world position is written.
        Transform t = Parented("t", new Vector3(0, 5, 0), new Vector3(0, 90, 0));
        t.position = new Vector3(1, 2, 3);

        t.ChangeAxisPos(z: -6f);
        Near(new Vector3(1, 2, -6), t.position);

        // Puts z back to 3 after the first move, so the second check shows that only y drops to 0.
        t.position = new Vector3(1, 2, 3);
        t.ChangeAxisPosFlat();
        Near(new Vector3(1, 0, 3), t.position);
    }

    // Tiny offsets are placed without a parent: a parent's round trip would blur them.
    [Theory]
    [InlineData(true, 3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(true, 0f, 0f, -10f, 0f, 0f, -1f)]
    [InlineData(true, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(false, 1e-5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(false, 0f, -8e-6f, 0f, 0f, 0f, 0f)]
    [InlineData(false, 3e-5f, 0f, 0f, 1f, 0f, 0f)]
    public void GetDirectionBetween_is_a_unit_vector_or_zero_when_the_points_meet(bool parented, float dx, float dy, float dz, float ex, float ey, float ez)
    {
        // Around zero a float can hold an offset of 1e-5 accurately; added to 2 or 4 it would be
        // rounded. The rows place the cut-off between 1e-5, which still counts as meeting, and
        // 3e-5, which already gives a full unit vector.
        Vector3 origin = parented ? new Vector3(2, -1, 4) : Vector3.Zero;
        var source = new GameObject("source");
        source.transform.position = origin;
        Transform target = parented ? Parented("target", new Vector3(-3, 1, 1), new Vector3(0, 30, 0)) : new GameObject("target").transform;
        target.position = origin + new Vector3(dx, dy, dz);

        Near(new Vector3(ex, ey, ez), source.transform.GetDirectionBetween(target));
    }

    [Fact]
    public void ResetTransformation_puts_a_child_at_the_world_origin_unrotated_with_local_scale_one()
    {
        Transform t = Parented("t", new Vector3(4, 1, -2), new Vector3(0, 45, 10));
        t.localPosition = new Vector3(1, 2, 3);
        t.localRotation = Mathq.Euler(5, 6, 7);
        t.localScale = new Vector3(3, 3, 3);

        t.ResetTransformation();

        Near(Vector3.Zero, t.position);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(Mathf.Abs(Quaternion.Dot(Quaternion.Identity, t.rotation)) > 1 - EPS);
        // Only the local scale becomes one; the parent's scale of 2 still applies in the world.
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void SpawnAndSetParent_keeps_the_copy_where_it_was_made_and_leaves_the_caller_alone()
    {
        GameObject template = GameObject.CreateTemplate("crate");
        var caller = new GameObject("caller");
        // Takes the parent, not the child. That parent already has one child, which is why the
        // copy is looked up at the last index.
        Transform parent = Parented("holder", new Vector3(10, 0, 0), new Vector3(0, 90, 0)).parent!;
        Quaternion rotation = Mathq.Euler(0, 30, 0);

        // Position and rotation are world values here: read as local ones under this parent, they
        // would put the copy somewhere else.
        caller.transform.SpawnAndSetParent(parent, template, new Vector3(1, 2, 3), rotation);

        Transform copy = parent.GetChild(parent.childCount - 1);
        Assert.Equal("crate(Clone)", copy.name);
        Near(new Vector3(1, 2, 3), copy.position);
        Assert.True(Mathf.Abs(Quaternion.Dot(rotation, copy.rotation)) > 1 - EPS);
        Assert.Equal(0, caller.transform.childCount);
    }

    [Fact]
    public void DestroyChildren_destroys_every_child_from_the_last_to_the_first_and_keeps_the_parent()
    {
        var parent = new GameObject("parent");
        var order = new List<string>();
        foreach (string n in new[] { "a", "b", "c" })
        {
            var child = new GameObject(n);
            child.transform.SetParent(parent.transform);
            child.AddComponent<DestroyRecorder>().order = order;
        }

        parent.transform.DestroyChildren();
        // Destruction is checked after a step, so that removals requested by the call have been
        // carried out.
        world.Step(0.02f);

        Assert.Equal(new[] { "c", "b", "a" }, order);
        Assert.Equal(0, parent.transform.childCount);
        Assert.True(parent != null);
    }

    /// <summary>
    /// Covers empty, single and repeated items; the last row must come back as 2, 3, 2, 1.
    /// </summary>
    public static TheoryData<int[]> Lists => new() { Array.Empty<int>(), new[] { 7 }, new[] { 1, 2, 3, 2 } };

    [Theory]
    [MemberData(nameof(Lists))]
    public void GetReversedListMembers_returns_a_new_reversed_list_and_leaves_the_argument(int[] items)
    {
        var list = new List<int>(items);

        List<int> reversed = list.GetReversedListMembers();

        // Together with the last assertion this rules out reversing in place and handing back the
        // same list.
        Assert.NotSame(list, reversed);
        Assert.Equal(items.Reverse(), reversed);
        Assert.Equal(items, list);
    }

    [Fact]
    public void OrderByDistance_sorts_a_new_list_nearest_first_and_keeps_ties_in_order()
    {
        var center = new GameObject("center");
        // Off the world origin on purpose: measured from the origin, tieB would come first, at
        // about 1.4. From the center the distances are far 5, near 1 and 2 for each tie, so the
        // ties must keep their list order.
        center.transform.position = new Vector3(1, 0, 1);
        (string name, Vector3 offset)[] placed =
        {
            ("far", new Vector3(0, 0, 5)),
            ("tieA", new Vector3(2, 0, 0)),
            ("near", new Vector3(0, 1, 0)),
            ("tieB", new Vector3(0, 0, -2)),
            ("tieC", new Vector3(0, 2, 0)),
        };
        var list = new List<Transform>();
        foreach ((string name, Vector3 offset) in placed)
        {
            var go = new GameObject(name);
            go.transform.position = center.transform.position + offset;
            list.Add(go.transform);
        }

        List<Transform> ordered = list.OrderByDistance(center.transform);

        Assert.Equal(new[] { "near", "tieA", "tieB", "tieC", "far" }, ordered.Select(t => t.name));
        Assert.Equal(new[] { "far", "tieA", "near", "tieB", "tieC" }, list.Select(t => t.name));
    }

    [Fact]
    public void Random_picks_follow_the_shared_generator()
    {
        var items = new List<string> { "a", "b", "c", "d", "e" };
        Random.InitState(42);
        // Both draws are made up front in the order the calls below use them: first the pick, then
        // the removal. Picking leaves the list at five items, so the second range is also 0 to 4.
        int pickIndex = Random.Range(0, 5);
        int removeIndex = Random.Range(0, 5);

        Random.InitState(42);
        Assert.Equal(items[pickIndex], items.GetRandomItemFromList());
        // Read before the removal, which shifts the later items down.
        string expectedRemoved = items[removeIndex];
        Assert.Equal(expectedRemoved, items.RemoveRandom());
        Assert.Equal(4, items.Count);
        Assert.DoesNotContain(expectedRemoved, items);
    }

    [Fact]
    public void ShuffleList_swaps_from_the_last_element_down_with_a_draw_up_to_and_including_itself()
    {
        var expected = Enumerable.Range(0, 12).ToList();
        Random.InitState(9);
        // For 12 items this makes 11 draws, with i going from 11 to 1. A draw of j equal to i
        // leaves that item in place. Changing the direction or the range in ShuffleList changes
        // the result for a given seed.
        for (int i = expected.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }

        var shuffled = Enumerable.Range(0, 12).ToList();
        Random.InitState(9);
        shuffled.ShuffleList();

        Assert.Equal(expected, shuffled);
        // Guards the seed: if it happened to give the starting order, a shuffle that did nothing
        // would pass too.
        Assert.NotEqual(Enumerable.Range(0, 12), shuffled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShuffleList_leaves_short_lists_alone_and_draws_nothing(int count)
    {
        var list = Enumerable.Repeat(5, count).ToList();
        Random.InitState(3);
        // The first value after seeding. It comes up again below only if the shuffle took nothing
        // from the generator.
        float firstDraw = Random.value;

        Random.InitState(3);
        list.ShuffleList();

        Assert.Equal(Enumerable.Repeat(5, count), list);
        Assert.Equal(firstDraw, Random.value);
    }

    [Fact]
    public void Taking_from_an_empty_list_fails_clearly_and_changes_nothing()
    {
        var empty = new List<int>();

        // Assert.Throws accepts only the exact type, so the two methods are held to different
        // exceptions for an empty list.
        var removeError = Assert.Throws<IndexOutOfRangeException>(() => empty.RemoveRandom());
        Assert.Equal("Cannot remove a random item from an empty list", removeError.Message);
        Assert.Empty(empty);
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.GetRandomItemFromList());
    }

    [Fact]
    public void GetOrAddComponent_adds_once_and_then_finds_the_same_component()
    {
        var go = new GameObject("holder");
        Assert.False(go.HasComponent<Marker>());

        Marker added = go.GetOrAddComponent<Marker>();
        Marker again = go.GetOrAddComponent<Marker>();

        Assert.Same(added, again);
        Assert.Single(go.GetComponents<Marker>());
        Assert.True(go.HasComponent<Marker>());
        // Asking for a base class also finds the component, since Marker derives from Behaviour.
        Assert.True(go.HasComponent<Behaviour>());
    }

    [Fact]
    public void HasComponent_is_false_once_the_component_is_destroyed()
    {
        var go = new GameObject("holder");
        Object.Destroy(go.AddComponent<Marker>());
        world.Step(0.02f);
        Assert.False(go.HasComponent<Marker>());
    }

    [Fact]
    public void MoveChildren_moves_every_child_in_order_and_keeps_world_placement()
    {
        Transform fromChild = Parented("x", new Vector3(3, 0, 0), new Vector3(0, 90, 0));
        GameObject from = fromChild.parent!.gameObject;
        fromChild.name = "first";
        var second = new GameObject("second");
        second.transform.SetParent(from.transform, false);
        second.transform.localPosition = new Vector3(0, 0, 1);
        var third = new GameObject("third");
        third.transform.SetParent(from.transform, false);
        third.transform.localPosition = new Vector3(1, 1, 0);
        // World positions are noted before the move, because the children have local offsets under
        // a turned and doubled parent and must get new ones under the target.
        Vector3[] before = { fromChild.position, second.transform.position, third.transform.position };
        var to = new GameObject("to");
        to.transform.position = new Vector3(-5, 2, 0);
        new GameObject("existing").transform.SetParent(to.transform);

        from.MoveChildren(to);

        Assert.Equal(0, from.transform.childCount);
        Assert.Equal(new[] { "existing", "first", "second", "third" }, to.transform.children.Select(c => c.name));
        // Index 0 belongs to the child that was already there, so the moved ones start at 1.
        for (int i = 0; i < 3; i++) Near(before[i], to.transform.GetChild(i + 1).position);
    }
}
