namespace Muster.Desktop.Tests;

/// <summary>Edge markers moved out of the interface's areas and apart from each other.</summary>
public sealed class MarkerArrangeTests
{
    private const float W = 960f, H = 540f, S = 40f;

    // Engine pixels, origin bottom left: a leaderboard in the top-right corner, a label top centre, a button top left.
    private static readonly Rect[] s_areas =
    {
        new(860f, 400f, 95f, 130f),
        new(430f, 500f, 100f, 35f),
        new(5f, 500f, 70f, 35f),
    };

    private static bool Covers(Rect r, Vector2 at) =>
        at.X + S * 0.5f > r.xMin && at.X - S * 0.5f < r.xMax && at.Y + S * 0.5f > r.yMin && at.Y - S * 0.5f < r.yMax;

    public static TheoryData<float[]> Layouts => new()
    {
        // One marker under the leaderboard's right edge.
        new[] { W - S, 470f },
        // Under the level label on the top edge.
        new[] { 480f, H - S },
        // In the top-left corner, on the button.
        new[] { S, H - S },
        // Three markers piled on the same spot of the right edge, one of them in the leaderboard.
        new[] { W - S, 300f, W - S, 305f, W - S, 310f, W - S, 420f },
        // A crowd along the top edge across the label.
        new[] { 440f, H - S, 460f, H - S, 480f, H - S, 500f, H - S, 520f, H - S },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Markers_leave_the_interface_areas_and_do_not_overlap_and_stay_on_screen(float[] xy)
    {
        var at = new Vector2[xy.Length / 2];
        for (int i = 0; i < at.Length; i++) at[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        OffscreenMarkers.Arrange(at, W, H, S, s_areas);
        for (int i = 0; i < at.Length; i++)
        {
            foreach (Rect r in s_areas) Assert.False(Covers(r, at[i]), $"marker {i} at {at[i]} covers {r}");
            Assert.InRange(at[i].X, S - 0.01f, W - S + 0.01f);
            Assert.InRange(at[i].Y, S - 0.01f, H - S + 0.01f);
            for (int j = i + 1; j < at.Length; j++)
            {
                Vector2 d = at[j] - at[i];
                Assert.True(MathF.Abs(d.X) >= S - 0.01f || MathF.Abs(d.Y) >= S - 0.01f, $"markers {i} {at[i]} and {j} {at[j]} overlap");
            }
        }
    }

    /// <summary>The portrait screen of a level: buttons and label along the top, the leaderboard, a hint across the width.</summary>
    [Theory]
    [InlineData(40f, 920f, 40f, 690f)]
    [InlineData(40f, 920f)]
    [InlineData(60f, 920f, 40f, 880f)]
    public void Markers_in_a_crowded_top_left_corner_of_a_portrait_screen_find_room(params float[] xy)
    {
        const float w = 540f, h = 960f, s = 40f;
        Rect[] areas =
        {
            new(15f, 889f, 120f, 52f), new(15f, 829f, 120f, 52f), new(190f, 889f, 160f, 52f),
            new(195f, 807f, 150f, 50f), new(365f, 783f, 167f, 122f), new(10f, 735f, 520f, 60f),
        };
        ArrangeClearOf(xy, w, h, s, areas);
    }

    /// <summary>
    /// Arranges markers pointing at the (x, y) pairs of <paramref name="xy"/> around the interface
    /// <paramref name="areas"/> (grown as the drawing grows them for the arrow's reach) and checks
    /// that none covers an area; returns where they went.
    /// </summary>
    private static Vector2[] ArrangeClearOf(float[] xy, float w, float h, float s, Rect[] areas)
    {
        for (int k = 0; k < areas.Length; k++) areas[k] = new Rect(areas[k].x - s * 0.4f, areas[k].y - s * 0.4f, areas[k].width + s * 0.8f, areas[k].height + s * 0.8f);
        var at = new Vector2[xy.Length / 2];
        for (int i = 0; i < at.Length; i++) at[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        OffscreenMarkers.Arrange(at, w, h, s, areas);
        for (int i = 0; i < at.Length; i++)
        {
            foreach (Rect r in areas)
            {
                bool covers = at[i].X + s * 0.5f > r.xMin && at[i].X - s * 0.5f < r.xMax && at[i].Y + s * 0.5f > r.yMin && at[i].Y - s * 0.5f < r.yMax;
                Assert.False(covers, $"marker {i} at {at[i]} covers {r}");
            }
        }
        return at;
    }

    /// <summary>
    /// A 1280 x 720 screen in its landscape layout: Restart and Menu top left, the level label and
    /// the timer side by side top centre, the leaderboard top right, the hint along the bottom.
    /// </summary>
    [Theory]
    [InlineData(500f, 672f, 560f, 672f, 700f, 672f, 760f, 672f)]
    [InlineData(640f, 48f, 600f, 48f, 400f, 48f, 900f, 48f)]
    [InlineData(1232f, 560f, 1232f, 600f, 1232f, 672f)]
    [InlineData(48f, 600f, 48f, 672f, 120f, 672f)]
    public void Markers_on_a_landscape_screen_keep_off_its_panels_and_each_other(params float[] xy)
    {
        const float w = 1280f, h = 720f, s = 48f;
        Rect[] areas =
        {
            new(20f, 625.3f, 160f, 69.3f), new(20f, 545.3f, 160f, 69.3f), new(420f, 625.3f, 213.3f, 69.3f),
            new(646.7f, 626.7f, 200f, 66.7f), new(1045.3f, 482.7f, 224f, 165.3f), new(293.3f, 26.7f, 693.3f, 80f),
        };
        Vector2[] at = ArrangeClearOf(xy, w, h, s, areas);
        for (int i = 0; i < at.Length; i++)
        {
            Assert.InRange(at[i].X, s - 0.01f, w - s + 0.01f);
            Assert.InRange(at[i].Y, s - 0.01f, h - s + 0.01f);
            for (int j = i + 1; j < at.Length; j++)
            {
                Vector2 d = at[j] - at[i];
                Assert.True(MathF.Abs(d.X) >= s - 0.01f || MathF.Abs(d.Y) >= s - 0.01f, $"markers {i} {at[i]} and {j} {at[j]} overlap");
            }
        }
    }

    [Fact]
    public void Markers_clear_of_the_areas_and_of_each_other_stay_where_they_point()
    {
        Vector2[] at = { new(W - S, 200f), new(300f, S), new(S, 250f) };
        Vector2[] before = (Vector2[])at.Clone();
        OffscreenMarkers.Arrange(at, W, H, S, s_areas);
        Assert.Equal(before, at);
    }
}
