namespace Muster.Engine.Tests.UI;

/// <summary>A canvas with a landscape reference and elements with a landscape placement, on screens of each shape.</summary>
public sealed class LandscapeLayoutTests : UiTest
{
    // Portrait: pinned to the top right, 100 x 50. Landscape: top centre, 200 x 40, 30 units down.
    private static RectTransform Element(Canvas canvas, bool withLandscape)
    {
        RectTransform rt = MakeRect("Element", canvas.transform, new Vector2(-60, -45), new Vector2(100, 50), new Vector2(1, 1));
        if (!withLandscape) return rt;
        LandscapeRect l = rt.gameObject.AddComponent<LandscapeRect>();
        l.anchorMin = l.anchorMax = new Vector2(0.5f, 1f);
        l.anchoredPosition = new Vector2(0, -30);
        l.sizeDelta = new Vector2(200, 40);
        return rt;
    }

    private static Canvas Hud(bool landscapeReference)
    {
        Canvas c = MakeCanvas("Hud");
        c.fitInside = true;
        if (landscapeReference) c.landscapeResolution = new Vector2(960, 540);
        return c;
    }

    public static TheoryData<string, int, int, bool, Rect> Cases => new()
    {
        // name, screen, landscape reference and placement, expected screen rectangle
        { "portrait reference screen", 540, 960, true, new(430, 890, 100, 50) },
        // Square keeps the portrait layout, fitted: 800/960 pixels a unit.
        { "square", 800, 800, true, new(800 - 110 * (800f / 960f), 800 - 70 * (800f / 960f), 100 * (800f / 960f), 50 * (800f / 960f)) },
        // 1280 x 720 is the landscape reference at 4/3 pixels a unit.
        { "landscape", 1280, 720, true, new(640 - 100 * (4f / 3f), 720 - 50 * (4f / 3f), 200 * (4f / 3f), 40 * (4f / 3f)) },
        { "landscape, twice the reference", 1920, 1080, true, new(760, 980, 400, 80) },
        // Without a landscape layout the portrait one is kept whole on screen: 720/960 pixels a unit.
        { "landscape without a landscape layout", 1280, 720, false, new(1280 - 110 * 0.75f, 720 - 70 * 0.75f, 75, 37.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_element_takes_the_placement_and_scale_of_the_screen_shape(string name, int w, int h, bool landscape, Rect expected)
    {
        _ = name;
        Screen.SetResolution(w, h);
        RectTransform rt = Element(Hud(landscape), landscape);
        Frames(1);
        AssertRect(expected, rt.GetScreenRect(), 0.01f);
        // The transform is where the rectangle says: its position is the pivot in pixels.
        Rect r = rt.GetScreenRect();
        AssertNear(new Vector3(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0f), rt.transform.position, 0.01f);
    }

    [Fact]
    public void A_window_that_turns_landscape_and_back_relays_its_elements_each_time()
    {
        Canvas hud = Hud(true);
        RectTransform rt = Element(hud, true);
        RectTransform child = MakeRect("Label", rt.transform, Vector2.Zero, new Vector2(20, 10));
        Frames(1);
        Rect portrait = rt.GetScreenRect();
        AssertRect(new Rect(430, 890, 100, 50), portrait);

        Screen.SetResolution(1920, 1080);
        Frames(1);
        // The frame's layout moved the transforms, which is what drawing reads, before anything reads a rectangle.
        AssertNear(new Vector3(960, 1020, 0), rt.transform.position, 0.01f);
        AssertNear(new Vector3(960, 1020, 0), child.transform.position, 0.01f);
        AssertRect(new Rect(760, 980, 400, 80), rt.GetScreenRect());
        Assert.True(rt.GetComponent<LandscapeRect>()!.showsLandscape);

        Screen.SetResolution(540, 960);
        Frames(1);
        AssertNear(new Vector3(480, 915, 0), rt.transform.position, 0.01f);
        AssertNear(new Vector3(480, 915, 0), child.transform.position, 0.01f);
        AssertRect(portrait, rt.GetScreenRect());
    }

    [Fact]
    public void A_read_of_the_rectangle_right_after_the_screen_turns_sees_the_new_placement()
    {
        RectTransform rt = Element(Hud(true), true);
        Frames(1);
        Screen.SetResolution(1920, 1080);
        // No layout pass has run since the change.
        AssertRect(new Rect(760, 980, 400, 80), rt.GetScreenRect());
    }

    [Theory]
    [InlineData(-960f, 540f)]
    [InlineData(960f, 0f)]
    [InlineData(float.NaN, 540f)]
    public void A_bad_landscape_reference_is_reported_when_it_loads(float w, float h)
    {
        Canvas canvas = MakeCanvas("Hud");
        canvas.landscapeResolution = new Vector2(w, h);
        ContentException e = Assert.Throws<ContentException>(() => Object.Instantiate(canvas.gameObject));
        Assert.Contains("Hud", e.Message, StringComparison.Ordinal);
        Assert.Contains("landscapeResolution", e.Message, StringComparison.Ordinal);
    }
}
