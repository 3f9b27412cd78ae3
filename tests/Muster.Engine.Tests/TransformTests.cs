/*
 * Checks how a transform's world placement, its local placement and its place in the hierarchy
 * depend on each other. Each test builds a few objects, changes parents or rotations, and compares
 * the result with values worked out by hand. Positions are compared within a small distance, since
 * rotations leave rounding errors.
 */
namespace Muster.Engine.Tests;

public sealed class TransformTests : WorldTest
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parents_and_set_parent_keeps_or_drops_it()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Mathq.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(10, 0, 1);

        child.SetParent(parent, true);
        Near(new Vector3(10, 0, 1), child.position);
        // The child lies (0, 0, 1) from the parent in world space. Undoing the 90 degree turn
        // gives (-1, 0, 0), and dividing by the scale of 2 gives -0.5.
        Near(new Vector3(-0.5f, 0, 0), child.localPosition);

        // Detaching with the world position kept makes the local position (10, 0, 1), which the
        // next call then carries over unchanged.
        child.SetParent(null, true);
        child.SetParent(parent, false);
        // Local (10, 0, 1) under a parent turned 90 degrees about y and scaled 2.
        Near(new Vector3(10 + 2, 0, -20), child.position);

        parent.position = Vector3.Zero;
        Near(new Vector3(2, 0, -20), child.position);
        Assert.Equal(0, child.GetSiblingIndex());
    }

    [Fact]
    public void Rotations_use_y_up_and_z_forward()
    {
        var t = new GameObject("t").transform;
        t.rotation = Mathq.Euler(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.forward);
        Near(Vector3.UnitY, t.up);
        Vector3 e = Mathq.ToEuler(Mathq.Euler(30, 45, 60));
        Near(new Vector3(30, 45, 60), e);
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var deep = new GameObject("deep").transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);
        b.SetSiblingIndex(0);
        Assert.Same(b, root.GetChild(0));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        Assert.Same(deep.gameObject, GameObject.Find("root/b/deep"));
        // Refused because deep is already a descendant of root, so the hierarchy would become a
        // loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }
}
