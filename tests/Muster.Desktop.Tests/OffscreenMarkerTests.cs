namespace Muster.Desktop.Tests;

public sealed class OffscreenMarkerTests
{
    private const float W = 540f, H = 960f, M = 40f;

    [Theory]
    [InlineData(270f, 480f, 5f)]
    [InlineData(0f, 0f, 5f)]
    [InlineData(540f, 960f, 0.5f)]
    public void A_target_on_screen_gets_no_edge_marker(float x, float y, float z)
    {
        Assert.False(OffscreenMarkers.TryPlaceMarker(new Vector3(x, y, z), W, H, M, out _, out _));
    }

    /// <summary>Screen point and depth of the target; where the marker sits and the way it points.</summary>
    [Theory]
    [InlineData(2000f, 480f, 10f, 500f, 480f, 1f, 0f)]          // off to the right, level with the centre
    [InlineData(270f, 5000f, 10f, 270f, 920f, 0f, 1f)]          // straight above
    [InlineData(-730f, 1480f, 10f, 40f, 710f, -0.707107f, 0.707107f)] // up and to the left: the corner line, held at the side edge
    [InlineData(1000f, 480f, -3f, 40f, 480f, -1f, 0f)]          // behind: the projection mirrors it, the marker points back the other way
    [InlineData(270f, 480f, -3f, 270f, 40f, 0f, -1f)]           // right behind the camera: point down
    public void A_target_off_screen_is_marked_on_the_line_from_the_centre(float x, float y, float z, float ax, float ay, float dx, float dy)
    {
        Assert.True(OffscreenMarkers.TryPlaceMarker(new Vector3(x, y, z), W, H, M, out Vector2 at, out Vector2 direction));
        Assert.Equal(ax, at.X, 1e-2f);
        Assert.Equal(ay, at.Y, 1e-2f);
        Assert.Equal(dx, direction.X, 1e-4f);
        Assert.Equal(dy, direction.Y, 1e-4f);
        // Always inside the screen by the margin.
        Assert.InRange(at.X, M - 1e-3f, W - M + 1e-3f);
        Assert.InRange(at.Y, M - 1e-3f, H - M + 1e-3f);
    }

    [Fact]
    public void A_target_that_projects_to_nothing_still_gets_a_marker_on_screen()
    {
        Assert.True(OffscreenMarkers.TryPlaceMarker(new Vector3(float.NaN, float.PositiveInfinity, -1f), W, H, M, out Vector2 at, out Vector2 direction));
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y));
        Assert.Equal(1f, direction.Length(), 1e-4f);
    }
}
