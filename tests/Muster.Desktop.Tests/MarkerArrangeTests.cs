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

    [Fact]
    public void Markers_clear_of_the_areas_and_of_each_other_stay_where_they_point()
    {
        Vector2[] at = { new(W - S, 200f), new(300f, S), new(S, 250f) };
        Vector2[] before = (Vector2[])at.Clone();
        OffscreenMarkers.Arrange(at, W, H, S, s_areas);
        Assert.Equal(before, at);
    }
}
