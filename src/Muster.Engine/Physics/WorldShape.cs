using System;
using System.Numerics;

namespace Muster.Engine;

internal enum ShapeKind : byte
{
    Sphere = 0,
    Box = 1,
}

/// <summary>
/// A collider's volume in world space: a sphere, or an oriented box given by its centre, three
/// unit axes and the half extents along them. Every test the physics makes (queries, contacts,
/// rays) goes through these few functions, so a cached shape and a freshly computed one answer
/// alike to the last bit.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;

    /// <summary>Sphere radius; for a box, the radius of the largest sphere inside it (used to sweep it).</summary>
    public float radius;

    public Vector3 axisX;
    public Vector3 axisY;
    public Vector3 axisZ;
    public Vector3 half;

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        kind = ShapeKind.Sphere,
        center = center,
        radius = radius,
        axisX = Vector3.UnitX,
        axisY = Vector3.UnitY,
        axisZ = Vector3.UnitZ,
        half = new Vector3(radius),
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
        => FromAxes(center, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Abs(half));

    /// <summary>A box from its unit axes and non-negative half extents.</summary>
    public static WorldShape FromAxes(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half) => new()
    {
        kind = ShapeKind.Box,
        center = center,
        radius = MathF.Min(half.X, MathF.Min(half.Y, half.Z)),
        axisX = axisX,
        axisY = axisY,
        axisZ = axisZ,
        half = half,
    };

    /// <summary>Half size of the world axis-aligned box around the shape.</summary>
    public readonly Vector3 Extents()
    {
        if (kind == ShapeKind.Sphere) return new Vector3(radius);
        return Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when it is inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 d = p - center;
        if (kind == ShapeKind.Sphere)
        {
            float lenSq = d.LengthSquared();
            if (lenSq <= radius * radius) return p;
            return center + d * (radius / MathF.Sqrt(lenSq));
        }
        float x = Math.Clamp(Vector3.Dot(d, axisX), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(d, axisY), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(d, axisZ), -half.Z, half.Z);
        return center + axisX * x + axisY * y + axisZ * z;
    }

    /// <summary>Squared distance from a point to a box (0 inside). Boxes only.</summary>
    private readonly float BoxDistanceSquared(Vector3 p)
    {
        Vector3 d = p - center;
        float sum = 0f;
        float e = MathF.Abs(Vector3.Dot(d, axisX)) - half.X;
        if (e > 0f) sum += e * e;
        e = MathF.Abs(Vector3.Dot(d, axisY)) - half.Y;
        if (e > 0f) sum += e * e;
        e = MathF.Abs(Vector3.Dot(d, axisZ)) - half.Z;
        if (e > 0f) sum += e * e;
        return sum;
    }

    /// <summary>True when a sphere of <paramref name="r"/> around <paramref name="c"/> touches or contains any of the shape.</summary>
    public readonly bool TouchesSphere(Vector3 c, float r)
    {
        if (kind == ShapeKind.Sphere)
        {
            float reach = r + radius;
            return Vector3.DistanceSquared(c, center) <= reach * reach;
        }
        return BoxDistanceSquared(c) <= r * r;
    }

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.kind == ShapeKind.Sphere) return b.TouchesSphere(a.center, a.radius);
        if (b.kind == ShapeKind.Sphere) return a.TouchesSphere(b.center, b.radius);
        return BoxesOverlap(a, b);
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes: the three face axes of each and the nine edge
    /// cross products. A small epsilon on the rotation terms keeps near-parallel edges from
    /// producing a false separating axis out of rounding noise.
    /// </summary>
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        const float EPS = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Vector3 a0 = a.axisX, a1 = a.axisY, a2 = a.axisZ;
        Vector3 b0 = b.axisX, b1 = b.axisY, b2 = b.axisZ;
        r[0] = Vector3.Dot(a0, b0); r[1] = Vector3.Dot(a0, b1); r[2] = Vector3.Dot(a0, b2);
        r[3] = Vector3.Dot(a1, b0); r[4] = Vector3.Dot(a1, b1); r[5] = Vector3.Dot(a1, b2);
        r[6] = Vector3.Dot(a2, b0); r[7] = Vector3.Dot(a2, b1); r[8] = Vector3.Dot(a2, b2);
        for (int i = 0; i < 9; i++) ar[i] = MathF.Abs(r[i]) + EPS;
        Vector3 d = b.center - a.center;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        float ea0 = a.half.X, ea1 = a.half.Y, ea2 = a.half.Z;
        float eb0 = b.half.X, eb1 = b.half.Y, eb2 = b.half.Z;

        // Face axes of a.
        if (MathF.Abs(t0) > ea0 + eb0 * ar[0] + eb1 * ar[1] + eb2 * ar[2]) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * ar[3] + eb1 * ar[4] + eb2 * ar[5]) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * ar[6] + eb1 * ar[7] + eb2 * ar[8]) return false;

        // Face axes of b.
        if (MathF.Abs(t0 * r[0] + t1 * r[3] + t2 * r[6]) > ea0 * ar[0] + ea1 * ar[3] + ea2 * ar[6] + eb0) return false;
        if (MathF.Abs(t0 * r[1] + t1 * r[4] + t2 * r[7]) > ea0 * ar[1] + ea1 * ar[4] + ea2 * ar[7] + eb1) return false;
        if (MathF.Abs(t0 * r[2] + t1 * r[5] + t2 * r[8]) > ea0 * ar[2] + ea1 * ar[5] + ea2 * ar[8] + eb2) return false;

        // Edge cross products a_i x b_j.
        if (MathF.Abs(t2 * r[3] - t1 * r[6]) > ea1 * ar[6] + ea2 * ar[3] + eb1 * ar[2] + eb2 * ar[1]) return false;
        if (MathF.Abs(t2 * r[4] - t1 * r[7]) > ea1 * ar[7] + ea2 * ar[4] + eb0 * ar[2] + eb2 * ar[0]) return false;
        if (MathF.Abs(t2 * r[5] - t1 * r[8]) > ea1 * ar[8] + ea2 * ar[5] + eb0 * ar[1] + eb1 * ar[0]) return false;
        if (MathF.Abs(t0 * r[6] - t2 * r[0]) > ea0 * ar[6] + ea2 * ar[0] + eb1 * ar[5] + eb2 * ar[4]) return false;
        if (MathF.Abs(t0 * r[7] - t2 * r[1]) > ea0 * ar[7] + ea2 * ar[1] + eb0 * ar[5] + eb2 * ar[3]) return false;
        if (MathF.Abs(t0 * r[8] - t2 * r[2]) > ea0 * ar[8] + ea2 * ar[2] + eb0 * ar[4] + eb1 * ar[3]) return false;
        if (MathF.Abs(t1 * r[0] - t0 * r[3]) > ea0 * ar[3] + ea1 * ar[0] + eb1 * ar[8] + eb2 * ar[7]) return false;
        if (MathF.Abs(t1 * r[1] - t0 * r[4]) > ea0 * ar[4] + ea1 * ar[1] + eb0 * ar[8] + eb2 * ar[6]) return false;
        if (MathF.Abs(t1 * r[2] - t0 * r[5]) > ea0 * ar[5] + ea1 * ar[2] + eb0 * ar[7] + eb1 * ar[6]) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="mover"/>, which came along <paramref name="delta"/> to where it is
    /// now, passed through <paramref name="target"/> on the way: clear of it where it started,
    /// touching it somewhere after. A pair that touched at the start and is apart at the end
    /// separated. The mover stands for its inner sphere (exact for spheres, a little small for
    /// boxes), so a sweep never reports a contact that the exact shapes could not have made.
    /// </summary>
    public static bool SweptTouches(in WorldShape mover, Vector3 delta, in WorldShape target)
    {
        Vector3 end = mover.center;
        Vector3 start = end - delta;
        float r = mover.radius;
        if (target.kind == ShapeKind.Sphere)
        {
            float reach = r + target.radius;
            float reachSq = reach * reach;
            if (Vector3.DistanceSquared(start, target.center) <= reachSq) return false;
            float lenSq = delta.LengthSquared();
            float t = lenSq > 0f ? Math.Clamp(Vector3.Dot(target.center - start, delta) / lenSq, 0f, 1f) : 0f;
            return Vector3.DistanceSquared(start + delta * t, target.center) <= reachSq;
        }
        // Distance from a point moving along the segment to a box is convex in the segment
        // parameter, so a golden-section search finds its least value.
        float rr = r * r;
        if (target.BoxDistanceSquared(start) <= rr) return false;
        if (target.BoxDistanceSquared(end) <= rr) return true;
        const float INV_PHI = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - INV_PHI * (hi - lo), x2 = lo + INV_PHI * (hi - lo);
        float f1 = target.BoxDistanceSquared(start + delta * x1);
        float f2 = target.BoxDistanceSquared(start + delta * x2);
        for (int i = 0; i < 40; i++)
        {
            if (f1 <= rr || f2 <= rr) return true;
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - INV_PHI * (hi - lo);
                f1 = target.BoxDistanceSquared(start + delta * x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + INV_PHI * (hi - lo);
                f2 = target.BoxDistanceSquared(start + delta * x2);
            }
        }
        return f1 <= rr || f2 <= rr;
    }

    /// <summary>
    /// Nearest entry of a ray (unit <paramref name="dir"/>) into the shape within
    /// <paramref name="maxDistance"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (kind == ShapeKind.Sphere)
        {
            Vector3 m = origin - center;
            float c = m.LengthSquared() - radius * radius;
            if (c < 0f) return false;
            float b = Vector3.Dot(m, dir);
            if (b > 0f) return false;
            float disc = b * b - c;
            if (disc < 0f) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f) t = 0f;
            if (t > maxDistance) return false;
            distance = t;
            Vector3 n = origin + dir * t - center;
            normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
            return true;
        }
        Vector3 o = origin - center;
        Span<float> po = stackalloc float[3] { Vector3.Dot(o, axisX), Vector3.Dot(o, axisY), Vector3.Dot(o, axisZ) };
        Span<float> pd = stackalloc float[3] { Vector3.Dot(dir, axisX), Vector3.Dot(dir, axisY), Vector3.Dot(dir, axisZ) };
        Span<float> h = stackalloc float[3] { half.X, half.Y, half.Z };
        if (MathF.Abs(po[0]) < h[0] && MathF.Abs(po[1]) < h[1] && MathF.Abs(po[2]) < h[2]) return false;
        float tMin = 0f, tMax = maxDistance;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(pd[i]) < 1e-12f)
            {
                if (po[i] < -h[i] || po[i] > h[i]) return false;
                continue;
            }
            float inv = 1f / pd[i];
            float t1 = (-h[i] - po[i]) * inv;
            float t2 = (h[i] - po[i]) * inv;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        Vector3 axis = enterAxis switch
        {
            0 => axisX,
            1 => axisY,
            2 => axisZ,
            _ => -dir,
        };
        normal = enterAxis < 0 ? -dir : axis * enterSign;
        return true;
    }
}
