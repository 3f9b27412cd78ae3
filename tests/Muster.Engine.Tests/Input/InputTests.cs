/*
 * Checks what game code sees through the static input class while a scripted source plays: mouse
 * buttons, keys, touches and axes, frame by frame. The constructor installs an empty script as the
 * input service's source, a test adds steps to it, and a small behaviour then reads the input in
 * its update and keeps one line per frame. The first line belongs to script frame 1, so a step at
 * frame n shows in line n. Other tests replace the source to cover one that throws and none at
 * all.
 */
namespace Muster.Engine.Tests.Input;

using Input = Muster.Engine.Input;

public sealed class InputTests : WorldTest
{
    /// <summary>Reads the input in its own Update, as game code does, and keeps one line per frame.</summary>
    private sealed class Reader : Behaviour
    {
        [NonSerialized] public List<string> frames = new();
        /// <summary>
        /// Must be set before the first frame runs, because the update calls it without a null
        /// check.
        /// </summary>
        [NonSerialized] public Func<string>? read;

        protected override void Update() => frames.Add(read!());
    }

    private readonly ScriptedInputSource _script = new("test script");

    public InputTests()
    {
        Screen.ResetToDefaults();
        world.GetService<InputService>().source = _script;
    }

    /// <summary>
    /// Steps must be added to the script before this is called, since it plays all the frames
    /// before it returns. The result holds one entry per frame.
    /// </summary>
    private List<string> Record(int frames, Func<string> read)
    {
        Reader r = new GameObject("Reader").AddComponent<Reader>();
        r.read = read;
        Frames(frames);
        return r.frames;
    }

    /// <summary>
    /// Gives three flag characters for down, held and up, then the position and the horizontal
    /// mouse axis. The flags come first so that tests can cut them off with [..3].
    /// </summary>
    private static string Mouse()
    {
        Vector3 p = Input.mousePosition;
        return $"{(Input.GetMouseButtonDown(0) ? "D" : "-")}{(Input.GetMouseButton(0) ? "H" : "-")}{(Input.GetMouseButtonUp(0) ? "U" : "-")} {p.X},{p.Y} {Input.GetAxis("Mouse X"):0.##}";
    }

    [Fact]
    public void Scripted_press_drag_and_release_show_down_held_and_up_exactly_once_each()
    {
        // The drag moves sideways by 50 pixels in frame 3, giving 5 on the axis, and only upwards
        // in frame 4, giving 0. In the release frame the button counts as up and no longer as
        // held.
        _script.Press(2, new Vector2(100, 200))
            .Move(3, new Vector2(150, 200))
            .Move(4, new Vector2(150, 260))
            .Release(5);

        List<string> seen = Record(6, Mouse);

        Assert.Equal(new[]
        {
            "--- 0,0 0",
            "DH- 100,200 10",    // the pointer arrived from (0, 0): 100 pixels times the sensitivity 0.1
            "-H- 150,200 5",
            "-H- 150,260 0",
            "--U 150,260 0",
            "--- 150,260 0",
        }, seen);
    }

    [Fact]
    public void A_click_inside_one_frame_is_down_and_up_in_that_frame_without_being_held()
    {
        // Press and release may share a frame for the mouse. Both signals must then show, or a
        // fast click would be lost, but the held state reflects only the end of the frame.
        _script.Press(2, new Vector2(10, 10)).Release(2).Press(4, new Vector2(20, 20)).Release(5);
        List<string> seen = Record(5, () => Mouse()[..3]);
        Assert.Equal(new[] { "---", "D-U", "---", "DH-", "--U" }, seen);
    }

    [Fact]
    public void A_key_tap_is_down_and_held_in_its_frame_and_up_in_the_next()
    {
        // A tap lasts one full frame and its release falls in the next, so Q pressed at frame 2
        // reads as up in frame 3, just as Space goes down. In frame 4 Space goes up while the
        // second Q tap sets anyKeyDown.
        _script.Key(2, KeyCode.Q).KeyDown(3, KeyCode.Space).KeyUp(4, KeyCode.Space).Key(4, KeyCode.Q);
        List<string> seen = Record(5, () =>
            $"{(Input.GetKeyDown(KeyCode.Q) ? "D" : "-")}{(Input.GetKey(KeyCode.Q) ? "H" : "-")}{(Input.GetKeyUp(KeyCode.Q) ? "U" : "-")}"
            + $" {(Input.GetKey(KeyCode.Space) ? "space" : "")} {(Input.anyKeyDown ? "any" : "")}");
        Assert.Equal(new[] { "---  ", "DH-  any", "--U space any", "DH-  any", "--U  " }, seen);
    }

    [Fact]
    public void Fingers_get_phases_and_the_first_finger_drives_the_primary_mouse_button()
    {
        // The finger ids 7 and 2 are chosen so that their order of arrival differs from their
        // numeric order; touches are listed by arrival. An ended or cancelled touch stays in the
        // list for that one frame and is gone in the next. In frame 4 the pointer stays where
        // finger 7 left it, and in frame 5 it reports finger 2's position as the button goes up.
        _script.TouchBegin(1, 7, new Vector2(100, 100))
            .TouchBegin(3, 2, new Vector2(300, 300))
            .TouchMove(3, 7, new Vector2(110, 90))
            .TouchEnd(4, 7)
            .TouchCancel(5, 2);

        List<string> seen = Record(6, () =>
        {
            var parts = new List<string>();
            for (int i = 0; i < Input.touchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                parts.Add($"{t.fingerId}:{t.phase}:{t.position.X},{t.position.Y}:{t.deltaPosition.X},{t.deltaPosition.Y}");
            }
            return string.Join(" ", parts) + " | " + Mouse()[..3] + " " + Input.mousePosition.X;
        });

        Assert.Equal(new[]
        {
            "7:Began:100,100:0,0 | DH- 100",
            "7:Stationary:100,100:0,0 | -H- 100",
            "7:Moved:110,90:10,-10 2:Began:300,300:0,0 | -H- 110",
            "7:Ended:110,90:0,0 2:Stationary:300,300:0,0 | -H- 110",   // the second finger still holds the button
            "2:Canceled:300,300:0,0 | --U 300",
            " | --- 300",
        }, seen);
        Assert.True(Input.touchSupported);
    }

    [Fact]
    public void Keyboard_axes_ease_in_and_out_and_snap_through_zero_on_reversal_while_raw_axes_jump()
    {
        // Frames of 0.1 s: the axis moves 0.3 a frame.
        _script.KeyDown(1, KeyCode.D).KeyUp(5, KeyCode.D).KeyDown(6, KeyCode.LeftArrow).KeyUp(7, KeyCode.LeftArrow);
        Reader r = new GameObject("Reader").AddComponent<Reader>();
        r.read = () => $"{Input.GetAxis("Horizontal"):0.0##}/{Input.GetAxisRaw("Horizontal"):0}";
        Frames(9, 0.1f);
        // Frame 4 would reach 1.2 and is held at 1. Frame 5 eases back to 0.7, and frame 6 drops
        // that remainder to zero before moving to -0.3, where easing alone would give 0.4. The raw
        // axis shows only the keys' current state.
        Assert.Equal(new[] { "0.3/1", "0.6/1", "0.9/1", "1.0/1", "0.7/0", "-0.3/-1", "0.0/0", "0.0/0", "0.0/0" }, r.frames);
    }

    [Fact]
    public void Stick_axes_count_directly_past_the_dead_zone_and_win_over_weaker_keys()
    {
        _script.Axis(1, "Vertical", 0.1f).Axis(2, "Vertical", -0.6f).KeyDown(2, KeyCode.W).Axis(3, "Vertical", 1f).Axis(4, "Horizontal", 0.5f).Axis(4, "Vertical", 0f);
        List<string> seen = Record(4, () => $"{Input.GetAxis("Horizontal"):0.##} {Input.GetAxis("Vertical"):0.##} {Input.GetAxisRaw("Vertical"):0.##}");
        // The stronger of stick and key wins. In frame 1 the stick's 0.1 lies inside the dead
        // zone. In frame 2 the W key has eased only to 0.06, so the stick's -0.6 wins, but the raw
        // value takes the key's full 1. By frame 4 the stick is back at 0 and the key, after three
        // frames of 0.06, gives 0.18.
        Assert.Equal(new[] { "0 0 0", "0 -0.6 1", "0 1 1", "0.5 0.18 1" }, seen);
    }

    [Theory]
    [InlineData("horizontal")]
    [InlineData("Jump")]
    [InlineData("")]
    public void An_unknown_axis_is_an_error_naming_it(string axis)
    {
        // Axis names are case-sensitive, as "horizontal" shows. The message must quote the bad
        // name and also list known ones, which the check for "Mouse X" stands for.
        ArgumentException e = Assert.Throws<ArgumentException>(() => Input.GetAxis(axis));
        Assert.Contains($"\"{axis}\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("Mouse X", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Mouse_axes_use_the_sensitivity_setting_and_a_bad_setting_is_reported_and_falls_back()
    {
        Settings.current = Settings.Parse("{\"mouseSensitivity\": 0.5}", "config.json");
        _script.Move(1, new Vector2(10, 10)).Move(2, new Vector2(30, 4));
        Frames(2);
        // The axes hold the last frame's movement times the sensitivity: 20 pixels right gives 10,
        // and 6 pixels down gives -3.
        Assert.Equal(10f, Input.GetAxis("Mouse X"));
        Assert.Equal(-3f, Input.GetAxis("Mouse Y"));

        Settings.current = Settings.Parse("{\"mouseSensitivity\": \"fast\"}", "config.json");
        _script.Move(3, new Vector2(40, 4));
        Frames(1);
        // The unusable setting falls back to a sensitivity of 0.1, so a move of 10 pixels gives 1.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 5);
        Assert.Contains(log.Messages, m => m.Contains("config.json", StringComparison.Ordinal) && m.Contains("mouseSensitivity", StringComparison.Ordinal));
    }

    [Fact]
    public void A_source_that_throws_is_reported_and_the_frame_still_runs()
    {
        world.GetService<InputService>().source = new BrokenSource();
        Reader r = new GameObject("Reader").AddComponent<Reader>();
        r.read = () => Input.GetMouseButton(0).ToString();
        Frames(2);
        // Both updates must still run, with the button reading as not pressed, even though polling
        // failed in each frame.
        Assert.Equal(new[] { "False", "False" }, r.frames);
        Assert.Contains(log.Messages, m => m.Contains("device unplugged", StringComparison.Ordinal));
    }

    private sealed class BrokenSource : IInputSource
    {
        public void Poll(InputFrame state) => throw new InvalidOperationException("device unplugged");
    }

    [Fact]
    public void Without_a_source_nothing_is_pressed_and_bad_arguments_are_errors()
    {
        world.GetService<InputService>().source = null;
        Frames(1);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.touchCount);
        // With no touches, index 0 is already out of range, so callers have to check the touch
        // count first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
