/*
 * Drives the event system with scripted mouse and touch input and checks which objects receive
 * pointer calls, and in what order. A test builds canvases and images, queues input by frame
 * number on script, steps the world so that each entry plays in its frame, and compares the result
 * with a journal or counter. Frame numbers count from the start of the test, so input queued after
 * some steps must use later numbers. On the default screen the centre is (270, 480) and one canvas
 * unit is one pixel. The last two tests use UIEvent alone.
 */
namespace Muster.Engine.Tests.UI;

public sealed class EventSystemTests : UiTest
{
    /// <summary>Writes every pointer call it gets into a shared journal as "Name.Call".</summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        [NonSerialized] public List<string> journal = new();
        [NonSerialized] public List<Vector2> dragPositions = new();

        /// <summary>
        /// Each entry starts with the object's name, so one list shows both who was called and
        /// when.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) => journal.Add(name + ".Down");
        public void OnPointerUp(PointerEventData eventData) => journal.Add(name + ".Up");
        public void OnPointerClick(PointerEventData eventData) => journal.Add(name + ".Click");
        public void OnBeginDrag(PointerEventData eventData) => journal.Add(name + ".BeginDrag");

        public void OnDrag(PointerEventData eventData)
        {
            journal.Add(name + ".Drag");
            dragPositions.Add(eventData.position);
        }

        public void OnEndDrag(PointerEventData eventData) => journal.Add(name + ".EndDrag");
    }

    /// <summary>
    /// One list for all probes of a test, so that the order of calls across different elements can
    /// be compared.
    /// </summary>
    private readonly List<string> _journal = new();

    private Probe AddProbe(Component element)
    {
        Probe p = element.gameObject.AddComponent<Probe>();
        // Replaces the probe's own list; without this its calls would not appear in the journal
        // that the test checks.
        p.journal = _journal;
        return p;
    }

    /// <summary>Presses at <paramref name="at"/> in frame 1 and releases in frame 2.</summary>
    private void Tap(Vector2 at)
    {
        script.Press(1, at).Release(2);
        Frames(2);
    }

    /// <summary>
    /// Each value names one rule for choosing the receiver; the test builds the matching scene on
    /// top of the same Back image.
    /// </summary>
    public enum Stacking
    {
        LaterSiblingOverEarlier,
        ChildOverParent,
        HigherSortingOrderOverEarlierCanvas,
        TextWithoutRaycastLeavesPressToImageBelow,
        ChildWithoutHandlerPassesPressToParent,
    }

    [Theory]
    [InlineData(Stacking.LaterSiblingOverEarlier, "Front")]
    [InlineData(Stacking.ChildOverParent, "Child")]
    [InlineData(Stacking.HigherSortingOrderOverEarlierCanvas, "Popup")]
    [InlineData(Stacking.TextWithoutRaycastLeavesPressToImageBelow, "Back")]
    [InlineData(Stacking.ChildWithoutHandlerPassesPressToParent, "Back")]
    public void Pointer_handlers_go_to_the_top_most_element(Stacking stacking, string expected)
    {
        // Every element is centred on the tapped point, so position cannot decide the winner, only
        // stacking and raycast settings can.
        Canvas canvas = MakeCanvas("Main");
        Image back = MakeImage("Back", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        AddProbe(back);
        switch (stacking)
        {
            case Stacking.LaterSiblingOverEarlier:
                AddProbe(MakeImage("Front", canvas.transform, Vector2.Zero, new Vector2(100, 100)));
                break;
            case Stacking.ChildOverParent:
                AddProbe(MakeImage("Child", back.transform, Vector2.Zero, new Vector2(100, 100)));
                break;
            case Stacking.HigherSortingOrderOverEarlierCanvas:
                Canvas popup = MakeCanvas("PopupCanvas", sortingOrder: 5);
                AddProbe(MakeImage("Popup", popup.transform, Vector2.Zero, new Vector2(100, 100)));
                // A canvas made later with a lower order stays below the popup.
                Canvas later = MakeCanvas("Later", sortingOrder: 1);
                AddProbe(MakeImage("LaterImage", later.transform, Vector2.Zero, new Vector2(100, 100)));
                break;
            case Stacking.TextWithoutRaycastLeavesPressToImageBelow:
                // Text does not take raycasts unless told to. Its probe would write Label entries
                // if the press stopped there.
                Text label = MakeRect("Label", canvas.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Text>();
                AddProbe(label);
                break;
            case Stacking.ChildWithoutHandlerPassesPressToParent:
                // The icon takes the hit but has no handler, so the call goes up to its parent
                // Back.
                MakeImage("Icon", back.transform, Vector2.Zero, new Vector2(100, 100));
                break;
        }

        Tap(new Vector2(270, 480));

        // The whole journal is compared, so an extra call to a covered element fails the test as
        // well.
        Assert.Equal(new[] { expected + ".Down", expected + ".Up", expected + ".Click" }, _journal);
    }

    [Fact]
    public void A_button_clicks_once_per_press_and_release_over_it_and_a_non_interactable_one_ignores_clicks()
    {
        Canvas canvas = MakeCanvas();
        Image panel = MakeImage("Panel", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        // The panel records what reaches it; the button in front must keep both the live and the
        // disabled press away from it.
        AddProbe(panel);
        Image buttonImage = MakeImage("Next", panel.transform, Vector2.Zero, new Vector2(200, 80));
        Button button = buttonImage.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Press and release are stepped apart so that the pressed state and its tint can be seen
        // between them.
        script.Press(1, new Vector2(270, 480));
        world.Step(0.02f);
        Assert.True(button.isPressed);
        Assert.Equal(Color.white * button.pressedColor, buttonImage.drawColor);
        script.Release(2);
        world.Step(0.02f);
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);

        button.interactable = false;
        script.Press(3, new Vector2(270, 480)).Release(4);
        Frames(2);
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);
        Assert.Equal(button.disabledColor, buttonImage.drawColor);
        // The disabled button still covers the panel behind it: the panel gets nothing.
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_button_made_non_interactable_during_its_press_does_not_click()
    {
        Canvas canvas = MakeCanvas();
        Button button = MakeImage("Retry", canvas.transform, Vector2.Zero, new Vector2(200, 80)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Both events are queued before the button is disabled, so the press lands on a live
        // button and only the release meets a disabled one. The click must therefore depend on the
        // state at release.
        script.Press(1, new Vector2(270, 480)).Release(2);
        world.Step(0.02f);
        button.interactable = false;
        world.Step(0.02f);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Release_over_another_element_still_ends_the_drag_on_the_pressed_one()
    {
        Canvas canvas = MakeCanvas();
        // A covers x 20 to 220 and B covers x 320 to 520, so the release at x = 420 is over B.
        Probe a = AddProbe(MakeImage("A", canvas.transform, new Vector2(-150, 0), new Vector2(200, 200)));
        AddProbe(MakeImage("B", canvas.transform, new Vector2(150, 0), new Vector2(200, 200)));

        script.Press(1, new Vector2(120, 480))
            .Move(2, new Vector2(125, 480))   // under the drag threshold
            .Move(3, new Vector2(300, 480))   // past it, and over B
            .Move(4, new Vector2(420, 500))
            .Release(5);
        Frames(5);

        // The first move past the threshold gives BeginDrag and Drag in one frame. A gets no Click
        // because the release is not over it, and B gets nothing at all, since the pointer belongs
        // to the element that was pressed.
        Assert.Equal(new[] { "A.Down", "A.BeginDrag", "A.Drag", "A.Drag", "A.Up", "A.EndDrag" }, _journal);
        // The 5-pixel move is missing because it did not start the drag.
        Assert.Equal(new[] { new Vector2(300, 480), new Vector2(420, 500) }, a.dragPositions);
    }

    [Fact]
    public void A_press_dragged_away_and_back_still_clicks_and_events_carry_the_press_point()
    {
        Canvas canvas = MakeCanvas();
        Image img = MakeImage("Pad", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var seen = new List<(Vector2 press, Vector2 pos, Vector2 delta, GameObject? pressed)>();
        img.gameObject.AddComponent<DragRecorder>().seen = seen;
        // The pad covers x 220 to 320 and y 430 to 530: the second point leaves it and the third
        // comes back, so the release counts as a click despite the drag.
        script.Press(1, new Vector2(270, 480)).Move(2, new Vector2(400, 480)).Move(3, new Vector2(280, 470)).Release(4);
        Frames(4);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal(new Vector2(270, 480), s.press));
        // The delta is measured from the previous position, not from the press: 400 - 270 = 130,
        // then 280 - 400 = -120 and 470 - 480 = -10.
        Assert.Equal(new Vector2(130, 0), seen[0].delta);
        Assert.Equal(new Vector2(-120, -10), seen[1].delta);
        Assert.Same(img.gameObject, seen[1].pressed);
        Assert.Equal(1, img.GetComponent<DragRecorder>()!.clicks);
    }

    private sealed class DragRecorder : Behaviour, IDragHandler, IPointerClickHandler
    {
        [NonSerialized] public List<(Vector2 press, Vector2 pos, Vector2 delta, GameObject? pressed)> seen = new();
        [NonSerialized] public int clicks;

        /// <summary>
        /// Copies the fields out during the call, so later changes to the event object cannot alter
        /// what was recorded.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => seen.Add((eventData.pressPosition, eventData.position, eventData.delta, eventData.pointerPress));
        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }

    /// <summary>Jumps to the pointer when pressed, as an on-screen stick's ring does.</summary>
    private sealed class JumpToPointer : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Must be set before the first press, because the handler uses it without a null check.
        /// </summary>
        [NonSerialized] public Transform? ring;

        /// <summary>
        /// Assigns a screen position straight to the transform, which fits only while the canvas
        /// measures world positions in screen pixels.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) => ring!.position = Muster.Engine.Input.mousePosition;
    }

    [Fact]
    public void An_element_placed_at_the_pointer_position_sits_under_the_pointer_on_a_scaled_canvas()
    {
        // Twice the default size in each direction, so the canvas scale is 2 and a mix-up of
        // pixels and canvas units would show. The area of 540 by 960 units then fills the screen.
        Screen.SetResolution(1080, 1920);
        Canvas canvas = MakeCanvas();
        Image area = MakeImage("Area", canvas.transform, Vector2.Zero, new Vector2(540, 960));
        Image ring = MakeImage("Ring", canvas.transform, new Vector2(0, -300), new Vector2(100, 100));
        // Keeps the ring from taking hits, so the press goes to the area whatever the ring covers.
        ring.raycastTarget = false;
        area.gameObject.AddComponent<JumpToPointer>().ring = ring.transform;

        script.Press(1, new Vector2(300, 500)).Release(2);
        Frames(2);

        // 100 canvas units are 200 pixels at this scale.
        AssertRect(new Rect(200, 400, 200, 200), ring.rectTransform.GetScreenRect());
        // In canvas units from the screen centre (540, 960): (300 - 540) / 2, (500 - 960) / 2.
        Assert.Equal(new Vector2(-120, -230), ring.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_the_camera_and_lies_under_screen_space_canvases()
    {
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        // A 2 x 2 world-unit label facing the camera at the origin, made of 200 x 200 units scaled by 0.01.
        Canvas label = MakeCanvas("Label", sortingOrder: 50);
        label.renderMode = RenderMode.WorldSpace;
        label.rectTransform.sizeDelta = new Vector2(200, 200);
        label.transform.position = Vector3.Zero;
        label.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Image badge = MakeImage("Badge", label.transform, Vector2.Zero, new Vector2(200, 200));
        AddProbe(badge);
        Canvas hud = MakeCanvas("Hud");
        // Its centre is at pixel (50, 50), so it covers 0 to 100 on both axes and holds the press
        // at (20, 20).
        AddProbe(MakeImage("Corner", hud.transform, new Vector2(-220, -430), new Vector2(100, 100)));

        Tap(new Vector2(270, 480));            // the centre: on the label
        // Starts at frame 3 because Tap has used frames 1 and 2.
        script.Press(3, new Vector2(20, 20)).Release(4);    // the corner: the screen-space image is over the scene
        Frames(2);
        script.Press(5, new Vector2(270, 700)).Release(6);  // above the label: nothing
        Frames(2);

        Assert.Equal(new[] { "Badge.Down", "Badge.Up", "Badge.Click", "Corner.Down", "Corner.Up", "Corner.Click" }, _journal);
        // The badge sits at the origin straight ahead of the camera, so its projected centre must
        // be the centre of the screen.
        Rect onScreen = badge.rectTransform.GetScreenRect();
        Assert.Equal(270f, onScreen.center.X, 2);
        Assert.Equal(480f, onScreen.center.Y, 2);
    }

    [Fact]
    public void Fingers_are_separate_pointers_and_a_cancelled_finger_does_not_click()
    {
        Canvas canvas = MakeCanvas();
        AddProbe(MakeImage("Left", canvas.transform, new Vector2(-150, 0), new Vector2(200, 200)));
        AddProbe(MakeImage("Right", canvas.transform, new Vector2(150, 0), new Vector2(200, 200)));

        // The second finger goes down while the first is still held. Each keeps its own pressed
        // element, so ending finger 0 clicks Left without touching Right, and the cancelled finger
        // gets its Up but no Click.
        script.TouchBegin(1, 0, new Vector2(120, 480))
            .TouchBegin(2, 1, new Vector2(420, 480))
            .TouchEnd(3, 0)
            .TouchCancel(4, 1);
        Frames(4);

        Assert.Equal(new[] { "Left.Down", "Right.Down", "Left.Up", "Left.Click", "Right.Up" }, _journal);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        Canvas canvas = MakeCanvas();
        Image img = MakeImage("Bad", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        // Three receivers share one object: a handler that throws on the press, a probe, and a
        // button whose first listener throws. The probe and the second listener must still be
        // called, and both errors must reach the log.
        img.gameObject.AddComponent<Thrower>();
        Probe after = AddProbe(img);
        Button button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => clicks++);

        Tap(new Vector2(270, 480));

        Assert.Contains("Bad.Click", after.journal);
        Assert.Equal(1, clicks);
        Assert.Contains(log.Messages, l => l.Contains("pointer handler broke", StringComparison.Ordinal));
        Assert.Contains(log.Messages, l => l.Contains("listener broke", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("pointer handler broke");
    }

    /// <summary>
    /// Counts the presses that pass the interface by and arrive as OnMouseDown.
    /// </summary>
    private sealed class MouseDownCounter : Behaviour
    {
        [NonSerialized] public int presses;

        protected override void OnMouseDown() => presses++;
    }

    [Fact]
    public void A_press_outside_the_interface_goes_to_the_picked_object_and_a_press_on_the_interface_does_not()
    {
        var target = new GameObject("Crate");
        MouseDownCounter counter = target.AddComponent<MouseDownCounter>();
        var picked = new List<Vector3>();
        // Takes the place of the camera pick, so the test needs no camera or collider, and records
        // each point it is asked about.
        EventSystem.colliderPicker = p =>
        {
            picked.Add(p);
            return target;
        };
        Canvas canvas = MakeCanvas();
        MakeImage("Corner", canvas.transform, new Vector2(-200, -400), new Vector2(100, 100));

        script.Press(1, new Vector2(270, 480)).Release(2)
            .Press(3, new Vector2(60, 70)).Release(4)   // on the corner image
            .Press(5, new Vector2(300, 600), button: 1).Release(6, button: 1);  // not the primary pointer
        Frames(6);

        Assert.Equal(1, counter.presses);
        // A single entry shows that the picker is not even asked for a press on the corner image,
        // which covers x 20 to 120 and y 30 to 130, or for mouse button 1. The point arrives in
        // pixels with z = 0.
        Assert.Equal(new[] { new Vector3(270, 480, 0) }, picked);
    }

    [Fact]
    public void Pointer_over_the_interface_is_reported_for_raycast_targets_only()
    {
        Canvas canvas = MakeCanvas();
        MakeImage("Bar", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        Image ghost = MakeImage("Ghost", canvas.transform, new Vector2(0, 200), new Vector2(100, 100));
        // The second move lands in the middle of this image, so only its raycast flag can make the
        // answer false there.
        ghost.raycastTarget = false;
        EventSystem events = EventSystem.current;

        script.Move(1, new Vector2(270, 480)).Move(2, new Vector2(270, 680)).Move(3, new Vector2(10, 10));
        var over = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // One step per move, read straight after, since the answer is for the current pointer
            // position.
            world.Step(0.02f);
            over.Add(events.IsPointerOverGameObject());
        }
        Assert.Equal(new[] { true, false, false }, over);
    }

    [Fact]
    public void Listeners_can_be_removed_one_at_a_time_or_all_at_once()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        e.RemoveListener(a);
        e.Invoke();
        // The list was a, b, a. Removing a once takes out the last match, leaving a, b; removing
        // the first would have given b, a.
        Assert.Equal(new[] { "a", "b" }, calls);
        e.RemoveAllListeners();
        e.Invoke();
        // Still the two calls from before, so the second Invoke ran nothing.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_listener_added_during_a_click_runs_from_the_next_click()
    {
        var e = new UIEvent();
        int late = 0;
        // Each Invoke adds one more listener. The second runs the one added by the first and adds
        // another that does not run yet, so late is 1 and not 2.
        e.AddListener(() => e.AddListener(() => late++));
        e.Invoke();
        Assert.Equal(0, late);
        e.Invoke();
        Assert.Equal(1, late);
    }
}
