using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// What each sprite name looks like, built as flat triangles in the element's own pixel space:
/// x from -w/2 to w/2 and y from -h/2 to h/2, y up, centred on the rectangle.
/// <list type="bullet">
/// <item>"Square" (and no sprite, and any sprite registered without a look here): the plain rectangle.</item>
/// <item>"Circle": the ellipse filling the rectangle.</item>
/// <item>"Ring": a band around the edge, an eighth of the smaller side thick, over a faint disc
/// (a fifth of the colour's opacity) so a joystick's base reads as an area.</item>
/// <item>"Knob": a shaded disc: a darker rim, the colour, and a light spot towards the top left.</item>
/// <item>"Badge": a pill (ends fully rounded) with a darker edge, the back of a counter.</item>
/// <item>"Arrow": pointing up, a head over the top 55% and a shaft a third as wide below it.</item>
/// <item>"Rounded": a rectangle whose corners are rounded by a fifth of the smaller side.</item>
/// <item>"Crown": a band under three spikes (the middle one tallest), a jewel on each tip.</item>
/// <item>"Skull": a round head over a narrower jaw, with dark eyes, nose and teeth gaps.</item>
/// </list>
/// </summary>
internal static class SpriteShapes
{
    private const int MIN_SEGMENTS = 12;
    private const int MAX_SEGMENTS = 96;

    public const float RING_THICKNESS = 0.125f;
    public const float RING_FILL_ALPHA = 0.2f;
    public const float ROUNDED_RADIUS = 0.2f;
    public const float ARROW_HEAD = 0.55f;
    public const float ARROW_SHAFT = 0.36f;

    /// <summary>Writes the triangles of <paramref name="sprite"/> over a w x h rectangle in <paramref name="colour"/>.</summary>
    public static void Build(string sprite, float w, float h, in Color colour, ShapeList output)
    {
        float rx = w * 0.5f, ry = h * 0.5f;
        float small = MathF.Min(w, h);
        switch (sprite)
        {
            case Sprites.CIRCLE:
                Ellipse(output, Vector2.Zero, rx, ry, Shading.Pack(colour));
                break;
            case Sprites.RING:
                {
                    float t = MathF.Max(1.5f, small * RING_THICKNESS);
                    Color fill = colour;
                    fill.a *= RING_FILL_ALPHA;
                    Ellipse(output, Vector2.Zero, MathF.Max(0f, rx - t), MathF.Max(0f, ry - t), Shading.Pack(fill));
                    Band(output, rx, ry, MathF.Max(0f, rx - t), MathF.Max(0f, ry - t), Shading.Pack(colour));
                    break;
                }
            case Sprites.KNOB:
                Ellipse(output, Vector2.Zero, rx, ry, Shading.Pack(colour, 0.72f));
                Ellipse(output, Vector2.Zero, rx * 0.86f, ry * 0.86f, Shading.Pack(colour));
                Ellipse(output, new Vector2(-0.22f * rx, 0.24f * ry), rx * 0.36f, ry * 0.36f, Shading.Pack(Color.Lerp(colour, WithAlpha(Color.white, colour.a), 0.4f)));
                break;
            case Sprites.BADGE:
                {
                    float edge = MathF.Max(1.5f, small * 0.08f);
                    RoundedRect(output, w, h, small * 0.5f, Shading.Pack(colour, 0.78f));
                    RoundedRect(output, MathF.Max(0f, w - edge * 2f), MathF.Max(0f, h - edge * 2f), MathF.Max(0f, small * 0.5f - edge), Shading.Pack(colour));
                    break;
                }
            case Sprites.ARROW:
                {
                    uint c = Shading.Pack(colour);
                    float baseY = ry - h * ARROW_HEAD;
                    output.Add(new Vector2(0f, ry), new Vector2(-rx, baseY), new Vector2(rx, baseY), c);
                    float sx = rx * ARROW_SHAFT;
                    Rectangle(output, new Vector2(-sx, -ry), new Vector2(sx, baseY), c);
                    break;
                }
            case Sprites.ROUNDED:
                RoundedRect(output, w, h, small * ROUNDED_RADIUS, Shading.Pack(colour));
                break;
            case Sprites.CROWN:
                Crown(output, rx, ry, small, colour);
                break;
            case Sprites.SKULL:
                Skull(output, rx, ry, colour);
                break;
            default:
                Rectangle(output, new Vector2(-rx, -ry), new Vector2(rx, ry), Shading.Pack(colour));
                break;
        }
    }

    private static void Crown(ShapeList output, float rx, float ry, float small, in Color colour)
    {
        uint c = Shading.Pack(colour);
        uint band = Shading.Pack(colour, 0.78f);
        float bandTop = -ry + ry * 0.5f;
        float spikeBase = bandTop + ry * 0.2f;
        Rectangle(output, new Vector2(-rx * 0.86f, -ry * 0.9f), new Vector2(rx * 0.86f, bandTop), band);
        Rectangle(output, new Vector2(-rx * 0.86f, bandTop), new Vector2(rx * 0.86f, spikeBase), c);
        // Side spikes lean out a little; the middle one stands tallest.
        var left = new Vector2(-rx * 0.78f, ry * 0.55f);
        var middle = new Vector2(0f, ry * 0.76f);
        var right = new Vector2(rx * 0.78f, ry * 0.55f);
        output.Add(new Vector2(-rx * 0.86f, spikeBase), new Vector2(-rx * 0.2f, spikeBase), left, c);
        output.Add(new Vector2(-rx * 0.36f, spikeBase), new Vector2(rx * 0.36f, spikeBase), middle, c);
        output.Add(new Vector2(rx * 0.2f, spikeBase), new Vector2(rx * 0.86f, spikeBase), right, c);
        uint jewel = Shading.Pack(Color.Lerp(colour, WithAlpha(Color.white, colour.a), 0.55f));
        // Jewels small enough to stay inside the rectangle at any proportions.
        float j = small * 0.1f;
        Ellipse(output, left, j, j, jewel);
        Ellipse(output, middle, j, j, jewel);
        Ellipse(output, right, j, j, jewel);
    }

    private static void Skull(ShapeList output, float rx, float ry, in Color colour)
    {
        uint c = Shading.Pack(colour);
        uint dark = Shading.Pack(colour, 0.18f);
        Ellipse(output, new Vector2(0f, ry * 0.18f), rx * 0.86f, ry * 0.76f, c);
        Rectangle(output, new Vector2(-rx * 0.46f, -ry * 0.92f), new Vector2(rx * 0.46f, -ry * 0.3f), c);
        Ellipse(output, new Vector2(-rx * 0.36f, ry * 0.1f), rx * 0.22f, ry * 0.24f, dark);
        Ellipse(output, new Vector2(rx * 0.36f, ry * 0.1f), rx * 0.22f, ry * 0.24f, dark);
        output.Add(new Vector2(0f, -ry * 0.1f), new Vector2(-rx * 0.1f, -ry * 0.32f), new Vector2(rx * 0.1f, -ry * 0.32f), dark);
        // Two gaps between the teeth.
        float gap = MathF.Max(0.75f, rx * 0.06f);
        Rectangle(output, new Vector2(-rx * 0.16f - gap, -ry * 0.92f), new Vector2(-rx * 0.16f + gap, -ry * 0.5f), dark);
        Rectangle(output, new Vector2(rx * 0.16f - gap, -ry * 0.92f), new Vector2(rx * 0.16f + gap, -ry * 0.5f), dark);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Segments for a curve of this radius in pixels: smooth on large shapes, cheap on small ones.</summary>
    public static int SegmentsFor(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radius, 0f)) * 4f), MIN_SEGMENTS, MAX_SEGMENTS);

    public static void Rectangle(ShapeList output, Vector2 min, Vector2 max, uint colour)
    {
        var b = new Vector2(max.X, min.Y);
        var d = new Vector2(min.X, max.Y);
        output.Add(min, b, max, colour);
        output.Add(min, max, d, colour);
    }

    public static void Ellipse(ShapeList output, Vector2 centre, float rx, float ry, uint colour)
    {
        if (!(rx > 0f) || !(ry > 0f)) return;
        int n = SegmentsFor(MathF.Max(rx, ry));
        Vector2 prev = centre + new Vector2(rx, 0f);
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            Vector2 next = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            output.Add(centre, prev, next, colour);
            prev = next;
        }
    }

    /// <summary>The band between two centred ellipses.</summary>
    public static void Band(ShapeList output, float outerX, float outerY, float innerX, float innerY, uint colour)
    {
        int n = SegmentsFor(MathF.Max(outerX, outerY));
        Vector2 o0 = new(outerX, 0f), i0 = new(innerX, 0f);
        for (int k = 1; k <= n; k++)
        {
            float a = k * MathF.Tau / n;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            Vector2 o1 = new(cos * outerX, sin * outerY), i1 = new(cos * innerX, sin * innerY);
            output.Add(o0, o1, i1, colour);
            output.Add(o0, i1, i0, colour);
            o0 = o1;
            i0 = i1;
        }
    }

    /// <summary>A centred w x h rectangle with corners rounded by <paramref name="radius"/> pixels, as a fan from its centre.</summary>
    public static void RoundedRect(ShapeList output, float w, float h, float radius, uint colour)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f - r, hy = h * 0.5f - r;
        if (r < 0.5f)
        {
            Rectangle(output, new Vector2(-w * 0.5f, -h * 0.5f), new Vector2(w * 0.5f, h * 0.5f), colour);
            return;
        }
        int perCorner = Math.Max(2, SegmentsFor(r) / 4);
        Vector2 first = default, prev = default;
        bool started = false;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners anticlockwise from the top right; each arc turns a quarter.
            Vector2 c = corner switch
            {
                0 => new Vector2(hx, hy),
                1 => new Vector2(-hx, hy),
                2 => new Vector2(-hx, -hy),
                _ => new Vector2(hx, -hy),
            };
            for (int s = 0; s <= perCorner; s++)
            {
                float a = (corner + s / (float)perCorner) * MathF.PI * 0.5f;
                Vector2 p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (!started)
                {
                    first = p;
                    started = true;
                }
                else if (p != prev)
                {
                    output.Add(Vector2.Zero, prev, p, colour);
                }
                prev = p;
            }
        }
        output.Add(Vector2.Zero, prev, first, colour);
    }
}
