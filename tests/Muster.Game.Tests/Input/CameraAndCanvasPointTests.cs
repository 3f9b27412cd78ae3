/*
 * Checks two helpers that depend on the main camera: the cached camera lookup and the cast of a
 * canvas element to a world point. The cache test swaps one main camera for another. The cast
 * tests put the camera 1200 units back on z and judge the answer by projecting it to the screen
 * again. As a failed cast answers zero, the log is what tells a reported error from a silent miss.
 */
using TarvGames.Utils;

namespace Muster.Game.Tests.TouchInput;

public sealed class CameraAndCanvasPointTests : GameTest
{
    private static Camera MakeCamera(string name, Vector3 position, bool main = true)
    {
        var go = new GameObject(name) { tag = main ? "MainCamera" : "Untagged" };
        go.transform.position = position;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_cached_camera_is_the_main_camera_and_is_looked_up_again_only_once_it_is_gone()
    {
        // Read before any camera exists. The empty answer must not stick, since the next read has
        // to find the new camera.
        Assert.True(TarvUtility.Camera == null);
        Camera first = MakeCamera("First", Vector3.Zero);
        Assert.Same(first, TarvUtility.Camera);

        // A second main camera does not replace the cached one while it lives.
        first.enabled = false;
        Camera second = MakeCamera("Second", Vector3.One);
        // Disabling the first camera makes Camera.main move on to the second, which is what tells
        // a cached answer from a fresh lookup.
        Assert.Same(second, Camera.main);
        Assert.Same(first, TarvUtility.Camera);

        // Destroy takes effect only as the frame ends, so one frame has to run before the cached
        // camera reads as gone.
        Object.Destroy(first.gameObject);
        Frames(1);
        Assert.Same(second, TarvUtility.Camera);
    }

    private static RectTransform ScreenElement(Vector2 anchoredPosition, Vector3 eulerAngles = default)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var element = new GameObject("Element");
        element.transform.SetParent(canvas.transform, false);
        RectTransform rect = element.AddComponent<RectTransform>();
        rect.anchoredPosition = anchoredPosition;
        rect.localEulerAngles = eulerAngles;
        return rect;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(120f, -300f)]
    [InlineData(-250f, 400f)]
    public void A_canvas_element_is_cast_through_the_main_camera_onto_its_own_plane(float x, float y)
    {
        Camera cam = MakeCamera("Main Camera", new Vector3(0f, 0f, -1200f));
        RectTransform element = ScreenElement(new Vector2(x, y));
        Vector2 world = Helpers.GetWorldPositionOfCanvasElement(element);

        // The point hit lies on the element's plane and shows on the screen where the element is.
        var hit = new Vector3(world, element.position.Z);
        // The element's position is in screen pixels, so it can be compared directly with the
        // projected point.
        Vector3 screen = cam.WorldToScreenPoint(hit);
        Assert.Equal(element.position.X, screen.X, 2);
        Assert.Equal(element.position.Y, screen.Y, 2);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void A_plane_the_ray_runs_along_no_camera_and_no_element_all_answer_zero()
    {
        // At the centre of the screen the camera's ray runs straight ahead, along this element's plane.
        RectTransform edgeOn = ScreenElement(Vector2.Zero, new Vector3(0f, 90f, 0f));
        // No camera exists yet, so this zero comes with an error. The same element is cast again
        // below once there is a camera, which leaves the parallel plane as the only reason for
        // zero.
        Assert.Equal(Vector2.Zero, Helpers.GetWorldPositionOfCanvasElement(edgeOn));
        Assert.Single(log.entries, e => e.level == LogLevel.Error && e.message.Contains("no main camera", StringComparison.Ordinal));

        MakeCamera("Main Camera", new Vector3(0f, 0f, -1200f));
        // Without this the error from the missing camera would hide whether the parallel case
        // stays silent.
        log.Clear();
        Assert.Equal(Vector2.Zero, Helpers.GetWorldPositionOfCanvasElement(edgeOn));
        Assert.Empty(log.entries);

        Assert.Equal(Vector2.Zero, Helpers.GetWorldPositionOfCanvasElement(null!));
        Assert.Single(log.entries, e => e.level == LogLevel.Error);
    }
}
