/*
 * Checks the camera's conversions between world and screen, its matrices, the choice of the main
 * camera and the refusal of bad settings. Tests build a camera through one helper and compare
 * points with a tolerance that grows with their size. Screen points carry pixels in X and Y,
 * measured from the lower left corner, and the distance ahead of the camera in Z. The expected
 * pixels assume the default screen of 540 by 960, which the constructor restores before each test.
 */
namespace Muster.Engine.Tests.Input;

public sealed class CameraTests : WorldTest
{
    public CameraTests() => Screen.ResetToDefaults();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        Camera cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// The tolerance is relative for vectors longer than 1 and absolute below that. Around the
    /// screen centre (270, 480, 10), whose length is about 551, it allows roughly 0.55 of a pixel,
    /// while a short world vector must match to 0.001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>
    /// The poses include one looking straight down, where yaw and roll become hard to tell apart,
    /// and two with roll, which would expose angles applied in the wrong order. Each point must lie
    /// ahead of its camera, because the test requires a positive depth.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> RoundTrips => new()
    {
        // orthographic, camera position, camera Euler angles, world point in view
        { false, Vector3.Zero, Vector3.Zero, new(1, 2, 10) },
        { false, new(0, 20, -15), new(50, 0, 0), new(3, 0, 4) },
        { false, new(5, 8, 5), new(30, 225, 0), new(-2, 1, -3) },
        { false, new(0, 10, 0), new(90, 0, 0), new(4, 0, 6) },
        { false, new(1, 2, 3), new(10, 20, 30), new(2, 2, 13) },
        { true, new(0, 30, 0), new(90, 0, 0), new(3, 0, -2) },
        { true, new(4, 4, -20), new(0, 10, 5), new(6, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void World_to_screen_and_back_and_the_ray_through_the_pixel_meet_the_point(bool orthographic, Vector3 position, Vector3 euler, Vector3 point)
    {
        Camera cam = MakeCamera(position, euler, orthographic);

        Vector3 screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0f, "the point is in front of the camera");
        Near(point, cam.ScreenToWorldPoint(screen));

        Ray ray = cam.ScreenPointToRay(screen);
        Vector3 toPoint = point - ray.origin;
        // Projecting the offset onto the direction gives the distance to the point on the ray
        // nearest the target. The comparison below therefore passes only if the ray runs through
        // the target and its direction has unit length.
        float along = Vector3.Dot(toPoint, ray.direction);
        Assert.True(along > 0f, "the ray runs towards the point");
        Near(point, ray.GetPoint(along));
        // The ray starts on the near plane.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - position, cam.transform.forward), 3);

        // The projection matrix agrees with the conversions: clip / w lands on the same pixel.
        Vector4 clip = Vector4.Transform(new Vector4(point, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
        // Clip coordinates divided by W run from -1 to 1 across the screen, so adding 1 and
        // halving gives the fraction of the width or height. The matrices multiply row vectors,
        // which is why the world-to-camera matrix stands on the left of the product.
        Assert.Equal(screen.X, (clip.X / clip.W + 1f) * 0.5f * Screen.width, 2);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1f) * 0.5f * Screen.height, 2);
    }

    [Fact]
    public void The_view_is_not_mirrored_and_the_field_of_view_is_vertical()
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half the vertical field of view is 30 degrees, so at depth 10 the view reaches 5.77
        // units up, and the 540 to 960 aspect narrows that to 3.25 units sideways. These offsets
        // must land exactly on the screen's edges.
        float halfHeight = 10f * MathF.Tan(30f * Mathf.DEG2RAD);
        float halfWidth = halfHeight * 540f / 960f;
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(540, 480, 10), cam.WorldToScreenPoint(new Vector3(halfWidth, 0, 10)));
        Near(new Vector3(270, 960, 10), cam.WorldToScreenPoint(new Vector3(0, halfHeight, 10)));
        Near(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(-halfWidth, -halfHeight, 10)));

        // Behind the camera: negative depth.
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(1, 1, -5)).Z);

        // Depth in clip space runs -1 at the near plane to 1 at the far plane.
        Matrix4x4 proj = cam.projectionMatrix;
        // These points are already in camera space, where positive Z is ahead, so only the
        // projection matrix is under test.
        Vector4 near = Vector4.Transform(new Vector4(0, 0, cam.nearClipPlane, 1), proj);
        Vector4 far = Vector4.Transform(new Vector4(0, 0, cam.farClipPlane, 1), proj);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void A_camera_turned_a_quarter_right_sees_world_x_ahead_and_negative_z_to_its_right()
    {
        Camera cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        Vector3 ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Near(new Vector3(270, 480, 10), ahead);
        // After the turn the camera's right is world -Z, so a point one unit that way must appear
        // right of the centre column at 270.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 270f);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_and_follows_cameras_coming_and_going()
    {
        Assert.Null(Camera.main);
        MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Null(Camera.main);
        Camera first = MakeCamera(Vector3.One, Vector3.Zero);
        Camera second = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.main);

        // Switching a camera off and on again moves it behind the others, so the second camera
        // stays the main one even though the first was created earlier.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        first.enabled = true;
        Assert.Same(second, Camera.main);

        Object.Destroy(second.gameObject);
        world.Step(0.02f);
        Assert.Same(first, Camera.main);

        // A changed tag counts at once, without a step. The total still includes untagged cameras:
        // the very first one and this one remain after the second was destroyed.
        first.gameObject.tag = "Untagged";
        Assert.Null(Camera.main);
        Assert.Equal(2, Camera.allCamerasCount);
    }

    [Theory]
    [InlineData("fieldOfView", 0f)]
    [InlineData("fieldOfView", 180f)]
    [InlineData("nearClipPlane", 0f)]
    [InlineData("farClipPlane", 0.1f)]
    [InlineData("orthographicSize", -2f)]
    public void Bad_camera_values_are_reported_when_the_content_loads(string field, float value)
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Reflection writes the raw public field, so the bad value sits there unnoticed until
        // instantiating the object checks it. The field names in the data must match the camera's
        // fields exactly, or the lookup returns null.
        typeof(Camera).GetField(field)!.SetValue(cam, value);
        ContentException e = Assert.Throws<ContentException>(() => Object.Instantiate(cam.gameObject));
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
        Assert.Contains("\"Camera\"", e.Message, StringComparison.Ordinal);
    }
}
