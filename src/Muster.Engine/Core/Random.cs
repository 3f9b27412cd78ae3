using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The one shared generator of the game (xorshift128, seeded through splitmix), the same sequence
/// for a seed on every machine. Float draws in [a, b] may return both ends; integer draws in [a, b)
/// never return b.
/// </summary>
public static class Random
{
    private static uint s_x, s_y, s_z, s_w;

    static Random() => InitState(Environment.TickCount);

    /// <summary>Reseeds the generator; every later draw follows from the seed.</summary>
    public static void InitState(int seed)
    {
        ulong s = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        s_x = (uint)SplitMix(ref s);
        s_y = (uint)SplitMix(ref s);
        s_z = (uint)SplitMix(ref s);
        s_w = (uint)SplitMix(ref s);
        if ((s_x | s_y | s_z | s_w) == 0) s_w = 1;
    }

    /// <summary>The generator's whole state, to save and restore a sequence.</summary>
    public static State state
    {
        get => new(s_x, s_y, s_z, s_w);
        set
        {
            s_x = value.x;
            s_y = value.y;
            s_z = value.z;
            s_w = value.w;
        }
    }

    private static ulong SplitMix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint NextUInt()
    {
        uint t = s_x ^ (s_x << 11);
        s_x = s_y;
        s_y = s_z;
        s_z = s_w;
        s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
        return s_w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A point inside or on the circle of radius 1.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * MathF.PI * 2f;
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point inside or on the sphere of radius 1.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            Vector3 dir = onUnitSphere;
            return dir * MathF.Cbrt(value);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = value * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>A saved generator state.</summary>
    public readonly record struct State(uint x, uint y, uint z, uint w);
}
