/*
 * Checks how images and texts on a canvas handle sprite names, partial fills and drawing order.
 * Load errors are provoked in two steps: a test leaves a bad value in a component, through
 * SetSaved for sprite names, then clones the canvas with Object.Instantiate, which runs the load
 * checks and throws a ContentException naming the object's path. The fill tests read the computed
 * rectangle or angles straight from the image, so they step no frame.
 */
using System.Reflection;

namespace Muster.Engine.Tests.UI;

public sealed class GraphicTests : UiTest
{
    /// <summary>
    /// Looks the field up by name through SerializedType and throws when there is none, so a
    /// renamed field fails the test instead of leaving the component unchanged.
    /// </summary>
    private static void SetSaved(object target, string field, object? value)
    {
        // The way content files fill a component: through its saved fields, bypassing the properties.
        FieldInfo f = SerializedType.Get(target.GetType()).FindField(field) ?? throw new InvalidOperationException(field);
        f.SetValue(target, value);
    }

    /// <summary>
    /// Names must match exactly: "circle" differs from Circle only in case, " Knob" from Knob only
    /// by a leading space, and both are refused.
    /// </summary>
    [Theory]
    [InlineData("Star")]
    [InlineData("circle")]
    [InlineData(" Knob")]
    public void An_unknown_sprite_name_is_reported_when_the_content_loads_and_when_set(string spriteName)
    {
        Canvas canvas = MakeCanvas("Hud");
        Image badge = MakeImage("Badge", canvas.transform, Vector2.Zero, new Vector2(50, 50));
        SetSaved(badge, "_sprite", spriteName);

        ContentException loaded = Assert.Throws<ContentException>(() => Object.Instantiate(canvas.gameObject));
        Assert.Contains($"\"{spriteName}\"", loaded.Message, StringComparison.Ordinal);
        Assert.Contains("Hud/Badge", loaded.Message, StringComparison.Ordinal);
        Assert.Contains("Circle, Ring, Knob", loaded.Message, StringComparison.Ordinal);

        // The badge already holds this name from SetSaved, so the setter has to check a value even
        // when it equals the current one.
        ArgumentException set = Assert.Throws<ArgumentException>(() => badge.sprite = spriteName);
        Assert.Contains($"\"{spriteName}\"", set.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Known_and_registered_sprites_load_and_an_empty_name_is_a_plain_rectangle()
    {
        Canvas canvas = MakeCanvas();
        Image img = MakeImage("Knob", canvas.transform, Vector2.Zero, new Vector2(50, 50));
        img.sprite = "Knob";
        img.sprite = "";
        // Registration has to come before the clone, since an unknown name makes Instantiate
        // throw.
        Sprites.Register("Flag");
        SetSaved(img, "_sprite", "Flag");
        GameObject copy = Object.Instantiate(canvas.gameObject);
        Assert.Equal("Flag", copy.GetComponentInChildren<Image>()!.sprite);
    }

    /// <summary>
    /// Values outside the range go to the nearer end and NaN becomes 0. NaN has its own case
    /// because comparing it with either limit gives false.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_held_to_zero_to_one(float set, float expected)
    {
        Image img = MakeImage("Bar", MakeCanvas().transform, Vector2.Zero, new Vector2(200, 20));
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    /// <summary>
    /// A quarter of the 200 x 20 bar is 50 wide or 5 high. Origin 0 starts at the left or bottom
    /// edge; origin 1 ends at the opposite edge, so x is 200 - 50 = 150 and y is 20 - 5 = 15.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, 0f, 50f, 20f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 150f, 0f, 50f, 20f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0f, 0f, 200f, 5f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0f, 15f, 200f, 5f)]
    public void A_bar_fill_covers_its_share_of_the_rectangle_from_its_origin(Image.FillMethod method, int origin, float x, float y, float w, float h)
    {
        // With the pivot in the bottom left corner, the expected rectangles start from 0 at that
        // corner.
        RectTransform rt = MakeRect("Bar", MakeCanvas().transform, Vector2.Zero, new Vector2(200, 20), pivot: Vector2.Zero);
        Image img = rt.gameObject.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        AssertRect(new Rect(x, y, w, h), img.GetFilledRect());
    }

    /// <summary>
    /// Angles are in degrees, anticlockwise from the right: top 90, left 180, bottom 270. The sweep
    /// is 0.25 * 360 = 90, negative when the fill turns clockwise.
    /// </summary>
    [Theory]
    [InlineData(Image.Origin360.Bottom, true, 270f, -90f)]
    [InlineData(Image.Origin360.Top, false, 90f, 90f)]
    [InlineData(Image.Origin360.Left, true, 180f, -90f)]
    public void A_radial_fill_starts_at_its_origin_and_turns_its_way(Image.Origin360 origin, bool clockwise, float start, float sweep)
    {
        Image img = MakeImage("Timer", MakeCanvas().transform, Vector2.Zero, new Vector2(80, 80));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)origin;
        img.fillClockwise = clockwise;
        img.fillAmount = 0.25f;
        img.GetRadialFill(out float s, out float w);
        Assert.Equal(start, s);
        Assert.Equal(sweep, w);
    }

    [Fact]
    public void A_fill_origin_the_method_does_not_have_is_reported_when_the_content_loads()
    {
        Canvas canvas = MakeCanvas("Hud");
        Image img = MakeImage("Bar", canvas.transform, Vector2.Zero, new Vector2(200, 20));
        img.fillMethod = Image.FillMethod.Vertical;
        // The setter accepts the value; the error comes from the clone's load check.
        img.fillOrigin = 2;
        ContentException e = Assert.Throws<ContentException>(() => Object.Instantiate(canvas.gameObject));
        Assert.Contains("fillOrigin", e.Message, StringComparison.Ordinal);
        Assert.Contains("Hud/Bar", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Graphics_are_listed_for_drawing_bottom_first_skipping_hidden_ones()
    {
        // Front is made first but has the higher sorting order, so creation order alone would give
        // the wrong list.
        Canvas front = MakeCanvas("Front", sortingOrder: 2);
        Canvas back = MakeCanvas("Back");
        Image a = MakeImage("A", back.transform, Vector2.Zero, new Vector2(10, 10));
        Image b = MakeImage("B", a.transform, Vector2.Zero, new Vector2(10, 10));
        Image hidden = MakeImage("Hidden", back.transform, Vector2.Zero, new Vector2(10, 10));
        Text c = MakeRect("C", back.transform, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Text>();
        hidden.gameObject.SetActive(false);
        MakeImage("F", front.transform, Vector2.Zero, new Vector2(10, 10));

        var canvases = new List<Canvas>();
        Canvas.GetCanvasesInDrawOrder(canvases);
        Assert.Equal(new[] { back, front }, canvases);
        var graphics = new List<Graphic>();
        // A parent comes before its child, and siblings follow in child order. F is absent because
        // it belongs to the other canvas.
        back.GetGraphicsInDrawOrder(graphics);
        Assert.Equal(new Graphic[] { a, b, c }, graphics);
    }
}
