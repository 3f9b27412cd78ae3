/*
 * Checks where FollowCamera puts its camera: the resting place, the lag behind a moving target,
 * independence from frame rate, and standing still when the target is gone. MakeRig builds a
 * target, a camera and a rig in the current world; tests then move the target and step frames. The
 * first frame places the camera at once and later ones follow with damping, so a test of damping
 * has to spend one frame before it moves the target.
 */
namespace Muster.Engine.Tests.Rendering;

public sealed class FollowCameraTests : WorldTest
{
    private sealed class Mover : Behaviour
    {
        public Vector3 velocity;

        protected override void Update() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>
    /// The damping of 0.3 seconds set here is what the expected numbers in the tests rest on.
    /// </summary>
    private static (FollowCamera rig, Transform camera, Mover target) MakeRig(float distance, float pitch = 45f)
    {
        Mover target = new GameObject("army").AddComponent<Mover>();
        Transform camera = new GameObject("Main Camera").transform;
        FollowCamera rig = new GameObject("virtual camera").AddComponent<FollowCamera>();
        rig.Follow = target.transform;
        rig.cameraTransform = camera;
        FollowCameraBody body = rig.GetBody();
        body.cameraDistance = distance;
        body.pitch = pitch;
        body.damping = 0.3f;
        return (rig, camera, target);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(15.005f)]
    [InlineData(0.01f)]
    public void The_camera_settles_behind_and_above_a_target_that_moved_then_stopped(float distance)
    {
        (FollowCamera rig, Transform camera, Mover target) = MakeRig(1f);
        target.velocity = new Vector3(3f, 0f, 2f);
        // The distance changes while the target is under way, so the camera must settle from two
        // changes at once.
        Frames(50);
        // The game pulls the camera back while the army moves.
        rig.GetBody().cameraDistance = distance;
        Frames(50);
        target.velocity = Vector3.Zero;
        Frames(150);

        Vector3 offset = camera.position - target.transform.position;
        // At a pitch of 45 degrees height and setback are equal: a distance of 10 gives 7.071 up
        // and 7.071 back along Z.
        float side = distance * MathF.Sqrt(0.5f);
        Assert.Equal(0f, offset.X, 3);
        Assert.Equal(side, offset.Y, 3);
        Assert.Equal(-side, offset.Z, 3);
        Assert.Equal(rig.transform.position, camera.position);
        // It looks down at the target.
        if (distance > 0.1f) Assert.True(Vector3.Dot(camera.forward, Vector3.Normalize(-offset)) > 0.9999f);
    }

    [Fact]
    public void It_lags_a_moving_target_and_jumps_into_place_on_its_first_frame()
    {
        (FollowCamera rig, Transform camera, Mover target) = MakeRig(10f);
        // The target is moved before any frame has run, so damping from the camera's starting
        // place would leave X far short of 50.
        target.transform.position = new Vector3(50f, 0f, 50f);
        Frames(1);
        Assert.Equal(rig.GetBody().DesiredPosition(target.transform.position).X, camera.position.X, 4);

        target.velocity = new Vector3(4f, 0f, 0f);
        Frames(100);
        // Exponential following trails a steady target by speed x damping.
        float lag = rig.GetBody().DesiredPosition(target.transform.position).X - camera.position.X;
        // A speed of 4 times a damping of 0.3 gives a lag of 1.2.
        Assert.InRange(lag, 1.1f, 1.3f);
    }

    [Fact]
    public void The_damped_move_is_the_same_at_any_frame_rate()
    {
        Vector3 Run(World w, float dt)
        {
            (FollowCamera rig, Transform camera, Mover target) = MakeRig(10f);
            // Uses up the undamped first frame, so the jump to 10 that follows is damped.
            w.Step(dt);
            target.transform.position = new Vector3(10f, 0f, -4f);
            // Gives 12 frames at 0.05 and 60 at 0.01. Rounding matters because the float division
            // can land just below the whole number, and the cast alone would then drop a frame.
            int frames = (int)MathF.Round(0.6f / dt);
            for (int i = 0; i < frames; i++) w.Step(dt);
            return camera.position;
        }

        Vector3 slow = Run(world, 0.05f);
        // Made only after the first run has ended, as MakeRig is not told which world to build in.
        using var other = new World();
        Vector3 fast = Run(other, 0.01f);

        // Both runs should have covered 1 - e^-2 of the way, about 8.65 of 10 in X. Blending by a
        // fixed share each frame would set them apart.
        Assert.Equal(slow.X, fast.X, 3);
        Assert.Equal(slow.Y, fast.Y, 3);
        Assert.Equal(slow.Z, fast.Z, 3);
        // Still on its way: 0.6 s is two damping times.
        Assert.InRange(slow.X, 7f, 9.5f);
    }

    [Fact]
    public void Without_a_target_the_camera_stays_where_it_is()
    {
        (FollowCamera rig, Transform camera, Mover target) = MakeRig(10f);
        Frames(2);
        Vector3 placed = camera.position;
        // Two frames follow so that the destruction has taken effect before the new object
        // appears.
        Object.Destroy(target.gameObject);
        Frames(2);
        target = new GameObject("elsewhere").AddComponent<Mover>();
        // A second candidate far away would pull the camera visibly if the rig picked a new target
        // by itself.
        target.transform.position = new Vector3(100f, 0f, 0f);
        Frames(10);

        Assert.True(rig.Follow == null);
        Assert.Equal(placed, camera.position);
    }
}
