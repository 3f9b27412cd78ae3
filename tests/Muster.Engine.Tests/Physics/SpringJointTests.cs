/*
 * Checks spring joints and rigid bodies by stepping a small world and comparing where bodies end
 * up. Formation hangs a grid point on a kinematic army body, Drive moves that body through its
 * transform with a step after each move, and AssertNear compares places within a tolerance. The
 * expected place is the rest offset carried through the army's transform, so it moves and turns
 * with the army. A spring needs time to settle, so tests let it rest, often by a Drive with zero
 * velocity, before they compare.
 */
namespace Muster.Engine.Tests;

public sealed class SpringJointTests : WorldTest
{
    /// <summary>
    /// X and Z differ in size and sign, so a missing or reversed turn puts the point in a clearly
    /// different place.
    /// </summary>
    private static readonly Vector3 s_offset = new(2f, 0f, -1.5f);

    /// <summary>An army body (kinematic, moved by code) with one grid point hung on it, connected the way the army does at its start.</summary>
    private (Rigidbody army, Rigidbody point, SpringJoint joint) Formation(float spring, float damper, float mass = 1f)
    {
        var armyGo = new GameObject("Army");
        Rigidbody army = armyGo.AddComponent<Rigidbody>();
        army.isKinematic = true;

        var pointGo = new GameObject("GridPoint");
        pointGo.transform.position = s_offset;
        Rigidbody point = pointGo.AddComponent<Rigidbody>();
        point.mass = mass;
        SpringJoint joint = pointGo.AddComponent<SpringJoint>();
        joint.spring = spring;
        joint.damper = damper;
        // Steps once unconnected, then connects: the rest offset is taken at that assignment, so
        // the point must still be at s_offset with the army at the origin.
        world.Step(0.02f);
        joint.connectedBody = army;
        return (army, point, joint);
    }

    /// <summary>Moves the army body by code each frame, as the movement controllers do.</summary>
    private void Drive(Rigidbody army, Vector3 velocity, float seconds, float degreesPerSecond = 0f)
    {
        // Rounds because 0.02 has no exact float form, and a plain cast could lose a frame when
        // the quotient falls just under a whole number. 0.5 s gives 25 frames; at 180 degrees per
        // second each turns 3.6 degrees, 90 in all.
        int frames = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            army.transform.position += velocity * 0.02f;
            if (degreesPerSecond != 0f) army.transform.Rotate(new Vector3(0f, degreesPerSecond * 0.02f, 0f), Space.World);
            world.Step(0.02f);
        }
    }

    /// <summary>
    /// The long rest is for the barely damped row: with spring 200, damper 1 and mass 1 an ideal
    /// spring's swing shrinks as exp(-0.5 t), which leaves about 0.7 percent after 10 s.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 1f)]
    [InlineData(50f, 5f, 1f)]
    [InlineData(200f, 10f, 1f)]
    [InlineData(200f, 1f, 1f)]
    [InlineData(100f, 10f, 0.2f)]
    public void A_hung_body_follows_a_moving_body_and_settles_in_its_formation_place_also_after_it_turns(float spring, float damper, float mass)
    {
        (Rigidbody army, Rigidbody point, _) = Formation(spring, damper, mass);

        Drive(army, new Vector3(6f, 0f, 2f), 2f);
        Assert.True(Vector3.Distance(point.position, army.position) < 6f, "the point came along");
        Drive(army, Vector3.Zero, 10f);
        AssertNear(army.transform.TransformPoint(s_offset), point.position, 0.02f);

        // A quarter turn over half a second, then rest: the place turns with the body.
        Drive(army, Vector3.Zero, 0.5f, 180f);
        Drive(army, Vector3.Zero, 10f);
        Vector3 place = army.transform.TransformPoint(s_offset);
        // Turning (2, 0, -1.5) by 90 degrees about Y gives (-1.5, 0, -2). This fixed value shows
        // that the army really turned, so the next check cannot pass on an unturned place.
        AssertNear(army.position + new Vector3(-1.5f, 0f, -2f), place, 1e-4f);
        AssertNear(place, point.position, 0.02f);

        // Walking on while turned keeps it in the turned place.
        Drive(army, new Vector3(0f, 0f, -4f), 1.5f);
        Drive(army, Vector3.Zero, 10f);
        AssertNear(army.transform.TransformPoint(s_offset), point.position, 0.02f);
    }

    /// <summary>
    /// The point weighs 0.05, so a spring of 5000 swings at sqrt(5000 / 0.05), about 316 radians
    /// per second, or 6.3 per 0.02 s step. Simple explicit integration blows up above 2 per step,
    /// so this row guards the stability of the joint's solving.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(200f, 0f)]
    [InlineData(200f, 10f)]
    [InlineData(5000f, 0f)]
    public void The_spring_stays_bounded_without_damping_and_for_stiff_values(float spring, float damper)
    {
        (Rigidbody army, Rigidbody point, _) = Formation(spring, damper, 0.05f);
        float worst = 0f;
        for (int lap = 0; lap < 10; lap++)
        {
            // Each lap goes 4 units out with a 45 degree turn and comes back the same way; the
            // error is sampled only at the lap's end.
            Drive(army, new Vector3(8f, 0f, 0f), 0.5f, 90f);
            Drive(army, new Vector3(-8f, 0f, 0f), 0.5f, -90f);
            float err = Vector3.Distance(point.position, army.transform.TransformPoint(s_offset));
            Assert.False(float.IsNaN(err));
            worst = MathF.Max(worst, err);
        }
        Assert.True(worst < 8f, $"the hung body strayed {worst} from its place");
    }

    [Fact]
    public void A_kinematic_body_stays_where_code_puts_it_and_reports_its_moves_as_velocity()
    {
        (Rigidbody army, Rigidbody point, _) = Formation(50f, 5f);
        // Nothing the simulation does may move a kinematic body.
        army.velocity = new Vector3(3f, 0f, 0f);
        army.useGravity = true;
        army.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Impulse);
        army.AddForce(new Vector3(0f, 100f, 0f));
        point.position = s_offset + new Vector3(10f, 0f, 0f); // stretches the spring hard against it
        Frames(20);
        Assert.Equal(Vector3.Zero, army.position);
        Assert.Equal(Vector3.Zero, army.velocity);

        army.transform.position = new Vector3(4f, 0f, 1f);
        Frames(20);
        Assert.Equal(new Vector3(4f, 0f, 1f), army.position);

        // MovePosition takes effect in the next step: the position still reads 4 until then, and
        // moving 0.5 in 0.02 s is reported as a velocity of 25.
        army.MovePosition(new Vector3(4.5f, 0f, 1f));
        Assert.Equal(new Vector3(4f, 0f, 1f), army.position);
        world.Step(0.02f);
        Assert.Equal(new Vector3(4.5f, 0f, 1f), army.position);
        AssertNear(new Vector3(25f, 0f, 0f), army.velocity, 1e-3f);
    }

    [Fact]
    public void A_grid_point_made_kinematic_stays_put_and_follows_again_when_simulated()
    {
        (Rigidbody army, Rigidbody point, _) = Formation(50f, 5f);
        Drive(army, Vector3.Zero, 3f);
        // While kinematic the point must ignore the spring, even with the army walking 10 units
        // off. Once released, it has to be pulled to the army's new place by the same rest offset.
        point.isKinematic = true;
        Vector3 held = point.position;
        Drive(army, new Vector3(5f, 0f, 0f), 2f);
        Assert.Equal(held, point.position);
        Assert.Equal(Vector3.Zero, point.velocity);

        point.isKinematic = false;
        Drive(army, Vector3.Zero, 10f);
        AssertNear(army.transform.TransformPoint(s_offset), point.position, 0.02f);
    }

    [Fact]
    public void The_rest_offset_is_taken_when_the_connected_body_is_set_and_a_manual_anchor_is_kept()
    {
        (Rigidbody army, Rigidbody point, SpringJoint joint) = Formation(50f, 5f);
        Assert.Equal(s_offset, joint.connectedAnchor);

        // A second joint with its own anchor and a hand-set place: (0, 0, 3) in the army's frame.
        var go = new GameObject("Manual");
        go.transform.position = new Vector3(-5f, 0f, 0f);
        go.AddComponent<Rigidbody>();
        SpringJoint manual = go.AddComponent<SpringJoint>();
        manual.spring = 80f;
        manual.damper = 8f;
        // Must be off before connectedBody is set, because that assignment fills connectedAnchor
        // while it is on and would replace the hand-set (0, 0, 3).
        manual.autoConfigureConnectedAnchor = false;
        manual.anchor = new Vector3(1f, 0f, 0f);
        manual.connectedAnchor = new Vector3(0f, 0f, 3f);
        manual.connectedBody = army;
        Assert.Equal(new Vector3(0f, 0f, 3f), manual.connectedAnchor);

        // With the army turned at the origin, its point (0, 0, 3) lies at (3, 0, 0) and the first
        // joint's place at (-1.5, 0, -2); both joints share the army and must settle separately.
        army.transform.rotation = Mathq.Euler(0f, 90f, 0f);
        Drive(army, Vector3.Zero, 10f);
        // The object's anchor point, one unit to its right, sits on the army's point.
        AssertNear(army.transform.TransformPoint(new Vector3(0f, 0f, 3f)), go.transform.TransformPoint(new Vector3(1f, 0f, 0f)), 0.02f);
        AssertNear(army.transform.TransformPoint(s_offset), point.position, 0.02f);
    }

    /// <summary>
    /// The copied joint must refer to the copied army, not the original. That army ends at (20, 0,
    /// 3) turned by 90 degrees, so its point belongs at (18.5, 0, 1), while the original point must
    /// stay at rest through the same steps.
    /// </summary>
    [Fact]
    public void A_copied_formation_hangs_on_its_own_copied_body()
    {
        var root = new GameObject("Formation");
        var armyGo = new GameObject("Army");
        armyGo.transform.SetParent(root.transform);
        Rigidbody army = armyGo.AddComponent<Rigidbody>();
        army.isKinematic = true;
        var pointGo = new GameObject("GridPoint");
        pointGo.transform.SetParent(root.transform);
        pointGo.transform.position = s_offset;
        SpringJoint joint = pointGo.AddComponent<SpringJoint>();
        joint.spring = 60f;
        joint.damper = 6f;
        joint.connectedBody = army;

        GameObject copy = Object.Instantiate(root, new Vector3(20f, 0f, 0f), Mathq.Euler(0f, 90f, 0f));
        Rigidbody copiedArmy = copy.transform.Find("Army")!.GetComponent<Rigidbody>()!;
        SpringJoint copiedJoint = copy.transform.Find("GridPoint")!.GetComponent<SpringJoint>()!;
        Assert.Same(copiedArmy, copiedJoint.connectedBody);
        Drive(copiedArmy, new Vector3(0f, 0f, 3f), 1f);
        Drive(copiedArmy, Vector3.Zero, 10f);
        AssertNear(copiedArmy.transform.TransformPoint(s_offset), copiedJoint.transform.position, 0.02f);
        AssertNear(s_offset, pointGo.transform.position, 1e-4f);
    }

    /// <summary>
    /// With connectedBody left unset the joint holds to the world point where its object started.
    /// The body is pushed away at 10 units per second and gets 400 frames, or 8 s, to swing back
    /// and settle.
    /// </summary>
    [Fact]
    public void A_joint_with_no_connected_body_holds_to_its_start_point_in_the_world()
    {
        var go = new GameObject("Hung");
        go.transform.position = new Vector3(1f, 2f, 3f);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        SpringJoint joint = go.AddComponent<SpringJoint>();
        joint.spring = 100f;
        joint.damper = 10f;
        Assert.Same(rb, go.GetComponent<Rigidbody>());

        rb.velocity = new Vector3(10f, 0f, 0f);
        Frames(400);
        AssertNear(new Vector3(1f, 2f, 3f), rb.position, 0.01f);
    }

    [Fact]
    public void A_joint_brings_a_body_when_its_object_has_none()
    {
        var go = new GameObject("Bare");
        SpringJoint joint = go.AddComponent<SpringJoint>();
        Assert.NotNull(go.GetComponent<Rigidbody>());
        Assert.True(joint.isActiveAndEnabled);
    }

    /// <summary>
    /// The ball starts 3 units away with 1 unit of slack, so the spring acts only on the part
    /// beyond 1 and the ball comes to rest at the range's edge, not at the post.
    /// </summary>
    [Fact]
    public void Outside_the_slack_range_the_spring_pulls_back_to_its_edge()
    {
        var anchorGo = new GameObject("Post");
        Rigidbody post = anchorGo.AddComponent<Rigidbody>();
        post.isKinematic = true;
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(3f, 0f, 0f);
        Rigidbody ball = go.AddComponent<Rigidbody>();
        SpringJoint joint = go.AddComponent<SpringJoint>();
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = Vector3.Zero;
        joint.connectedBody = post;
        joint.maxDistance = 1f;
        joint.spring = 100f;
        joint.damper = 20f;
        Frames(500);
        Assert.InRange(ball.position.Length(), 0.99f, 1.02f);

        // Inside the range the spring leaves it alone.
        ball.position = new Vector3(0.5f, 0f, 0f);
        ball.velocity = Vector3.Zero;
        Frames(50);
        // Compares exactly, because inside the range no force at all may act.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), ball.position);
    }

    /// <summary>
    /// State carries over between the parts. 50 frames make 1 s, so the first ends at (1, 0, -2);
    /// the X velocity is still 1 when that axis is frozen, yet X must stay at 1. Drag 5 over 4 s
    /// cuts the speed from 10 to roughly 10 * exp(-20), far below the limit.
    /// </summary>
    [Fact]
    public void A_simulated_body_moves_by_its_velocity_with_drag_gravity_and_frozen_axes()
    {
        var go = new GameObject("Ball");
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(1f, 0f, -2f);
        Frames(50);
        AssertNear(new Vector3(1f, 0f, -2f), rb.position, 1e-4f);

        rb.useGravity = true;
        rb.constraints = RigidbodyConstraints.FreezePositionX;
        Frames(50);
        Assert.Equal(1f, rb.position.X, 5);
        Assert.True(rb.position.Y < -4f, "gravity pulls down when asked for");

        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 0f, 10f);
        rb.drag = 5f;
        Frames(200);
        Assert.True(rb.velocity.Length() < 1e-3f);
        rb.AddForce(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
        Assert.Equal(2f, rb.velocity.Z, 5);
    }

    /// <summary>
    /// NaN has its own row because it is not less than zero, so a check for negative values alone
    /// would let it in.
    /// </summary>
    [Theory]
    [InlineData("mass", 0f)]
    [InlineData("mass", -1f)]
    [InlineData("drag", -0.5f)]
    [InlineData("spring", float.NaN)]
    [InlineData("damper", -1f)]
    [InlineData("radius", -0.1f)]
    public void Bad_values_are_refused_with_the_object_and_field_named(string field, float value)
    {
        var parent = new GameObject("Army");
        var go = new GameObject("Point");
        go.transform.SetParent(parent.transform);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        SpringJoint joint = go.AddComponent<SpringJoint>();
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        // Wraps the assignment in a delegate so that Assert.Throws can catch what the setter
        // throws. A name without its own arm falls to radius, so a new field needs a new arm.
        Action set = field switch
        {
            "mass" => () => rb.mass = value,
            "drag" => () => rb.drag = value,
            "spring" => () => joint.spring = value,
            "damper" => () => joint.damper = value,
            _ => () => sphere.radius = value,
        };
        var ex = Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.Contains("Army/Point", ex.Message, StringComparison.Ordinal);
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A NaN distance fails too, since NaN &lt;= tolerance is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d} apart)");
    }
}
