using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// The look of solid surfaces: flat material colours under one directional light (see
/// <see cref="Look.toLight"/>) plus ambient, so top faces read lightest from above and the sides
/// of a soldier stay distinct. Colours are packed as the bytes r, g, b, a.
/// </summary>
internal static class Shading
{
    /// <summary>Unit vector towards the light.</summary>
    public static readonly Vector3 toLight = Look.toLight;

    public const float AMBIENT = Look.AMBIENT;
    public const float DIFFUSE = Look.DIFFUSE;

    /// <summary>Brightness of a surface with world normal <paramref name="normal"/> (unit length), from AMBIENT to AMBIENT + DIFFUSE.</summary>
    public static float Light(Vector3 normal) => AMBIENT + DIFFUSE * MathF.Max(0f, Vector3.Dot(normal, toLight));

    /// <summary>A colour scaled by <paramref name="brightness"/> (alpha kept), packed.</summary>
    public static uint Pack(in Color c, float brightness)
        => Pack(c.r * brightness, c.g * brightness, c.b * brightness, c.a);

    public static uint Pack(in Color c) => Pack(c.r, c.g, c.b, c.a);

    /// <summary>A colour with its alpha replaced by <paramref name="alpha"/>, packed.</summary>
    public static uint PackAlpha(in Color c, float alpha) => Pack(c.r, c.g, c.b, alpha);

    public static uint Pack(float r, float g, float b, float a)
        => Byte(r) | ((uint)Byte(g) << 8) | ((uint)Byte(b) << 16) | ((uint)Byte(a) << 24);

    public static byte Byte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public static Raylib_cs.Color ToRaylib(in Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
}
