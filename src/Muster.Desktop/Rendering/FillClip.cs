using System;
using System.Numerics;

namespace Muster.Desktop;

/// <summary>
/// Cuts interface shapes down to the part a filled image shows: a bar (an axis-aligned rectangle)
/// or a pie (a wedge around a centre). Works on any sprite's triangles, so a rounded bar or a
/// ring timer fills the same way a plain square does.
/// </summary>
internal static class FillClip
{
    /// <summary>Wedges are cut in pieces of at most this many degrees, each a convex region.</summary>
    private const float PIECE_DEGREES = 90f;

    private const int MAX_POLYGON = 12;

    /// <summary>Keeps what lies inside the rectangle from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void ToRectangle(ShapeList input, Vector2 min, Vector2 max, ShapeList output)
    {
        Span<Vector3> planes = stackalloc Vector3[4];
        planes[0] = new Vector3(1f, 0f, -min.X);
        planes[1] = new Vector3(-1f, 0f, max.X);
        planes[2] = new Vector3(0f, 1f, -min.Y);
        planes[3] = new Vector3(0f, -1f, max.Y);
        ReadOnlySpan<Triangle2> tris = input.triangles;
        for (int i = 0; i < tris.Length; i++) ClipTriangle(tris[i], planes, output);
    }

    /// <summary>
    /// Keeps what lies in the wedge around <paramref name="centre"/> that starts at
    /// <paramref name="startDegrees"/> (anticlockwise from +x, y up) and sweeps
    /// <paramref name="sweepDegrees"/> (negative sweeps clockwise). A sweep of a full turn keeps
    /// everything; none keeps nothing.
    /// </summary>
    public static void ToWedge(ShapeList input, Vector2 centre, float startDegrees, float sweepDegrees, ShapeList output)
    {
        ReadOnlySpan<Triangle2> tris = input.triangles;
        float sweep = MathF.Abs(sweepDegrees);
        if (!(sweep > 0f)) return;
        if (sweep >= 360f)
        {
            for (int i = 0; i < tris.Length; i++) output.Add(tris[i].a, tris[i].b, tris[i].c, tris[i].colour);
            return;
        }
        // Always sweep anticlockwise from the low end.
        float from = sweepDegrees < 0f ? startDegrees + sweepDegrees : startDegrees;
        int pieces = (int)MathF.Ceiling(sweep / PIECE_DEGREES);
        float step = sweep / pieces;
        Span<Vector3> planes = stackalloc Vector3[2];
        for (int k = 0; k < pieces; k++)
        {
            float a0 = (from + k * step) * (MathF.PI / 180f);
            float a1 = (from + (k + 1) * step) * (MathF.PI / 180f);
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Left of the first ray and right of the second: the cone between them.
            planes[0] = Plane(new Vector2(-d0.Y, d0.X), centre);
            planes[1] = Plane(new Vector2(d1.Y, -d1.X), centre);
            for (int i = 0; i < tris.Length; i++) ClipTriangle(tris[i], planes, output);
        }
    }

    /// <summary>The half-plane n . p + d >= 0 through <paramref name="point"/>.</summary>
    private static Vector3 Plane(Vector2 normal, Vector2 point) => new(normal.X, normal.Y, -Vector2.Dot(normal, point));

    /// <summary>Clips one triangle by every half-plane (each kept side is n . p + d >= 0) and fans the rest out.</summary>
    private static void ClipTriangle(in Triangle2 t, ReadOnlySpan<Vector3> planes, ShapeList output)
    {
        Span<Vector2> a = stackalloc Vector2[MAX_POLYGON];
        Span<Vector2> b = stackalloc Vector2[MAX_POLYGON];
        a[0] = t.a;
        a[1] = t.b;
        a[2] = t.c;
        int n = 3;
        for (int p = 0; p < planes.Length && n > 0; p++)
        {
            Vector3 pl = planes[p];
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                Vector2 cur = a[i];
                Vector2 next = a[(i + 1) % n];
                float dc = pl.X * cur.X + pl.Y * cur.Y + pl.Z;
                float dn = pl.X * next.X + pl.Y * next.Y + pl.Z;
                if (dc >= 0f && m < MAX_POLYGON) b[m++] = cur;
                if ((dc >= 0f) != (dn >= 0f) && m < MAX_POLYGON) b[m++] = cur + (next - cur) * (dc / (dc - dn));
            }
            b[..m].CopyTo(a);
            n = m;
        }
        for (int i = 1; i + 1 < n; i++) output.Add(a[0], a[i], a[i + 1], t.colour);
    }
}
