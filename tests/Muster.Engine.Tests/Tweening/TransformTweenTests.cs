/*
 * Checks the tween helpers on transforms: which property each one writes, in which space, and what
 * happens when the object moves or disappears meanwhile. Tests start a tween, advance frames of
 * 0.02 s, and read the transform afterwards. Parents with their own position, turn or scale make
 * world and local values differ, so a helper that wrote the wrong one would miss its target.
 */
namespace Muster.Engine.Tests;

public sealed class TransformTweenTests : WorldTest
{
    [Theory]
    [InlineData("move")]
    [InlineData("local move")]
    [InlineData("move y")]
    [InlineData("local move z")]
    [InlineData("scale")]
    [InlineData("uniform scale")]
    [InlineData("rotate")]
    [InlineData("local rotate")]
    public void Each_helper_brings_its_own_property_to_the_end_value(string helper)
    {
        // Under a moved, turned and scaled parent, so world and local differ.
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(1f, 2f, 3f);
        parent.transform.rotation = Mathq.Euler(0f, 30f, 0f);
        parent.transform.localScale = new Vector3(2f);
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0.5f, 0.5f, 0.5f);
        Transform t = go.transform;
        var end = new Vector3(4f, -1f, 2f);
        // Kept for the one-axis case, whose other two axes must not change. The scaled offset (1,
        // 1, 1) turned by 30 degrees puts the child at about (2.37, 3, 3.37).
        Vector3 before = t.position;
        // Only the matching arm is evaluated, so one tween is created per case. The arm hands back
        // its check unevaluated, since the end value is reached only after the frames below.
        Func<bool> reached = helper switch
        {
            "move" => Run(t.TweenMove(end, 0.3f), () => Near(t.position, end)),
            "local move" => Run(t.TweenLocalMove(end, 0.3f), () => Near(t.localPosition, end)),
            "move y" => Run(t.TweenMoveY(-4f, 0.3f), () => Near(t.position, new Vector3(before.X, -4f, before.Z))),
            "local move z" => Run(t.TweenLocalMoveZ(7f, 0.3f), () => Near(t.localPosition, new Vector3(0.5f, 0.5f, 7f))),
            "scale" => Run(t.TweenScale(end, 0.3f), () => Near(t.localScale, end)),
            "uniform scale" => Run(t.TweenScale(0f, 0.3f), () => t.localScale == Vector3.Zero),
            "rotate" => Run(t.TweenRotate(new Vector3(10f, 20f, 30f), 0.3f), () => Mathq.Angle(t.rotation, Mathq.Euler(10f, 20f, 30f)) < 0.01f),
            _ => Run(t.TweenLocalRotate(new Vector3(10f, 20f, 30f), 0.3f), () => Mathq.Angle(t.localRotation, Mathq.Euler(10f, 20f, 30f)) < 0.01f),
        };
        // 0.4 s, a little more than the 0.3 s each tween lasts.
        Frames(20);
        Assert.True(reached(), helper);
    }

    private static Func<bool> Run(Tween t, Func<bool> check)
    {
        // Confirms that the helper really started a tween before any frame has run.
        Assert.True(t.isActive);
        return check;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void A_marker_rises_in_local_height_and_sinks_in_world_height_while_other_moves_go_on()
    {
        var site = new GameObject("site");
        site.transform.position = new Vector3(0f, 1f, 0f);
        var marker = new GameObject("marker");
        marker.transform.SetParent(site.transform, false);
        marker.transform.localPosition = new Vector3(0f, -4f, 0f);
        marker.transform.TweenLocalMoveY(0.2f, 0.1f).SetEase(Ease.OutExpo);
        Frames(5);
        Assert.Equal(0.2f, marker.transform.localPosition.Y, 1e-5f);
        // The site stands at height 1, so local 0.2 is world 1.2. Further down the same offset
        // turns world -4 into local -5.
        Assert.Equal(1.2f, marker.transform.position.Y, 1e-5f);

        bool hidden = false;
        var drift = marker.AddComponent<TweenDriver>();
        // Moves the marker sideways in each update while the height tween runs. A tween that wrote
        // the whole position would overwrite these steps.
        drift.onUpdate = () => marker.transform.position += new Vector3(0.1f, 0f, 0f);
        marker.transform.TweenMoveY(-4f, 0.3f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            hidden = true;
            marker.SetActive(false);
        });
        Frames(15);
        Assert.True(hidden);
        Assert.Equal(-4f, marker.transform.position.Y, 1e-5f);
        Assert.Equal(-5f, marker.transform.localPosition.Y, 1e-5f);
        // The one-axis move wrote only the height: the sideways drift of all fifteen frames is there.
        Assert.Equal(1.5f, marker.transform.position.X, 1e-4f);
    }

    /// <summary>
    /// From 10 to 350 degrees the short way is 20 degrees back through 0, while blending the plain
    /// numbers would pass through 180. The case from 170 to 190 does go through 180, as that is its
    /// short way.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, 0f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(0f, 90f, 45f)]
    [InlineData(170f, 190f, 180f)]
    public void Rotations_turn_the_shortest_way(float fromYaw, float toYaw, float halfwayYaw)
    {
        var go = new GameObject("turret");
        go.transform.eulerAngles = new Vector3(0f, fromYaw, 0f);
        go.transform.TweenRotate(new Vector3(0f, toYaw, 0f), 1f).SetEase(Ease.Linear);
        Frames(25);
        // Compares by angle difference because 0 and 360 are the same heading and either may be
        // read back.
        Assert.Equal(0f, Mathf.DeltaAngle(go.transform.eulerAngles.Y, halfwayYaw), 1e-2f);
    }

    [Fact]
    public void A_look_at_turn_aims_from_where_the_transform_is_when_the_turn_starts()
    {
        var go = new GameObject("pivot");
        // Aimed from the origin this would face +Z. From the later position (10, 0, 10) the target
        // lies towards -X, which is what the check expects.
        go.transform.TweenLookAt(new Vector3(0f, 0f, 10f), 0.1f);
        // Moved after the tween was made: the turn aims from here.
        go.transform.position = new Vector3(10f, 0f, 10f);
        Frames(5);
        Assert.Equal(1f, Vector3.Dot(go.transform.forward, -Vector3.UnitX), 1e-4f);
        Assert.Equal(1f, Vector3.Dot(go.transform.up, Vector3.UnitY), 1e-4f);
        Assert.Throws<InvalidOperationException>(() => go.transform.TweenLookAt(Vector3.Zero, 1f).From(Vector3.One));
    }

    private sealed class DestroyProbe : Behaviour
    {
        public int destroyed;

        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void A_second_shrink_started_during_the_first_ends_quietly_when_the_first_destroys_the_object()
    {
        var errors = new List<Exception>();
        // Collects exceptions thrown while the world runs, so the empty list at the end shows that
        // the second tween did not fail on the destroyed object.
        world.exceptionHandler = errors.Add;
        var soldier = new GameObject("soldier");
        DestroyProbe probe = soldier.AddComponent<DestroyProbe>();
        int completions = 0;
        void Shrink() => soldier.transform.TweenScale(Vector3.Zero, 0.15f).OnComplete(() =>
        {
            completions++;
            Object.Destroy(soldier);
        });
        Shrink();
        // 0.08 s in, the first shrink is about half done. It ends in the eighth frame, while the
        // second still has several frames to go.
        Frames(4);
        Shrink();
        Frames(30);
        // The second tween is dropped without completing, so its callback does not run and Destroy
        // is not asked for twice.
        Assert.Equal(1, completions);
        Assert.Equal(1, probe.destroyed);
        Assert.Empty(errors);
        // Also requires that the dropped tween has left the service instead of staying in its
        // active count.
        Assert.Equal(0, world.GetService<TweenService>().ActiveCount);
    }
}
