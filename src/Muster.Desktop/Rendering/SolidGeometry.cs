using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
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
/// Builds each solid once per level of detail and hands the same arrays out every frame. Curved
/// solids come in <see cref="LEVELS"/> levels, picked by how large the part is on screen: soldiers
/// seen from above are a few dozen pixels tall and hundreds are drawn, so small parts get few
/// segments and close-ups get smooth ones. Capsules depend on how tall they are against their
/// width (the caps stay round), so they are kept per rounded proportion as well.
/// </summary>
internal static class SolidGeometry
{
    /// <summary>Number of detail levels of curved solids.</summary>
    public const int LEVELS = 4;

    /// <summary>Segments around curved solids, per level.</summary>
    private static readonly int[] s_segments = { 6, 8, 12, 20 };

    /// <summary>Rings from pole to pole of a sphere, per level.</summary>
    private static readonly int[] s_sphereRings = { 4, 6, 8, 12 };

    /// <summary>Rings on each capsule cap, per level.</summary>
    private static readonly int[] s_capRings = { 1, 2, 3, 4 };

    /// <summary>Largest on-screen radius, in pixels, drawn at each level but the last.</summary>
    private static readonly float[] s_levelRadius = { 9f, 18f, 48f };

    /// <summary>Capsule proportions are rounded to this many steps per unit of cap share.</summary>
    private const int CAPSULE_STEPS = 64;

    private static readonly UnitSolid s_box = BuildBox();
    private static readonly UnitSolid s_quad = BuildQuad();
    private static readonly UnitSolid s_plane = BuildPlane();
    private static readonly UnitSolid[] s_cylinder = PerLevel(BuildCylinder);
    private static readonly UnitSolid[] s_sphere = PerLevel(BuildSphere);
    private static readonly UnitSolid[] s_cone = PerLevel(BuildCone);
    private static readonly UnitSolid?[] s_capsules = new UnitSolid?[LEVELS * (CAPSULE_STEPS / 2 + 1)];
    private static readonly object s_capsuleLock = new();

    private static UnitSolid[] PerLevel(Func<int, UnitSolid> build)
    {
        var levels = new UnitSolid[LEVELS];
        for (int i = 0; i < LEVELS; i++) levels[i] = build(i);
        return levels;
    }

    /// <summary>The level of detail for a part whose radius on screen is <paramref name="pixels"/>.</summary>
    public static int LevelFor(float pixels)
    {
        for (int i = 0; i < s_levelRadius.Length; i++)
        {
            if (!(pixels > s_levelRadius[i])) return i;
        }
        return LEVELS - 1;
    }

    /// <summary>
    /// The solid for a shape at a level of detail. <paramref name="capShare"/> is, for a capsule
    /// only, the height of one cap as a share of the whole height (0.5 makes a ball); other shapes
    /// ignore it.
    /// </summary>
    public static UnitSolid For(MeshShape shape, int level, float capShare = 0.25f)
    {
        level = Math.Clamp(level, 0, LEVELS - 1);
        return shape switch
        {
            MeshShape.Cylinder => s_cylinder[level],
            MeshShape.Sphere => s_sphere[level],
            MeshShape.Capsule => Capsule(level, capShare),
            MeshShape.Cone => s_cone[level],
            MeshShape.Quad => s_quad,
            MeshShape.Plane => s_plane,
            _ => s_box,
        };
    }

    /// <summary>The cap share of a capsule whose full size, after every scale, is <paramref name="size"/>.</summary>
    public static float CapShare(Vector3 size)
    {
        float height = MathF.Abs(size.Y);
        float radius = 0.5f * MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        if (!(height > 1e-6f)) return 0.5f;
        return Math.Clamp(radius / height, 1f / CAPSULE_STEPS, 0.5f);
    }

    private static UnitSolid Capsule(int level, float capShare)
    {
        int step = Math.Clamp((int)MathF.Round(capShare * CAPSULE_STEPS), 1, CAPSULE_STEPS / 2);
        int key = level * (CAPSULE_STEPS / 2 + 1) + step;
        UnitSolid? solid = Volatile.Read(ref s_capsules[key]);
        if (solid is not null) return solid;
        // Scenes may be built on a loading thread; build each proportion once.
        lock (s_capsuleLock)
        {
            solid = s_capsules[key];
            if (solid is null)
            {
                solid = BuildCapsule(level, step / (float)CAPSULE_STEPS);
                Volatile.Write(ref s_capsules[key], solid);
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
        public readonly int segments;

        public Builder(int segments = 4) => this.segments = segments;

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

        public Vector3 Around(int i, float radius, float y)
        {
            float a = i * MathF.Tau / segments;
            return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }

        /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing up or down.</summary>
        public void Disc(float y, bool up)
        {
            var n = new Vector3(0f, up ? 1f : -1f, 0f);
            int centre = Add(new Vector3(0f, y, 0f), n);
            int first = positions.Count;
            for (int i = 0; i < segments; i++) Add(Around(i, 0.5f, y), n);
            for (int i = 0; i < segments; i++) Triangle(centre, first + i, first + (i + 1) % segments);
        }

        /// <summary>Joins rows of segments + 1 vertices, starting at vertex <paramref name="start"/>, into bands.</summary>
        public void Grid(int start, int bands)
        {
            int row = segments + 1;
            for (int r = 0; r < bands; r++)
            {
                for (int i = 0; i < segments; i++)
                {
                    int a = start + r * row + i;
                    Quad(a, a + 1, a + row + 1, a + row);
                }
            }
        }

        /// <summary>
        /// The finished solid. Every triangle is turned so its front (b - a) x (c - a) points the
        /// way its normals do, outwards: the renderer culls back faces by that winding.
        /// </summary>
        public UnitSolid Build()
        {
            for (int i = 0; i < indices.Count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                Vector3 front = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                if (Vector3.Dot(front, normals[a] + normals[b] + normals[c]) < 0f)
                {
                    indices[i + 1] = (ushort)c;
                    indices[i + 2] = (ushort)b;
                }
            }
            return new UnitSolid(positions.ToArray(), normals.ToArray(), indices.ToArray());
        }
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

    private static UnitSolid BuildCylinder(int level)
    {
        var b = new Builder(s_segments[level]);
        for (int i = 0; i <= b.segments; i++)
        {
            Vector3 lo = b.Around(i, 0.5f, -0.5f);
            Vector3 n = new(lo.X, 0f, lo.Z);
            b.Add(lo, n);
            b.Add(new Vector3(lo.X, 0.5f, lo.Z), n);
        }
        for (int i = 0; i < b.segments; i++)
        {
            int a = i * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        b.Disc(0.5f, true);
        b.Disc(-0.5f, false);
        return b.Build();
    }

    private static UnitSolid BuildSphere(int level)
    {
        var b = new Builder(s_segments[level]);
        int rings = s_sphereRings[level];
        for (int r = 0; r <= rings; r++)
        {
            float phi = r * MathF.PI / rings;
            float y = MathF.Cos(phi) * 0.5f;
            float ring = MathF.Sin(phi) * 0.5f;
            for (int i = 0; i <= b.segments; i++)
            {
                Vector3 p = b.Around(i, ring, y);
                b.Add(p, r == 0 ? Vector3.UnitY : r == rings ? -Vector3.UnitY : p);
            }
        }
        b.Grid(0, rings);
        return b.Build();
    }

    private static UnitSolid BuildCone(int level)
    {
        var b = new Builder(s_segments[level]);
        // Slant normal of a cone of radius 0.5 and height 1: (cos, 0.5, sin).
        for (int i = 0; i < b.segments; i++)
        {
            Vector3 p0 = b.Around(i, 0.5f, -0.5f);
            Vector3 p1 = b.Around(i + 1, 0.5f, -0.5f);
            float mid = (i + 0.5f) * MathF.Tau / b.segments;
            int a = b.Add(p0, new Vector3(p0.X * 2f, 0.5f, p0.Z * 2f));
            int c = b.Add(p1, new Vector3(p1.X * 2f, 0.5f, p1.Z * 2f));
            int apex = b.Add(new Vector3(0f, 0.5f, 0f), new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            b.Triangle(a, c, apex);
        }
        b.Disc(-0.5f, false);
        return b.Build();
    }

    /// <summary>A capsule in unit space whose caps each take <paramref name="cap"/> of the height.</summary>
    private static UnitSolid BuildCapsule(int level, float cap)
    {
        var b = new Builder(s_segments[level]);
        int capRings = s_capRings[level];
        float top = 0.5f - cap;
        // Rows from the top pole down to the bottom pole; the two cap equators are separate rows so the side is a straight band.
        for (int r = 0; r <= capRings; r++) AddCapRow(b, r * (MathF.PI * 0.5f) / capRings, top, cap);
        for (int r = 0; r <= capRings; r++) AddCapRow(b, MathF.PI * 0.5f + r * (MathF.PI * 0.5f) / capRings, -top, cap);
        b.Grid(0, 2 * capRings + 1);
        return b.Build();
    }

    private static void AddCapRow(Builder b, float phi, float centreY, float cap)
    {
        float ring = MathF.Sin(phi) * 0.5f;
        float y = centreY + MathF.Cos(phi) * cap;
        for (int i = 0; i <= b.segments; i++)
        {
            Vector3 p = b.Around(i, ring, y);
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
        return Flat(b);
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
        return Flat(b);
    }

    /// <summary>Quads and planes show from both sides, as flat pieces of scenery are expected to.</summary>
    private static UnitSolid Flat(Builder b)
    {
        UnitSolid front = b.Build();
        var both = new ushort[front.indices.Length * 2];
        front.indices.CopyTo(both, 0);
        for (int i = 0; i < front.indices.Length; i += 3)
        {
            both[front.indices.Length + i] = front.indices[i];
            both[front.indices.Length + i + 1] = front.indices[i + 2];
            both[front.indices.Length + i + 2] = front.indices[i + 1];
        }
        return new UnitSolid(front.positions, front.normals, both);
    }
}
