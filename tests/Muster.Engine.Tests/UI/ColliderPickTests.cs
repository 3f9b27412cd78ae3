/*
 * Checks that, with no canvas in the scene, a mouse press becomes OnMouseDown on the nearest
 * collider along the main camera's view.
 */
namespace Muster.Engine.Tests.UI;

/// <summary>
/// The camera looks along +Z from z = -10, so the box at the origin hides the sphere at z = 5.
/// </summary>
public sealed class ColliderPickTests : UiTest
{
    private sealed class Clicked : Behaviour
    {
        public int downs;

        protected override void OnMouseDown() => downs++;
    }

    [Fact]
    public void A_press_over_no_interface_goes_to_the_collider_the_main_camera_sees_first()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var near = new GameObject("near");
        near.AddComponent<BoxCollider>();
        Clicked nearClicks = near.AddComponent<Clicked>();
        var far = new GameObject("far");
        far.transform.position = new Vector3(0, 0, 5);
        far.AddComponent<SphereCollider>();
        Clicked farClicks = far.AddComponent<Clicked>();

        script.Press(2, new Vector2(Screen.width / 2f, Screen.height / 2f)).Release(3);
        // This press near the screen corner misses both colliders, so the counts must stay at 1
        // and 0.
        script.Press(5, new Vector2(5, 5)).Release(6);
        // Seven steps carry the script past its last entry, the release in frame 6.
        for (int i = 0; i < 7; i++) world.Step(0.02f);

        Assert.Equal(1, nearClicks.downs);
        Assert.Equal(0, farClicks.downs);
    }
}
