/*
 * Checks the shared unit meshes that boxes, balls, capsules and flat shapes are drawn from, and
 * the two choices made before drawing one: how much detail it needs and how large a capsule's caps
 * are. The tests read the raw positions, normals and indices and work out size, winding and
 * roundness from them. Triangles count as fronts by the direction of the cross product of their
 * edges, so the order of the indices matters as much as the points.
 */
namespace Muster.Desktop.Tests;

public sealed class SolidGeometryTests
{
    public static TheoryData<MeshShape, int, float> Solids()
    {
        var data = new TheoryData<MeshShape, int, float>();
        foreach (MeshShape shape in Enum.GetValues<MeshShape>())
        {
            // Every shape is tried at every level with one cap share; the two rows after the loop
            // add the extremes for capsules, caps that fill the whole height at the coarsest level
            // and very thin ones at level 3.
            for (int level = 0; level < SolidGeometry.LEVELS; level++) data.Add(shape, level, 0.25f);
        }
        data.Add(MeshShape.Capsule, 0, 0.5f);
        data.Add(MeshShape.Capsule, 3, 0.05f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_fills_the_unit_box_with_unit_normals_and_fronts_facing_out(MeshShape shape, int level, float capShare)
    {
        UnitSolid solid = SolidGeometry.For(shape, level, capShare);
        Assert.Equal(0, solid.indexCount % 3);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < solid.vertexCount; i++)
        {
            min = Vector3.Min(min, solid.positions[i]);
            max = Vector3.Max(max, solid.positions[i]);
            Assert.Equal(1f, solid.normals[i].Length(), 1e-4f);
        }
        // Flat shapes have no thickness across their face. Round ones are polygons inside their
        // circle: they reach it at their corners, at least cos(180 / segments) of the way across.
        Vector3 extent = shape switch { MeshShape.Quad => new(1f, 1f, 0f), MeshShape.Plane => new(1f, 0f, 1f), _ => Vector3.One };
        Vector3 span = max - min;
        Assert.True(span.X <= extent.X + 1e-4f && span.Y <= extent.Y + 1e-4f && span.Z <= extent.Z + 1e-4f, $"{shape} spans {span}");
        Assert.Equal(extent.X, span.X, 1e-4f);
        Assert.Equal(extent.Y, span.Y, 1e-4f);
        // Only Z is given slack: cos 30° is about 0.866, the reach of a ring with six segments. X
        // and Y must span the full box, so a ring needs corners at both ends of the X axis.
        Assert.InRange(span.Z, extent.Z * MathF.Cos(MathF.PI / 6f) - 1e-4f, extent.Z + 1e-4f);
        Assert.True(MathF.Abs(min.X + max.X) < 1e-4f && MathF.Abs(min.Y + max.Y) < 1e-4f, $"{shape} is centred");
        // A flat shape's triangles lie in a plane through the centre, so the test below would give
        // zero for them. Their two sides have a test of their own.
        if (shape is MeshShape.Quad or MeshShape.Plane) return;
        // Every solid is convex around its centre: a front that faces out points away from it.
        for (int k = 0; k < solid.indexCount; k += 3)
        {
            Vector3 a = solid.positions[solid.indices[k]], b = solid.positions[solid.indices[k + 1]], c = solid.positions[solid.indices[k + 2]];
            Vector3 front = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no front, and its cross product is too close to zero to
            // have a meaningful sign.
            if (front.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(front, (a + b + c) / 3f) > 0f, $"{shape} level {level}: triangle {k / 3} faces in");
        }
    }

    [Theory]
    [InlineData(MeshShape.Quad)]
    [InlineData(MeshShape.Plane)]
    public void Flat_solids_have_a_front_on_each_side(MeshShape shape)
    {
        UnitSolid solid = SolidGeometry.For(shape, 0);
        Vector3 normal = solid.normals[0];
        int up = 0, down = 0;
        for (int k = 0; k < solid.indexCount; k += 3)
        {
            Vector3 a = solid.positions[solid.indices[k]];
            // Positive when the triangle's front looks the same way as the first vertex's normal,
            // negative when it looks the opposite way. Equal counts mean the shape can be seen
            // from both sides.
            float d = Vector3.Dot(Vector3.Cross(solid.positions[solid.indices[k + 1]] - a, solid.positions[solid.indices[k + 2]] - a), normal);
            if (d > 0f) up++;
            else if (d < 0f) down++;
        }
        Assert.Equal(up, down);
        // Without this, a mesh with no triangles would pass as 0 equal to 0.
        Assert.True(up > 0);
    }

    [Fact]
    public void A_capsule_keeps_round_caps_at_its_own_proportions()
    {
        // Radius 0.5 and height 2 (the default capsule): each cap is a quarter of the height.
        Assert.Equal(0.25f, SolidGeometry.CapShare(new Vector3(1f, 2f, 1f)), 1e-6f);
        // A radius of 1.5 on a height of 1 would ask for caps of 1.5 each; the share stops at 0.5,
        // where the two caps meet in the middle.
        Assert.Equal(0.5f, SolidGeometry.CapShare(new Vector3(3f, 1f, 3f)));
        UnitSolid capsule = SolidGeometry.For(MeshShape.Capsule, 2, 0.25f);
        // Scaled to 1 x 2 x 1, every point of the top cap is 0.5 from the top cap's centre (y 0.5 in unit space, 1 once scaled).
        int onCap = 0;
        foreach (Vector3 p in capsule.positions)
        {
            // With a cap share of 0.25 the top cap starts at y 0.25, which doubles to 0.5, the
            // centre the distances are measured from. The small margin keeps the cap's lowest ring
            // in the check despite rounding.
            if (p.Y < 0.25f - 1e-5f) continue;
            var scaled = new Vector3(p.X, p.Y * 2f, p.Z);
            Assert.Equal(0.5f, Vector3.Distance(scaled, new Vector3(0f, 0.5f, 0f)), 1e-4f);
            onCap++;
        }
        Assert.True(onCap > 0);
        // Built once per proportion, not every frame.
        Assert.Same(capsule, SolidGeometry.For(MeshShape.Capsule, 2, 0.251f));
    }

    [Fact]
    public void Larger_parts_on_screen_get_more_detail()
    {
        int previous = -1;
        int previousSegments = 0;
        foreach (float pixels in new[] { 0f, 4f, 12f, 30f, 80f, 400f })
        {
            int level = SolidGeometry.LevelFor(pixels);
            // The lower bound is the level found for the size before, so the level may stay or
            // rise but not drop as the part grows.
            Assert.InRange(level, Math.Max(previous, 0), SolidGeometry.LEVELS - 1);
            // This is the vertex count, used as the measure of detail: a higher level must not
            // have fewer vertices.
            int segments = SolidGeometry.For(MeshShape.Sphere, level).vertexCount;
            Assert.True(segments >= previousSegments);
            previous = level;
            previousSegments = segments;
        }
        Assert.Equal(0, SolidGeometry.LevelFor(0f));
        Assert.Equal(SolidGeometry.LEVELS - 1, SolidGeometry.LevelFor(400f));
    }
}
