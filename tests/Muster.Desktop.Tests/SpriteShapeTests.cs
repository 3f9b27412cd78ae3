namespace Muster.Desktop.Tests;

public sealed class SpriteShapeTests
{
    private static readonly Color s_colour = new(0.2f, 0.6f, 0.4f, 1f);

    private static ShapeList Build(string sprite, float w, float h)
    {
        var shape = new ShapeList();
        SpriteShapes.Build(sprite, w, h, s_colour, shape);
        return shape;
    }

    public static TheoryData<string, float, float> Sprites_and_sizes => new()
    {
        { "", 100f, 40f }, { Sprites.SQUARE, 7f, 300f }, { Sprites.CIRCLE, 160f, 90f }, { Sprites.RING, 200f, 200f },
        { Sprites.KNOB, 90f, 90f }, { Sprites.BADGE, 150f, 40f }, { Sprites.ARROW, 50f, 70f }, { Sprites.ROUNDED, 120f, 60f },
        { Sprites.BADGE, 30f, 30f }, { Sprites.ROUNDED, 3f, 400f },
        { Sprites.CROWN, 60f, 60f }, { Sprites.CROWN, 120f, 40f }, { Sprites.CROWN, 20f, 60f },
        { Sprites.SKULL, 60f, 60f }, { Sprites.SKULL, 90f, 30f },
    };

    /// <summary>The colour painted last at <paramref name="p"/> (what shows there), or null where nothing is painted.</summary>
    private static uint? PaintedAt(ShapeList shape, Vector2 p)
    {
        uint? found = null;
        foreach (Triangle2 t in shape.triangles)
        {
            float d1 = Cross(t.b - t.a, p - t.a), d2 = Cross(t.c - t.b, p - t.b), d3 = Cross(t.a - t.c, p - t.c);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
            if (!(negative && positive)) found = t.colour;
        }
        return found;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Points as fractions of the half sizes: where the mark must show its colour, a dark detail, or nothing.
    [Theory]
    // The crown's three tips, its band, and the gaps between the tips.
    [InlineData(Sprites.CROWN, 0f, 0.7f, "colour")]
    [InlineData(Sprites.CROWN, -0.78f, 0.5f, "colour")]
    [InlineData(Sprites.CROWN, 0.78f, 0.5f, "colour")]
    [InlineData(Sprites.CROWN, 0f, -0.7f, "colour")]
    [InlineData(Sprites.CROWN, -0.42f, 0.5f, "nothing")]
    [InlineData(Sprites.CROWN, 0.42f, 0.5f, "nothing")]
    [InlineData(Sprites.CROWN, 0f, 0.97f, "nothing")]
    // The skull's head and jaw, its dark eyes, and the corners beside the jaw.
    [InlineData(Sprites.SKULL, 0f, 0.7f, "colour")]
    [InlineData(Sprites.SKULL, -0.36f, 0.1f, "dark")]
    [InlineData(Sprites.SKULL, 0.36f, 0.1f, "dark")]
    [InlineData(Sprites.SKULL, 0.3f, -0.8f, "colour")]
    [InlineData(Sprites.SKULL, -0.8f, -0.85f, "nothing")]
    public void Marks_read_as_their_shapes(string sprite, float fx, float fy, string expected)
    {
        ShapeList shape = Build(sprite, 60f, 60f);
        uint? at = PaintedAt(shape, new Vector2(fx * 30f, fy * 30f));
        if (expected == "nothing")
        {
            Assert.Null(at);
            return;
        }
        Assert.NotNull(at);
        // Brightness of the colour shown there, against the sprite's own colour.
        uint c = at!.Value;
        float shown = (c & 0xFF) + ((c >> 8) & 0xFF) + ((c >> 16) & 0xFF);
        uint own = Shading.Pack(s_colour);
        float full = (own & 0xFF) + ((own >> 8) & 0xFF) + ((own >> 16) & 0xFF);
        if (expected == "dark") Assert.True(shown < full * 0.4f, $"{sprite} at ({fx}, {fy}) is not dark: {shown} of {full}");
        else Assert.True(shown >= full * 0.75f, $"{sprite} at ({fx}, {fy}) does not show its colour: {shown} of {full}");
    }

    [Theory]
    [MemberData(nameof(Sprites_and_sizes))]
    public void Every_sprite_stays_inside_its_rectangle(string sprite, float w, float h)
    {
        ShapeList shape = Build(sprite, w, h);
        Assert.True(shape.Count > 0);
        foreach (Triangle2 t in shape.triangles)
        {
            foreach (Vector2 p in new[] { t.a, t.b, t.c })
            {
                Assert.InRange(p.X, -w / 2 - 1e-3f, w / 2 + 1e-3f);
                Assert.InRange(p.Y, -h / 2 - 1e-3f, h / 2 + 1e-3f);
            }
        }
    }

    [Theory]
    [InlineData(Sprites.SQUARE, 100f, 40f, 4000f)]
    [InlineData(Sprites.CIRCLE, 160f, 90f, MathF.PI * 80f * 45f)]
    // Corners rounded by a fifth of the smaller side: the rectangle less four corner cut-outs of (4 - pi) r^2 / 4.
    [InlineData(Sprites.ROUNDED, 120f, 60f, 120f * 60f - (4f - MathF.PI) * 12f * 12f)]
    public void Flat_sprites_cover_their_area(string sprite, float w, float h, float expected)
    {
        // Curves are polygons: a little less than the true area, never more.
        float area = Area.Of(Build(sprite, w, h));
        Assert.InRange(area, expected * 0.985f, expected * 1.0001f);
    }

    [Fact]
    public void A_ring_is_a_band_over_a_faint_disc()
    {
        ShapeList ring = Build(Sprites.RING, 200f, 200f);
        uint solid = Shading.Pack(s_colour);
        float band = Area.Of(ring, t => t.colour == solid);
        float fill = Area.Of(ring, t => t.colour != solid);
        float thickness = 200f * SpriteShapes.RING_THICKNESS;
        Assert.InRange(band, MathF.PI * (100f * 100f - (100f - thickness) * (100f - thickness)) * 0.98f, MathF.PI * (100f * 100f - (100f - thickness) * (100f - thickness)) * 1.001f);
        Assert.InRange(fill, MathF.PI * (100f - thickness) * (100f - thickness) * 0.98f, MathF.PI * (100f - thickness) * (100f - thickness) * 1.001f);
        Color faint = s_colour;
        faint.a *= SpriteShapes.RING_FILL_ALPHA;
        Assert.All(ring.triangles.ToArray(), t => Assert.True(t.colour == solid || t.colour == Shading.Pack(faint)));
    }

    [Fact]
    public void The_arrow_points_up()
    {
        ShapeList arrow = Build(Sprites.ARROW, 50f, 70f);
        float top = 0f, bottom = 0f;
        foreach (Triangle2 t in arrow.triangles)
        {
            float width = MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)) - MathF.Min(t.a.X, MathF.Min(t.b.X, t.c.X));
            float y = (t.a.Y + t.b.Y + t.c.Y) / 3f;
            if (y > 0f) top = MathF.Max(top, width);
            else bottom = MathF.Max(bottom, width);
        }
        // The head's full width is above the middle, only the narrow shaft below it.
        Assert.Equal(50f, top, 1e-3f);
        Assert.InRange(bottom, 1f, 25f);
        Assert.Equal(35f, arrow.triangles.ToArray().Max(t => MathF.Max(t.a.Y, MathF.Max(t.b.Y, t.c.Y))), 1e-3f);
    }

    /// <summary>
    /// Pie fills of a 2 x 2 square around the origin: the share of each quarter kept, listed as
    /// top right, top left, bottom left, bottom right. Angles are anticlockwise from +x; negative
    /// sweeps go clockwise.
    /// </summary>
    [Theory]
    [InlineData(90f, -90f, 1f, 0f, 0f, 0f)]       // a quarter from the top, clockwise
    [InlineData(90f, 90f, 0f, 1f, 0f, 0f)]        // a quarter from the top, anticlockwise
    [InlineData(270f, -270f, 1f, 1f, 1f, 0f)]     // three quarters from the bottom, clockwise
    [InlineData(0f, 45f, 0.5f, 0f, 0f, 0f)]       // an eighth from the right: half of the top-right quarter
    [InlineData(180f, -180f, 1f, 1f, 0f, 0f)]     // half from the left, clockwise: over the top
    [InlineData(0f, 360f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void A_wedge_keeps_the_right_quarters(float start, float sweep, float topRight, float topLeft, float bottomLeft, float bottomRight)
    {
        ShapeList square = Build(Sprites.SQUARE, 2f, 2f);
        var kept = new ShapeList();
        FillClip.ToWedge(square, Vector2.Zero, start, sweep, kept);
        Assert.Equal(topRight, Area.InQuadrant(kept, 1, 1), 1e-3f);
        Assert.Equal(topLeft, Area.InQuadrant(kept, -1, 1), 1e-3f);
        Assert.Equal(bottomLeft, Area.InQuadrant(kept, -1, -1), 1e-3f);
        Assert.Equal(bottomRight, Area.InQuadrant(kept, 1, -1), 1e-3f);
    }

    [Fact]
    public void A_wedge_of_a_circle_keeps_its_share_of_the_area()
    {
        ShapeList circle = Build(Sprites.CIRCLE, 100f, 100f);
        float whole = Area.Of(circle);
        var kept = new ShapeList();
        FillClip.ToWedge(circle, Vector2.Zero, 270f, -360f * 0.37f, kept);
        Assert.Equal(0.37f, Area.Of(kept) / whole, 3e-3f);
        // Clipping keeps each triangle's colour.
        Assert.All(kept.triangles.ToArray(), t => Assert.Equal(Shading.Pack(s_colour), t.colour));
    }

    [Fact]
    public void A_bar_fill_keeps_only_what_lies_in_its_rectangle()
    {
        ShapeList badge = Build(Sprites.BADGE, 200f, 40f);
        var left = new ShapeList();
        FillClip.ToRectangle(badge, new Vector2(-100f, -20f), new Vector2(-100f + 200f * 0.3f, 20f), left);
        foreach (Triangle2 t in left.triangles) Assert.True(MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)) <= -40f + 1e-3f);
        // A pill's left 30 %: the rounded end (half a disc of radius 20) and a 40 x 40 straight piece, drawn in two layers.
        float outer = Area.Of(left, t => t.colour == Shading.Pack(s_colour, 0.78f));
        Assert.InRange(outer, (MathF.PI * 200f + 40f * 40f) * 0.985f, (MathF.PI * 200f + 40f * 40f) * 1.0001f);
    }
}
