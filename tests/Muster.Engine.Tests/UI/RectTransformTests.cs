namespace Muster.Engine.Tests.UI;

public sealed class RectTransformTests : UiTest
{
    public static TheoryData<string, int, int, float, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> ScreenRectCases => new()
    {
        // name, screen w, h, match, anchorMin, anchorMax, pivot, anchored, sizeDelta, expected screen rect
        { "centred at reference size", 540, 960, 0.5f, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(220, 455, 100, 50) },
        { "pinned to the top right", 540, 960, 0.5f, new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new(430, 890, 100, 50) },
        { "stretched with margins", 540, 960, 0.5f, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(10, 20, 520, 920) },
        { "bottom strip", 540, 960, 0.5f, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 80), new(0, 0, 540, 80) },
        { "offset pivot", 540, 960, 0.5f, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 0), new(100, 50), new(280, 480, 100, 50) },
        { "twice the reference screen", 1080, 1920, 0.5f, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(440, 910, 200, 100) },
        // Landscape 1920 x 1080 blended evenly: sqrt(1920/540 * 1080/960) = 2, so the canvas is 960 x 540 units.
        { "landscape, even blend, top right", 1920, 1080, 0.5f, new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new(1700, 940, 200, 100) },
        // Matching width only: 1920/540 pixels per unit.
        { "landscape, match width, bottom left", 1920, 1080, 0f, new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(100, 50), new(35.5556f, 35.5556f, 355.556f, 177.778f) },
        // Matching height only: 1080/960 pixels per unit; a full-width stretch still spans the screen.
        { "landscape, match height, full width", 1920, 1080, 1f, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 100), new(0, 483.75f, 1920, 112.5f) },
    };

    [Theory]
    [MemberData(nameof(ScreenRectCases))]
    public void Screen_rectangles_follow_anchors_pivot_and_canvas_scale(string name, int width, int height, float match, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size, Rect expected)
    {
        _ = name;
        Screen.SetResolution(width, height);
        Canvas canvas = MakeCanvas();
        canvas.matchWidthOrHeight = match;
        var go = new GameObject("Element");
        go.transform.SetParent(canvas.transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;

        AssertRect(expected, rt.GetScreenRect());
        // The transform holds the same placement: its world position is the pivot in pixels.
        Rect r = rt.GetScreenRect();
        AssertNear(new Vector3(r.x + r.width * pivot.X, r.y + r.height * pivot.Y, 0f), go.transform.position);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_turns_and_scales_with_it()
    {
        Canvas canvas = MakeCanvas();
        RectTransform panel = MakeRect("Panel", canvas.transform, new Vector2(100, 0), new Vector2(200, 100));
        // Top-left corner of the panel, pivot at the child's own top left.
        RectTransform child = MakeRect("Child", panel.transform, Vector2.Zero, new Vector2(50, 20), new Vector2(0, 1), new Vector2(0, 1));
        // Panel spans x 270..470, y 430..530 on screen.
        AssertRect(new Rect(270, 510, 50, 20), child.GetScreenRect());

        // Doubling the panel's scale and turning it a quarter turn anticlockwise about its centre (370, 480).
        panel.localScale = new Vector3(2, 2, 1);
        panel.localRotation = Mathq.Euler(0, 0, 90);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // The child's top-left corner sat at (-100, 50) from the panel centre; scaled and turned it is at (-100, -200).
        AssertNear(new Vector3(270, 280, 0), corners[1]);
        // Its 50 x 20 becomes 100 x 40 on screen, turned upright: 40 wide, 100 high, reaching up from that corner.
        AssertRect(new Rect(270, 280, 40, 100), child.GetScreenRect());
    }

    [Fact]
    public void The_transform_and_the_anchored_position_stay_in_step_both_ways()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = MakeRect("Knob", canvas.transform, new Vector2(0, 0), new Vector2(40, 40), new Vector2(0, 0));

        rt.anchoredPosition = new Vector2(30, 40);
        AssertNear(new Vector3(30, 40, 0), rt.transform.position);

        // Game code places the element by screen position; the rectangle reads it back.
        rt.transform.position = new Vector3(200, 300, 0);
        Assert.Equal(new Vector2(200, 300), rt.anchoredPosition);

        // Anchored to the top right, a resized screen moves the element with its corner at the next layout.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-50, -50);
        AssertNear(new Vector3(490, 910, 0), rt.transform.position);
        Screen.SetResolution(1080, 1920);
        world.Step(0.02f);
        // Twice the reference size: the canvas scale is 2, so 50 units in from the corner is 100 pixels.
        AssertNear(new Vector3(980, 1820, 0), rt.transform.position);
        Assert.Equal(new Vector2(-50, -50), rt.anchoredPosition);
    }

    [Fact]
    public void Copies_keep_an_explicit_position_and_otherwise_follow_their_anchored_position()
    {
        Canvas canvas = MakeCanvas();
        RectTransform template = MakeRect("Badge", canvas.transform, new Vector2(-100, 0), new Vector2(60, 30), new Vector2(1, 0.5f));
        world.Step(0.02f);

        RectTransform underParent = Object.Instantiate(template, canvas.transform);
        world.Step(0.02f);
        Assert.Equal(new Vector2(-100, 0), underParent.anchoredPosition);
        AssertNear(template.transform.position, underParent.transform.position);

        GameObject placed = Object.Instantiate(template.gameObject, new Vector3(100, 700, 0), Quaternion.Identity, canvas.transform);
        world.Step(0.02f);
        AssertNear(new Vector3(100, 700, 0), placed.transform.position);
        RectTransform placedRect = placed.GetComponent<RectTransform>()!;
        // Pinned to the right edge middle (540, 480): the copy sits 440 left of it and 220 above.
        Assert.Equal(new Vector2(-440, 220), placedRect.anchoredPosition);
    }

    [Fact]
    public void Screen_to_local_point_in_rectangle_finds_the_point_relative_to_the_pivot()
    {
        Canvas canvas = MakeCanvas();
        RectTransform area = MakeRect("Area", canvas.transform, Vector2.Zero, new Vector2(200, 100), new Vector2(0, 0), new Vector2(0, 0));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(area, new Vector2(50, 25), null, out Vector2 local));
        Assert.Equal(new Vector2(50, 25), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(area, new Vector2(199, 99), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(area, new Vector2(201, 50), null));

        // An element turned edge-on to the screen cannot be hit.
        area.localRotation = Mathq.Euler(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(area, new Vector2(50, 25), null, out _));
    }

    [Fact]
    public void A_world_point_in_rectangle_through_a_camera_meets_the_plane_in_front_and_not_behind()
    {
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var panelGo = new GameObject("Panel");
        RectTransform panel = panelGo.AddComponent<RectTransform>();
        panel.sizeDelta = new Vector2(4, 4);
        Camera cam = camGo.GetComponent<Camera>()!;

        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(panel, new Vector2(270, 480), cam, out Vector3 hit));
        AssertNear(Vector3.Zero, hit);

        camGo.transform.position = new Vector3(0, 0, 10);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(panel, new Vector2(270, 480), cam, out Vector3 none));
        Assert.Equal(Vector3.Zero, none);
    }

    [Theory]
    [InlineData(0f, 960f, 0.5f, "referenceResolution")]
    [InlineData(540f, -1f, 0.5f, "referenceResolution")]
    [InlineData(540f, 960f, 1.5f, "matchWidthOrHeight")]
    public void A_canvas_with_bad_scaling_values_is_reported_when_it_loads(float refW, float refH, float match, string field)
    {
        Canvas canvas = MakeCanvas("Hud");
        canvas.referenceResolution = new Vector2(refW, refH);
        canvas.matchWidthOrHeight = match;
        ContentException e = Assert.Throws<ContentException>(() => Object.Instantiate(canvas.gameObject));
        Assert.Contains("Hud", e.Message, StringComparison.Ordinal);
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }
}
