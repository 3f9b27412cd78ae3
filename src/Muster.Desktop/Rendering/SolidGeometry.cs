using System;
using System.Collections.Generic;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// One simple solid as an indexed triangle list in the unit space of a mesh part: it fills the
/// box from -0.5 to 0.5 the way <see cref="MeshShape"/> says. Normals are the true surface normals
/// in that space, so the part's inverse-transpose matrix carries them through any scale.
/// </summary>
internal sealed class UnitSolid
{
    public UnitSolid(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        this.positions = positions;
        this.normals = normals;
        this.indices = indices;
    }

    public readonly Vector3[] positions;
    public readonly Vector3[] normals;
    public readonly ushort[] indices;

    public int vertexCount => positions.Length;

    public int indexCount => indices.Length;
}

/// <summary>
/// Builds each solid once and hands the same arrays out every frame. Capsules depend on how tall
/// they are against their width (the caps stay round), so they are kept per rounded proportion.
/// Tessellation is coarse on purpose: soldiers are small seen from above, and hundreds are drawn.
/// </summary>
internal static class SolidGeometry
{
    /// <summary>Segments around curved solids.</summary>
    public const int SEGMENTS = 12;

    /// <summary>Rings from pole to pole of a sphere.</summary>
    public const int SPHERE_RINGS = 8;

    /// <summary>Rings on each capsule cap.</summary>
    public const int CAP_RINGS = 3;

    /// <summary>Capsule proportions are rounded to this many steps per unit of cap share.</summary>
    private const int CAPSULE_STEPS = 64;

    private static readonly UnitSolid s_box = BuildBox();
    private static readonly UnitSolid s_cylinder = BuildCylinder();
    private static readonly UnitSolid s_sphere = BuildSphere();
    private static readonly UnitSolid s_cone = BuildCone();
    private static readonly UnitSolid s_quad = BuildQuad();
    private static readonly UnitSolid s_plane = BuildPlane();
    private static readonly Dictionary<int, UnitSolid> s_capsules = new();

    /// <summary>
    /// The solid for a shape. <paramref name="capShare"/> is, for a capsule only, the height of
    /// one cap as a share of the whole height (0.5 makes a ball); other shapes ignore it.
    /// </summary>
    public static UnitSolid For(MeshShape shape, float capShare = 0.25f) => shape switch
    {
        MeshShape.Box => s_box,
        MeshShape.Cylinder => s_cylinder,
        MeshShape.Sphere => s_sphere,
        MeshShape.Capsule => Capsule(capShare),
        MeshShape.Cone => s_cone,
        MeshShape.Quad => s_quad,
        MeshShape.Plane => s_plane,
        _ => s_box,
    };

    /// <summary>The cap share of a capsule whose full size, after every scale, is <paramref name="size"/>.</summary>
    public static float CapShare(Vector3 size)
    {
        float height = MathF.Abs(size.Y);
        float radius = 0.5f * MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        if (!(height > 1e-6f)) return 0.5f;
        return Math.Clamp(radius / height, 1f / CAPSULE_STEPS, 0.5f);
    }

    private static UnitSolid Capsule(float capShare)
    {
        int key = Math.Clamp((int)MathF.Round(capShare * CAPSULE_STEPS), 1, CAPSULE_STEPS / 2);
        lock (s_capsules)
        {
            if (!s_capsules.TryGetValue(key, out UnitSolid? solid))
            {
                solid = BuildCapsule(key / (float)CAPSULE_STEPS);
                s_capsules.Add(key, solid);
            }
            return solid;
        }
    }

    // ------------------------------------------------------------------ builders

    private sealed class Builder
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<ushort> indices = new();

        public int Add(Vector3 p, Vector3 n)
        {
            positions.Add(p);
            normals.Add(Vector3.Normalize(n));
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing up or down.</summary>
        public void Disc(float y, bool up)
        {
            var n = new Vector3(0f, up ? 1f : -1f, 0f);
            int centre = Add(new Vector3(0f, y, 0f), n);
            int first = positions.Count;
            for (int i = 0; i < SEGMENTS; i++) Add(Around(i, 0.5f, y), n);
            for (int i = 0; i < SEGMENTS; i++) Triangle(centre, first + i, first + (i + 1) % SEGMENTS);
        }

        public UnitSolid Build() => new(positions.ToArray(), normals.ToArray(), indices.ToArray());
    }

    private static Vector3 Around(int i, float radius, float y)
    {
        float a = i * MathF.Tau / SEGMENTS;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static UnitSolid BuildBox()
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in axes)
        {
            // Two axes across the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n);
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n);
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n);
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n);
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    private static UnitSolid BuildCylinder()
    {
        var b = new Builder();
        int first = b.positions.Count;
        for (int i = 0; i <= SEGMENTS; i++)
        {
            Vector3 lo = Around(i, 0.5f, -0.5f);
            Vector3 n = new(lo.X, 0f, lo.Z);
            b.Add(lo, n);
            b.Add(new Vector3(lo.X, 0.5f, lo.Z), n);
        }
        for (int i = 0; i < SEGMENTS; i++)
        {
            int a = first + i * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        b.Disc(0.5f, true);
        b.Disc(-0.5f, false);
        return b.Build();
    }

    private static UnitSolid BuildSphere()
    {
        var b = new Builder();
        for (int r = 0; r <= SPHERE_RINGS; r++)
        {
            float phi = r * MathF.PI / SPHERE_RINGS;
            float y = MathF.Cos(phi) * 0.5f;
            float ring = MathF.Sin(phi) * 0.5f;
            for (int i = 0; i <= SEGMENTS; i++)
            {
                Vector3 p = Around(i, ring, y);
                b.Add(p, r == 0 ? Vector3.UnitY : r == SPHERE_RINGS ? -Vector3.UnitY : p);
            }
        }
        Grid(b, 0, SPHERE_RINGS);
        return b.Build();
    }

    /// <summary>Joins rows of SEGMENTS + 1 vertices, starting at vertex <paramref name="start"/>, into bands.</summary>
    private static void Grid(Builder b, int start, int bands)
    {
        int row = SEGMENTS + 1;
        for (int r = 0; r < bands; r++)
        {
            for (int i = 0; i < SEGMENTS; i++)
            {
                int a = start + r * row + i;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }
    }

    private static UnitSolid BuildCone()
    {
        var b = new Builder();
        // Slant normal of a cone of radius 0.5 and height 1: (cos, 0.5, sin).
        for (int i = 0; i < SEGMENTS; i++)
        {
            Vector3 p0 = Around(i, 0.5f, -0.5f);
            Vector3 p1 = Around(i + 1, 0.5f, -0.5f);
            float mid = (i + 0.5f) * MathF.Tau / SEGMENTS;
            int a = b.Add(p0, new Vector3(p0.X * 2f, 0.5f, p0.Z * 2f));
            int c = b.Add(p1, new Vector3(p1.X * 2f, 0.5f, p1.Z * 2f));
            int apex = b.Add(new Vector3(0f, 0.5f, 0f), new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            b.Triangle(a, c, apex);
        }
        b.Disc(-0.5f, false);
        return b.Build();
    }

    /// <summary>A capsule in unit space whose caps each take <paramref name="cap"/> of the height.</summary>
    private static UnitSolid BuildCapsule(float cap)
    {
        var b = new Builder();
        float top = 0.5f - cap;
        // Rows from the top pole down to the bottom pole; the two cap equators are separate rows so the side is a straight band.
        int rows = 0;
        for (int r = 0; r <= CAP_RINGS; r++)
        {
            AddCapRow(b, r * (MathF.PI * 0.5f) / CAP_RINGS, top, cap);
            rows++;
        }
        for (int r = 0; r <= CAP_RINGS; r++)
        {
            AddCapRow(b, MathF.PI * 0.5f + r * (MathF.PI * 0.5f) / CAP_RINGS, -top, cap);
            rows++;
        }
        Grid(b, 0, rows - 1);
        return b.Build();
    }

    private static void AddCapRow(Builder b, float phi, float centreY, float cap)
    {
        float ring = MathF.Sin(phi) * 0.5f;
        float y = centreY + MathF.Cos(phi) * cap;
        for (int i = 0; i <= SEGMENTS; i++)
        {
            Vector3 p = Around(i, ring, y);
            // The cap is an ellipsoid in unit space (0.5 across, cap high): its normal is the gradient.
            Vector3 n = new(p.X / 0.25f, (y - centreY) / (cap * cap), p.Z / 0.25f);
            if (n.LengthSquared() < 1e-12f) n = centreY > 0f ? Vector3.UnitY : -Vector3.UnitY;
            b.Add(p, n);
        }
    }

    private static UnitSolid BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int a = b.Add(new Vector3(-0.5f, -0.5f, 0f), n);
        int c = b.Add(new Vector3(0.5f, -0.5f, 0f), n);
        int d = b.Add(new Vector3(0.5f, 0.5f, 0f), n);
        int e = b.Add(new Vector3(-0.5f, 0.5f, 0f), n);
        b.Quad(a, c, d, e);
        return b.Build();
    }

    private static UnitSolid BuildPlane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int a = b.Add(new Vector3(-0.5f, 0f, -0.5f), n);
        int c = b.Add(new Vector3(0.5f, 0f, -0.5f), n);
        int d = b.Add(new Vector3(0.5f, 0f, 0.5f), n);
        int e = b.Add(new Vector3(-0.5f, 0f, 0.5f), n);
        b.Quad(a, c, d, e);
        return b.Build();
    }
}
