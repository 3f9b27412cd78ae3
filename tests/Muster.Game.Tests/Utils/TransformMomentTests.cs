/*
 * Checks that TransformMoment compares by value and can put a transform back where it was. The
 * equality tests mostly build snapshots from ten plain floats through Moment, while the first and
 * last tests take them from the live child that PlacedChild makes. That child hangs under a parent
 * that is moved and turned, so its world position and rotation differ from its local ones and a
 * mix-up of the two shows.
 */
using TarvGames;

namespace Muster.Game.Tests.Utils;

public sealed class TransformMomentTests : GameTest
{
    private static Transform PlacedChild()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(2, 3, 4);
        parent.transform.eulerAngles = new Vector3(0, 60, 0);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 2);
        child.transform.localRotation = Mathq.Euler(10, 20, 30);
        child.transform.localScale = new Vector3(1, 2, 3);
        return child.transform;
    }

    /// <summary>
    /// Needs at least ten values, in the order position (0-2), rotation (3-6), scale (7-9); a
    /// shorter array throws on the index.
    /// </summary>
    private static TransformMoment Moment(params float[] c) => new()
    {
        position = new Vector3(c[0], c[1], c[2]),
        rotation = new Quaternion(c[3], c[4], c[5], c[6]),
        localScale = new Vector3(c[7], c[8], c[9]),
    };

    [Fact]
    public void Two_snapshots_of_an_unmoved_transform_are_equal_and_hash_alike()
    {
        Transform t = PlacedChild();

        var a = new TransformMoment(t);
        var b = new TransformMoment(t);

        Assert.True(a.Equals(b));
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(t.position, a.position);
        Assert.Equal(t.rotation, a.rotation);
        Assert.Equal(t.localScale, a.localScale);
    }

    [Fact]
    public void A_snapshot_differs_when_any_one_component_differs()
    {
        float[] baseline = { 1, 2, 3, 0.1f, 0.2f, 0.3f, 0.9f, 1, 1, 1 };
        TransformMoment reference = Moment(baseline);
        for (int i = 0; i < baseline.Length; i++)
        {
            // A fresh copy each round keeps earlier changes out, so exactly one component differs:
            // at i = 3 only 0.1 becomes 0.6.
            float[] changed = (float[])baseline.Clone();
            changed[i] += 0.5f;
            TransformMoment other = Moment(changed);
            Assert.False(reference.Equals(other), $"component {i}");
            Assert.True(reference != other, $"component {i}");
        }
    }

    [Theory]
    [InlineData(0f, -0f)]
    [InlineData(float.NaN, float.NaN)]
    public void Zero_equals_minus_zero_and_NaN_equals_NaN_with_equal_hashes(float a, float b)
    {
        // Comparing with == would fail the NaN row and comparing raw bits would fail the zero row;
        // float.Equals satisfies both.
        for (int i = 0; i < 10; i++)
        {
            float[] left = { 1, 2, 3, 0, 0, 0, 1, 1, 1, 1 };
            float[] right = (float[])left.Clone();
            left[i] = a;
            right[i] = b;
            TransformMoment l = Moment(left);
            TransformMoment r = Moment(right);
            Assert.True(l.Equals(r), $"component {i}");
            Assert.Equal(l.GetHashCode(), r.GetHashCode());
        }
    }

    [Fact]
    public void Equals_with_anything_but_a_snapshot_is_false()
    {
        TransformMoment m = Moment(0, 0, 0, 0, 0, 0, 1, 1, 1, 1);
        Assert.False(m.Equals(null));
        Assert.False(m.Equals("moment"));
        Assert.False(m.Equals(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void Injecting_a_snapshot_puts_a_moved_child_back_in_world_space()
    {
        Transform t = PlacedChild();
        var saved = new TransformMoment(t);
        t.position = new Vector3(-9, 9, -9);
        t.rotation = Mathq.Euler(80, 0, 0);
        t.localScale = new Vector3(5, 5, 5);
        // With the parent shifted too, restoring the old local position would land (1, 1, 1) away
        // from the saved world position.
        t.parent!.position += new Vector3(1, 1, 1);

        saved.InjectToTransform(t);

        Assert.True(Vector3.Distance(saved.position, t.position) < 1e-4f);
        // A quaternion and its negation are the same turn, so the dot product may be near 1 or -1.
        Assert.True(Mathf.Abs(Quaternion.Dot(saved.rotation, t.rotation)) > 1 - 1e-5f);
        Assert.Equal(saved.localScale, t.localScale);
    }
}
