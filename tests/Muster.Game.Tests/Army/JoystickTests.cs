/*
 * Builds a small canvas holding a joystick area, a scaled base, a ring and a knob, then replays
 * scripted fingers and checks where ring and knob go and which direction comes out. The
 * constructor uses up frame 1, so scripts begin at frame 2. Some tests resize the screen during or
 * without a press to see the rest place follow the layout. The last ones pass the joystick vector
 * through TarvJoystickInput, which turns it by the camera's heading into a ground direction.
 */
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Army;

public sealed class JoystickTests : ArmyTest
{
    // Ring of height 200 under a first child scaled by 1.5: a reach of 150 pixels.
    private const float RADIUS = 150f;
    private static readonly Vector2 s_rest = new(120f, 140f);
    private static readonly Vector2 s_press = new(300f, 400f);

    private readonly JoystickMovement _joystick;
    private readonly Transform _ring;
    private readonly Transform _knob;

    /// <summary>
    /// The canvas stays inactive until ring and knob are assigned, so the joystick does not wake
    /// without them. Screen is shared between tests and some of them resize it, hence the reset
    /// first.
    /// </summary>
    public JoystickTests()
    {
        Screen.ResetToDefaults();
        var canvas = new GameObject("Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        GameObject area = Element("Joystick", canvas.transform, new Vector2(540f, 960f));
        area.AddComponent<Image>();
        _joystick = area.AddComponent<JoystickMovement>();
        GameObject scaled = Element("Base", area.transform, new Vector2(200f, 200f));
        scaled.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        _ring = Element("Ring", scaled.transform, new Vector2(200f, 200f)).transform;
        _knob = Element("Knob", scaled.transform, new Vector2(80f, 80f)).transform;
        _joystick.outerJoystick = _ring.gameObject;
        _joystick.innerJoystick = _knob.gameObject;
        canvas.SetActive(true);
        // Placed once the canvas has its screen size, as a loaded interface would be.
        _ring.position = _knob.position = new Vector3(s_rest.X, s_rest.Y, 0f);
        // Runs the joystick's Start, which records the ring's position as the rest place, so the
        // ring must already be at s_rest.
        Frames(1);
    }

    private static GameObject Element(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().sizeDelta = size;
        return go;
    }

    private static Vector2 Xy(Transform t) => new(t.position.X, t.position.Y);

    /// <summary>
    /// Half the ring's height times the scale gives the reach: 200 / 2 × 1.5 = 150.
    /// </summary>
    [Fact]
    public void Start_takes_the_rest_place_and_the_reach_from_the_ring_and_the_first_childs_scale()
    {
        Assert.Equal(s_rest, _joystick.joystickOriginalPos);
        Assert.Equal(RADIUS, _joystick.joystickRadius, 3);
        Assert.Same(_joystick, JoystickMovement.Instance);
    }

    /// <summary>
    /// The first step ends with the finger down and the second with it lifted, so the jump to the
    /// finger and the return are checked apart.
    /// </summary>
    [Fact]
    public void A_press_and_release_without_a_drag_moves_ring_and_knob_to_the_finger_and_back_and_gives_no_direction()
    {
        script.Press(2, s_press).Release(3);
        Frames(1);
        Assert.Equal(s_press, Xy(_ring));
        Assert.Equal(s_press, Xy(_knob));
        Assert.Equal(s_press, _joystick.joystickTouchPos);
        Assert.False(_joystick.IsMoving);
        Assert.Equal(Vector2.Zero, TarvUtility.TarvJoystickInput(_joystick.transform, false));

        Frames(1);
        Assert.Equal(s_rest, Xy(_ring));
        Assert.Equal(s_rest, Xy(_knob));
        Assert.Equal(Vector2.Zero, _joystick.joystickVector);
    }

    [Fact]
    public void A_release_after_the_window_changed_size_rests_the_ring_where_the_layout_now_puts_it()
    {
        // Measured in the area's own coordinates before the resize; turning it back into a world
        // point afterwards gives the place the new layout assigns to the ring.
        Vector3 inArea = _joystick.transform.InverseTransformPoint(_ring.position);
        script.Press(2, s_press).Release(4);
        Frames(1);
        // The size changes between the press in frame 2 and the release in frame 4, while the
        // finger still holds the joystick.
        Screen.SetResolution(Screen.width + 300, Screen.height + 100);
        Frames(2);

        Vector3 laid = _joystick.transform.TransformPoint(inArea);
        var rest = new Vector2(laid.X, laid.Y);
        // Guards the test itself: if the resize did not move the rest place, returning to the old
        // one would pass unnoticed.
        Assert.NotEqual(s_rest, rest);
        AssertNear(rest, Xy(_ring));
        AssertNear(rest, Xy(_knob));
        AssertNear(rest, _joystick.joystickOriginalPos);
    }

    /// <summary>
    /// Here the landscape component decides the ring's place, so the release must adopt its
    /// anchored position instead of carrying the portrait one over. The knob and the recorded rest
    /// place must match the ring afterwards.
    /// </summary>
    [Fact]
    public void A_release_after_the_window_turned_landscape_rests_the_ring_at_its_landscape_place()
    {
        LandscapeRect shaped = _ring.gameObject.AddComponent<LandscapeRect>();
        shaped.anchoredPosition = new Vector2(-40f, -55f);
        script.Press(2, s_press).Release(4);
        Frames(1);
        Screen.SetResolution(1280, 720);
        Frames(2);

        RectTransform ring = _ring.GetComponent<RectTransform>()!;
        Assert.Equal(shaped.anchoredPosition, ring.anchoredPosition);
        AssertNear(Xy(_ring), _joystick.joystickOriginalPos);
        AssertNear(Xy(_ring), Xy(_knob));
    }

    /// <summary>
    /// With no press or release to trigger an update, RestForScreen itself has to give the place
    /// that fits the new size.
    /// </summary>
    [Fact]
    public void The_rest_follows_a_new_window_size_while_nothing_holds_the_joystick()
    {
        Vector3 inArea = _joystick.transform.InverseTransformPoint(_ring.position);
        Screen.SetResolution(Screen.width + 300, Screen.height + 100);
        Frames(1);

        Vector3 laid = _joystick.transform.TransformPoint(inArea);
        Assert.NotEqual(s_rest, _joystick.RestForScreen());
        AssertNear(new Vector2(laid.X, laid.Y), _joystick.RestForScreen());
    }

    /// <summary>
    /// Two decimals allow for the rounding that scales and transforms add to pixel positions.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    /// <summary>
    /// The direction carries no strength: a drag of 60 pixels, well inside the reach of 150, still
    /// gives length 1, and only the knob shows the distance. At (90, 120) the length is 150, so the
    /// direction is 90 / 150 = 0.6 and 120 / 150 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(450f, 0f, 1f, 0f, 150f)] // three reaches away: held at the rim
    [InlineData(0f, -60f, 0f, -1f, 60f)] // inside the ring: the knob follows the finger
    [InlineData(90f, 120f, 0.6f, 0.8f, 150f)] // exactly one reach away
    [InlineData(0f, 0f, 0f, 0f, 0f)] // back onto the press point
    public void A_drag_gives_a_unit_direction_and_keeps_the_knob_within_the_reach(float dx, float dy, float vx, float vy, float knobDistance)
    {
        // The first move goes 50 pixels out, so the case that ends on the press point proves that
        // an existing direction is cleared again.
        script.Press(2, s_press).Move(3, s_press + new Vector2(40f, 30f)).Move(4, s_press + new Vector2(dx, dy));
        Frames(3);

        Vector2 v = _joystick.joystickVector;
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(vx != 0f || vy != 0f, _joystick.IsMoving);
        Vector2 knob = Xy(_knob) - s_press;
        Assert.Equal(knobDistance, knob.Length(), 2);
        // Skipped at distance 0, where normalizing would divide by zero. A dot product of 1 means
        // knob and direction point the same way.
        if (knobDistance > 0f) Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(knob), v), 4);
        Assert.Equal(s_press, Xy(_ring));
    }

    /// <summary>
    /// Only yaw counts: the camera is also pitched by 50 degrees, yet the result keeps length 1. At
    /// yaw 270 the camera faces -x, so its right-hand side is world +z, as the last case expects.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)] // up is away from the camera: world +z
    [InlineData(0f, 1f, 0f, 1f, 0f)] // right is world +x
    [InlineData(90f, 0f, 1f, 1f, 0f)]
    [InlineData(180f, 0f, 1f, 0f, -1f)]
    [InlineData(270f, 1f, 0f, 0f, 1f)]
    public void The_ground_direction_turns_with_the_cameras_heading(float yaw, float jx, float jy, float wx, float wz)
    {
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.rotation = Mathq.Euler(50f, yaw, 0f);
        var player = new GameObject("Player");
        _joystick.joystickVector = new Vector2(jx, jy);

        // The result's Y holds world z. With false the player keeps its rotation; the later call
        // with true turns it to face that direction.
        Vector2 ground = TarvUtility.TarvJoystickInput(player.transform, false);
        Assert.Equal(wx, ground.X, 4);
        Assert.Equal(wz, ground.Y, 4);
        Assert.Equal(Quaternion.Identity, player.transform.rotation);

        TarvUtility.TarvJoystickInput(player.transform, true);
        Vector3 forward = player.transform.forward;
        Assert.Equal(wx, forward.X, 4);
        Assert.Equal(wz, forward.Z, 4);
    }

    [Fact]
    public void Without_a_joystick_every_reading_logs_the_error_and_gives_nothing()
    {
        // Destroyed at once, not at the end of a frame, because the readings follow without a step
        // in between.
        Object.DestroyImmediate(_joystick.gameObject);
        var player = new GameObject("Player");
        Assert.Equal(Vector2.Zero, TarvUtility.TarvJoystickInput(player.transform, true));
        Assert.Equal(Vector2.Zero, TarvUtility.TarvJoystickInput(player.transform, false));
        Assert.Equal(2, Count("JoystickMovement is not assigned in inspector in Joystick prefab!! Please assign it"));
    }

    [Fact]
    public void A_second_joystick_leaves_the_first_in_use()
    {
        var other = new GameObject("Other");
        other.AddComponent<JoystickMovement>();
        // No frame is stepped first, so this covers what adding the component does by itself.
        Assert.Same(_joystick, JoystickMovement.Instance);
    }
}
