namespace Muster.Desktop.Tests;

/// <summary>
/// The floor's props are kept in pieces by patches of floor, and a frame writes only the pieces
/// its view may see: nothing the camera sees is left out, and a view of part of a large arena
/// leaves most of the props out.
/// </summary>
public sealed class GroundCullTests : WorldTest
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float far)
    {
        var go = new GameObject("Camera");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        Camera camera = go.AddComponent<Camera>();
        camera.farClipPlane = far;
        return camera;
    }

    /// <summary>A triangle at least partly on screen: a corner, or the middle, projects into the view.</summary>
    private static bool Seen(Camera camera, (Vector3 a, Vector3 b, Vector3 c) t)
    {
        foreach (Vector3 p in new[] { t.a, t.b, t.c, (t.a + t.b + t.c) / 3f })
        {
            Vector3 v = camera.WorldToViewportPoint(p);
            if (v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f && v.Z >= camera.nearClipPlane && v.Z <= camera.farClipPlane) return true;
        }
        return false;
    }

    public static TheoryData<string, Vector3, Vector3, float, double> Views => new()
    {
        // Close over the crowd of a large arena, as the follow camera plays: most patches are off screen.
        { "close, slanted", new Vector3(20f, 18f, -30f), new Vector3(50f, 0f, 0f), 200f, 0.5 },
        { "close, straight down", new Vector3(-40f, 25f, 40f), new Vector3(90f, 0f, 0f), 200f, 0.6 },
        // The whole arena in view: every piece stays.
        { "all of it", new Vector3(0f, 260f, 0f), new Vector3(90f, 0f, 0f), 400f, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Props_in_view_are_written_and_most_out_of_view_are_not(string view, Vector3 position, Vector3 euler, float far, double leastSkippedShare)
    {
        var ground = new GroundPass();
        var floor = new Bounds(new Vector3(0f, 0f, 0f), new Vector3(170f, 0.02f, 170f));
        ground.Prepare(floor, new Color(0.4f, 0.7f, 0.3f, 1f));
        Camera camera = MakeCamera(position, euler, far);
        ViewFrustum frustum = ViewFrustum.From(camera.worldToCameraMatrix * camera.projectionMatrix);

        int all = 0, skipped = 0, seenButSkipped = 0;
        for (int p = 0; p < ground.pieceCount; p++)
        {
            bool written = ground.InView(p, frustum);
            foreach ((Vector3 a, Vector3 b, Vector3 c) t in ground.Triangles(p))
            {
                all++;
                if (written) continue;
                skipped++;
                if (Seen(camera, t)) seenButSkipped++;
            }
        }

        Assert.True(seenButSkipped == 0, $"{view}: {seenButSkipped} triangles on screen were left out");
        Assert.True(skipped >= leastSkippedShare * all, $"{view}: {skipped} of {all} triangles left out, fewer than {leastSkippedShare:P0}");
        if (leastSkippedShare == 0.0) Assert.Equal(0, skipped);
        Assert.True(ground.pieceCount > 100, $"{ground.pieceCount} pieces: the props are not kept by patches");
    }
}
