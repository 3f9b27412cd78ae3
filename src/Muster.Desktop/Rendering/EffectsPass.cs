using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// Writes trails and particles into the see-through batch. A trail is a ribbon turned towards the
/// camera, from its tail (end colour and width) to the object (start colour and width), coloured
/// by how old each point is. Particles are small camera-facing squares in their colour that fade
/// out over the last quarter of their life; particle trails are ribbons that fade to nothing at
/// their oldest point.
/// </summary>
internal static class EffectsPass
{
    /// <summary>Share of a particle's life over which it fades out at the end.</summary>
    private const float FADE_SHARE = Look.PARTICLE_FADE_SHARE;

    /// <summary>Longest ribbon written, in points (a trail keeps 64 by default).</summary>
    public const int MAX_RIBBON_POINTS = 1024;

    /// <summary>The camera as the effects need it: where it is and its screen axes in the world.</summary>
    public readonly struct View
    {
        public View(Camera camera)
        {
            Transform t = camera.transform;
            position = t.position;
            right = t.right;
            up = t.up;
            forward = t.forward;
            orthographic = camera.orthographic;
        }

        public readonly Vector3 position;
        public readonly Vector3 right;
        public readonly Vector3 up;
        public readonly Vector3 forward;
        public readonly bool orthographic;

        /// <summary>Direction from the eye to a point, along which ribbons are flattened.</summary>
        public Vector3 LookAt(Vector3 point) => orthographic ? forward : point - position;
    }

    /// <summary>Scratch for one ribbon; grows to the longest ribbon seen and stays.</summary>
    private static Vector3[] s_points = new Vector3[64];
    private static float[] s_ages = new float[64];

    public static void EmitTrails(RenderList<TrailRenderer> trails, in View view, float now, TriangleBatch batch)
    {
        for (int i = 0; i < trails.Count; i++)
        {
            TrailRenderer trail = trails[i];
            int n = Math.Min(trail.positionCount, MAX_RIBBON_POINTS - 1);
            if (n == 0) continue;
            Ensure(n + 1);
            int first = trail.positionCount - n;
            for (int k = 0; k < n; k++)
            {
                TrailPoint p = trail.GetPoint(first + k);
                s_points[k] = p.position;
                s_ages[k] = now - p.time;
            }
            // The ribbon ends at the object itself.
            s_points[n] = trail.transform.position;
            s_ages[n] = 0f;
            int count = n + 1;
            if (Vector3.DistanceSquared(s_points[n], s_points[n - 1]) < 1e-10f) count = n;
            if (count < 2) continue;
            Material? m = trail.sharedMaterial;
            Color tint = m is null ? Color.white : m.color;
            float life = trail.time > 0f ? trail.time : 1f;
            if (!batch.Reserve(count * 2, (count - 1) * 6, out TriangleBatch.Span span)) continue;
            for (int k = 0; k < count; k++)
            {
                float s = Mathf.Clamp01(s_ages[k] / life);
                WriteRibbonPair(span, k, count, view, trail.GetWidth(s), Shading.Pack(trail.GetColor(s) * tint));
            }
            WriteRibbonIndices(span, count);
        }
    }

    /// <summary>Writes every live particle: soft and round with size over life, or (<paramref name="soft"/> false) the plain squares of before.</summary>
    public static void EmitParticles(RenderList<ParticleSystem> systems, in View view, TriangleBatch batch, bool soft = true)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem ps = systems[i];
            ReadOnlySpan<Particle> particles = ps.particles;
            if (particles.Length == 0) continue;
            bool trails = ps.trails.enabled;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly Particle p = ref particles[k];
                float fade = p.startLifetime > 0f ? Mathf.Clamp01(p.remainingLifetime / (FADE_SHARE * p.startLifetime)) : 1f;
                Color c = p.color;
                c.a *= fade;
                float age = p.startLifetime > 0f ? 1f - Mathf.Clamp01(p.remainingLifetime / p.startLifetime) : 0f;
                if (c.a > 0f && p.size > 0f)
                {
                    if (soft) EmitSoft(batch, view, p.position, p.size * SizeOverLife(age), c);
                    else EmitSquare(batch, view, p.position, p.size, Shading.Pack(c));
                }
                if (trails) EmitParticleTrail(batch, view, ps, k, p, fade);
            }
        }
    }

    /// <summary>How big a particle is drawn at <paramref name="age"/> (0 born, 1 gone), as a share of its size: it swells in quickly and shrinks away.</summary>
    internal static float SizeOverLife(float age)
    {
        const float SWELL = 0.15f;
        if (age < SWELL) return Look.PARTICLE_GROW_FROM + (1f - Look.PARTICLE_GROW_FROM) * (age / SWELL);
        return 1f + (Look.PARTICLE_SHRINK_TO - 1f) * ((age - SWELL) / (1f - SWELL));
    }

    /// <summary>A round particle, bright in the middle and soft at the rim, turned to the camera.</summary>
    private static void EmitSoft(TriangleBatch batch, in View view, Vector3 centre, float size, in Color c)
    {
        Color core = new(0.35f + 0.65f * c.r, 0.35f + 0.65f * c.g, 0.35f + 0.65f * c.b, c.a);
        SoftShapes.Fan(batch, centre, view.right, view.up, 0.5f * size, Shading.Pack(core), Shading.Pack(c.r, c.g, c.b, c.a * Look.PARTICLE_RIM_ALPHA), 8);
    }

    private static void EmitSquare(TriangleBatch batch, in View view, Vector3 centre, float size, uint colour)
    {
        if (!batch.Reserve(4, 6, out TriangleBatch.Span span)) return;
        Vector3 r = view.right * (0.5f * size), u = view.up * (0.5f * size);
        span.Vertex(0, centre - r - u, colour);
        span.Vertex(1, centre + r - u, colour);
        span.Vertex(2, centre + r + u, colour);
        span.Vertex(3, centre - r + u, colour);
        span.Quad();
    }

    private static void EmitParticleTrail(TriangleBatch batch, in View view, ParticleSystem ps, int index, in Particle p, float fade)
    {
        int n = ps.GetTrailPointCount(index);
        if (n == 0) return;
        Ensure(n + 1);
        for (int k = 0; k < n; k++) s_points[k] = ps.GetTrailPoint(index, k);
        s_points[n] = p.position;
        int count = n + 1;
        if (Vector3.DistanceSquared(s_points[n], s_points[n - 1]) < 1e-10f) count = n;
        if (count < 2) return;
        Color c = ps.GetTrailColor(p);
        float width = ps.GetTrailWidth(p);
        if (!(width > 0f) || !batch.Reserve(count * 2, (count - 1) * 6, out TriangleBatch.Span span)) return;
        for (int k = 0; k < count; k++)
        {
            // Fully there at the particle, gone at the oldest point.
            Color ck = c;
            ck.a *= fade * (k / (float)(count - 1));
            WriteRibbonPair(span, k, count, view, width, Shading.Pack(ck));
        }
        WriteRibbonIndices(span, count);
    }

    /// <summary>The two edge vertices of ribbon point <paramref name="k"/> of s_points, spread across the line of sight.</summary>
    private static void WriteRibbonPair(in TriangleBatch.Span span, int k, int count, in View view, float width, uint colour)
    {
        Vector3 p = s_points[k];
        Vector3 along = s_points[Math.Min(k + 1, count - 1)] - s_points[Math.Max(k - 1, 0)];
        Vector3 side = Vector3.Cross(along, view.LookAt(p));
        float len = side.Length();
        side = len > 1e-9f ? side * (0.5f * width / len) : view.right * (0.5f * width);
        span.Vertex(k * 2, p - side, colour);
        span.Vertex(k * 2 + 1, p + side, colour);
    }

    private static void WriteRibbonIndices(in TriangleBatch.Span span, int count)
    {
        for (int k = 0; k < count - 1; k++)
        {
            int a = k * 2;
            int o = k * 6;
            span.Index(o, a);
            span.Index(o + 1, a + 1);
            span.Index(o + 2, a + 3);
            span.Index(o + 3, a);
            span.Index(o + 4, a + 3);
            span.Index(o + 5, a + 2);
        }
    }

    private static void Ensure(int count)
    {
        if (s_points.Length >= count) return;
        int size = Math.Max(count, s_points.Length * 2);
        s_points = new Vector3[size];
        s_ages = new float[size];
    }
}
