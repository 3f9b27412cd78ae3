using System;
using System.Numerics;

namespace Muster.Desktop;

/// <summary>
/// Flat shapes with soft edges written into a triangle batch: discs that fade from the middle to
/// nothing at the rim (shadows, particles, puffs) and bands of a ring (progress rings, shock rings).
/// Each lies in the plane of two axes given in world space. Angles of the ring and disc corners
/// come from one table made at start-up, so nothing is worked out per vertex but a multiply-add.
/// </summary>
internal static class SoftShapes
{
    public const int MAX_SEGMENTS = 64;

    private static readonly float[] s_cos = new float[MAX_SEGMENTS + 1];
    private static readonly float[] s_sin = new float[MAX_SEGMENTS + 1];

    /// <summary>Share of the radius out to which a disc keeps its middle colour's strength (then fades).</summary>
    public const float CORE_SHARE = 0.5f;

    static SoftShapes()
    {
        for (int i = 0; i <= MAX_SEGMENTS; i++)
        {
            s_cos[i] = MathF.Cos(2f * MathF.PI * i / MAX_SEGMENTS);
            s_sin[i] = MathF.Sin(2f * MathF.PI * i / MAX_SEGMENTS);
        }
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> about <paramref name="centre"/> in the plane of unit
    /// axes <paramref name="a"/> and <paramref name="b"/>: <paramref name="middle"/> at the centre,
    /// <paramref name="core"/> at <see cref="CORE_SHARE"/> of the radius and <paramref name="rim"/>
    /// at the edge. <paramref name="segments"/> divides 64 (8, 16, 32 or 64).
    /// </summary>
    public static void Disc(TriangleBatch batch, Vector3 centre, Vector3 a, Vector3 b, float radius, uint middle, uint core, uint rim, int segments)
    {
        int step = MAX_SEGMENTS / segments;
        if (!batch.Reserve(1 + 2 * segments, segments * 9, out TriangleBatch.Span span)) return;
        span.Vertex(0, centre, middle);
        Vector3 ar = a * radius, br = b * radius;
        for (int s = 0; s < segments; s++)
        {
            Vector3 d = ar * s_cos[s * step] + br * s_sin[s * step];
            span.Vertex(1 + s, centre + d * CORE_SHARE, core);
            span.Vertex(1 + segments + s, centre + d, rim);
        }
        for (int s = 0; s < segments; s++)
        {
            int n = s + 1 == segments ? 0 : s + 1;
            int o = s * 9;
            span.Index(o, 0);
            span.Index(o + 1, 1 + s);
            span.Index(o + 2, 1 + n);
            span.Index(o + 3, 1 + s);
            span.Index(o + 4, 1 + segments + s);
            span.Index(o + 5, 1 + segments + n);
            span.Index(o + 6, 1 + s);
            span.Index(o + 7, 1 + segments + n);
            span.Index(o + 8, 1 + n);
        }
    }

    /// <summary>
    /// The cheap soft disc: <paramref name="middle"/> at the centre fading straight to
    /// <paramref name="rim"/> at the edge, one triangle per segment (for the many small ones:
    /// soldiers' shadows and particles).
    /// </summary>
    public static void Fan(TriangleBatch batch, Vector3 centre, Vector3 a, Vector3 b, float radius, uint middle, uint rim, int segments)
    {
        int step = MAX_SEGMENTS / segments;
        if (!batch.Reserve(1 + segments, segments * 3, out TriangleBatch.Span span)) return;
        span.Vertex(0, centre, middle);
        Vector3 ar = a * radius, br = b * radius;
        for (int s = 0; s < segments; s++) span.Vertex(1 + s, centre + ar * s_cos[s * step] + br * s_sin[s * step], rim);
        for (int s = 0; s < segments; s++)
        {
            int o = s * 3;
            span.Index(o, 0);
            span.Index(o + 1, 1 + s);
            span.Index(o + 2, s + 1 == segments ? 1 : 2 + s);
        }
    }

    /// <summary>A diamond of half-diagonal <paramref name="radius"/> in the plane of <paramref name="a"/> and <paramref name="b"/>, in one colour: two triangles.</summary>
    public static void Spot(TriangleBatch batch, Vector3 centre, Vector3 a, Vector3 b, float radius, uint colour)
    {
        if (!batch.Reserve(4, 6, out TriangleBatch.Span span)) return;
        span.Vertex(0, centre + a * radius, colour);
        span.Vertex(1, centre + b * radius, colour);
        span.Vertex(2, centre - a * radius, colour);
        span.Vertex(3, centre - b * radius, colour);
        span.Quad();
    }

    /// <summary>
    /// A band between radii <paramref name="inner"/> and <paramref name="outer"/>, starting at
    /// angle 0 (along <paramref name="a"/>) and turning towards <paramref name="b"/> through
    /// <paramref name="share"/> of a full turn (0 to 1), in <paramref name="segments"/> steps of
    /// the whole circle (a divisor of 64).
    /// </summary>
    public static void Band(TriangleBatch batch, Vector3 centre, Vector3 a, Vector3 b, float inner, float outer, float share, uint colour, int segments)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (!(share > 0f) || !(outer > inner)) return;
        segments = Math.Clamp(segments, 3, MAX_SEGMENTS);
        int step = MAX_SEGMENTS / segments;
        // Whole steps, plus one shortened step for the remainder.
        float exact = share * segments;
        int whole = (int)MathF.Floor(exact);
        float rest = exact - whole;
        int steps = whole + (rest > 1e-4f ? 1 : 0);
        if (steps == 0) return;
        if (!batch.Reserve((steps + 1) * 2, steps * 6, out TriangleBatch.Span span)) return;
        for (int s = 0; s <= steps; s++)
        {
            float c, sn;
            if (s <= whole && step * segments == MAX_SEGMENTS)
            {
                c = s_cos[(s * step) % MAX_SEGMENTS];
                sn = s_sin[(s * step) % MAX_SEGMENTS];
            }
            else
            {
                float angle = 2f * MathF.PI * (s <= whole ? s / (float)segments : share);
                c = MathF.Cos(angle);
                sn = MathF.Sin(angle);
            }
            Vector3 d = a * c + b * sn;
            span.Vertex(s * 2, centre + d * inner, colour);
            span.Vertex(s * 2 + 1, centre + d * outer, colour);
        }
        for (int s = 0; s < steps; s++)
        {
            int v = s * 2;
            int o = s * 6;
            span.Index(o, v);
            span.Index(o + 1, v + 1);
            span.Index(o + 2, v + 3);
            span.Index(o + 3, v);
            span.Index(o + 4, v + 3);
            span.Index(o + 5, v + 2);
        }
    }
}
