using System;
using System.Numerics;

namespace Muster.Desktop;

/// <summary>
/// Where an interface element sits on the screen: its centre and its two axes in engine pixels
/// (origin bottom left, y up), and its size in pixels. Shapes are built in the element's own pixel
/// space (x from -width/2 to width/2, y up) and carried to the screen through this, so turned,
/// scaled and mirrored elements all draw right.
/// </summary>
internal readonly struct ElementFrame
{
    public ElementFrame(Vector2 centre, Vector2 xAxis, Vector2 yAxis, float width, float height)
    {
        this.centre = centre;
        this.xAxis = xAxis;
        this.yAxis = yAxis;
        this.width = width;
        this.height = height;
    }

    public readonly Vector2 centre;

    /// <summary>Screen direction of the element's +x, one pixel long.</summary>
    public readonly Vector2 xAxis;

    /// <summary>Screen direction of the element's +y, one pixel long.</summary>
    public readonly Vector2 yAxis;

    public readonly float width;
    public readonly float height;

    /// <summary>An upright frame of the given size centred on a screen point.</summary>
    public static ElementFrame Upright(Vector2 centre, float width, float height) => new(centre, Vector2.UnitX, Vector2.UnitY, width, height);

    /// <summary>A square frame whose +y points along <paramref name="direction"/> (a unit vector).</summary>
    public static ElementFrame Facing(Vector2 centre, Vector2 direction, float size) => new(centre, new Vector2(direction.Y, -direction.X), direction, size, size);

    /// <summary>
    /// The frame of four screen corners in the order bottom left, top left, top right, bottom
    /// right. False for an element with no area on screen.
    /// </summary>
    public static bool TryFromCorners(ReadOnlySpan<Vector3> corners, out ElementFrame frame)
    {
        var c0 = new Vector2(corners[0].X, corners[0].Y);
        var u = new Vector2(corners[3].X, corners[3].Y) - c0;
        var v = new Vector2(corners[1].X, corners[1].Y) - c0;
        float w = u.Length(), h = v.Length();
        if (!(w > 1e-4f) || !(h > 1e-4f) || !float.IsFinite(w) || !float.IsFinite(h))
        {
            frame = default;
            return false;
        }
        frame = new ElementFrame(c0 + (u + v) * 0.5f, u / w, v / h, w, h);
        return true;
    }

    /// <summary>A point of the element's pixel space on the screen (engine pixels).</summary>
    public Vector2 ToScreen(Vector2 local) => centre + xAxis * local.X + yAxis * local.Y;

    /// <summary>How far the element's +x is turned on the window, in degrees clockwise (the window's y points down).</summary>
    public float windowRotation => MathF.Atan2(-xAxis.Y, xAxis.X) * (180f / MathF.PI);
}
