/*
 * Compares the renderer's own maths with independent references. The frustum tests build a
 * ViewFrustum from a camera's matrices and hold its answers against the camera's viewport
 * projection, first for points and then for balls. The normals test holds MeshPass's result
 * against a full matrix inversion. Random inputs come from fixed seeds, so a failing case repeats
 * on the next run.
 */
namespace Muster.Desktop.Tests;

/// <summary>The renderer's view of the camera checked against the camera's own projection.</summary>
public sealed class ProjectionTests : WorldTest
{
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Camera");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        Camera camera = go.AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.orthographicSize = 8f;
        // The far plane at 80 lies within the depths sampled below, -20 to 100, so points fall on
        // both sides of it.
        camera.farClipPlane = 80f;
        return camera;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 50f, 30f, 0f)]
    [InlineData(false, -20f, 200f, 10f)]
    [InlineData(true, 90f, 0f, 0f)]
    [InlineData(true, 35f, -45f, 0f)]
    public void The_frustum_holds_exactly_the_points_the_camera_projects_onto_the_screen(bool orthographic, float pitch, float yaw, float roll)
    {
        Camera camera = MakeCamera(orthographic, new Vector3(1f, 12f, -10f), new Vector3(pitch, yaw, roll));
        // Vectors are rows here, so the view matrix comes first and the projection second;
        // swapping them would give a different frustum.
        ViewFrustum frustum = ViewFrustum.From(camera.worldToCameraMatrix * camera.projectionMatrix);
        var random = new System.Random(7);
        int inside = 0, outside = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Points around the view: a little beyond each edge, behind the camera and past the far plane.
            Vector3 p = camera.ViewportToWorldPoint(new Vector3(random.NextSingle() * 2f - 0.5f, random.NextSingle() * 2f - 0.5f, random.NextSingle() * 120f - 20f));
            Vector3 v = camera.WorldToViewportPoint(p);
            // Viewport x and y run from 0 to 1 across the screen, while z is the depth in world
            // units and so compares directly with the clip planes.
            bool seen = v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f && v.Z >= camera.nearClipPlane && v.Z <= camera.farClipPlane;
            // Points right on an edge may go either way.
            float edge = MathF.Min(MathF.Min(MathF.Abs(v.X), MathF.Abs(v.X - 1f)), MathF.Min(MathF.Abs(v.Y), MathF.Abs(v.Y - 1f)));
            // Rounding can tip a point within 0.001 of a screen edge to either side, so such
            // points are not compared.
            if (edge < 1e-3f) continue;
            Assert.True(seen == frustum.Intersects(p, 0f), $"{p} (viewport {v}) seen {seen}");
            if (seen) inside++;
            else outside++;
        }
        // Guards against an empty pass: agreement means little unless many points land on each
        // side.
        Assert.True(inside > 200 && outside > 200, $"{inside} points inside and {outside} outside");
    }

    [Fact]
    public void A_ball_across_an_edge_counts_as_seen_and_one_wholly_behind_does_not()
    {
        Camera camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        ViewFrustum frustum = ViewFrustum.From(camera.worldToCameraMatrix * camera.projectionMatrix);
        // Viewport x of 1.05 is just past the right edge at depth 10, so the bare point is out
        // while a ball of radius 1 reaches back in.
        Vector3 edge = camera.ViewportToWorldPoint(new Vector3(1.05f, 0.5f, 10f));
        Assert.False(frustum.Intersects(edge, 0f));
        Assert.True(frustum.Intersects(edge, 1f));
        // The camera sits at the origin looking along +z. A ball centred at z = -5 reaches z = -1
        // with radius 4, still behind, but z = 1 with radius 6.
        Assert.False(frustum.Intersects(new Vector3(0f, 0f, -5f), 4f));
        Assert.True(frustum.Intersects(new Vector3(0f, 0f, -5f), 6f));
    }

    [Fact]
    public void Part_normals_match_the_inverse_transpose_of_the_part_in_its_object()
    {
        var random = new System.Random(3);
        var go = new GameObject("Holder");
        for (int i = 0; i < 200; i++)
        {
            go.transform.localScale = new Vector3(Scale(random), Scale(random), Scale(random));
            go.transform.rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var part = new MeshPart(MeshShape.Capsule, new Vector3(1f, 2f, 3f),
                Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)),
                new Vector3(Scale(random), Scale(random), Scale(random)));
            // The part's own matrix applies first, then the object's, again in row-vector order.
            Matrix4x4 full = part.matrix * go.transform.localToWorldMatrix;
            Assert.True(Matrix4x4.Invert(full, out Matrix4x4 inverse));
            Matrix4x4 expected = Matrix4x4.Transpose(inverse);
            Matrix4x4 actual = MeshPass.NormalMatrix(part, MeshPass.WorldNormals(go.transform));
            var n = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Both results are normalized because only direction matters: the two matrices may
            // differ by a positive factor, but a flipped normal fails.
            Vector3 want = Vector3.Normalize(Vector3.TransformNormal(n, expected));
            Vector3 got = Vector3.Normalize(Vector3.TransformNormal(n, actual));
            Assert.True(Vector3.Distance(want, got) < 1e-3f, $"case {i}: {got} instead of {want}");
        }
    }

    /// <summary>
    /// Sizes run from 0.2 to 2.7 and about one in four is negative, which covers mirrored parts.
    /// Zero cannot occur, so the inversion above has a matrix it can invert.
    /// </summary>
    private static float Scale(System.Random random) => (random.NextSingle() * 2.5f + 0.2f) * (random.Next(4) == 0 ? -1f : 1f);
}
