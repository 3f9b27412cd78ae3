namespace Muster.Desktop.Tests;

/// <summary>Areas of interface triangles, for checking shapes and fills.</summary>
internal static class Area
{
    public static float Of(in Triangle2 t) => MathF.Abs((t.b.X - t.a.X) * (t.c.Y - t.a.Y) - (t.c.X - t.a.X) * (t.b.Y - t.a.Y)) * 0.5f;

    public static float Of(ShapeList shape, Func<Triangle2, bool>? which = null)
    {
        float sum = 0f;
        foreach (Triangle2 t in shape.triangles)
        {
            if (which is null || which(t)) sum += Of(t);
        }
        return sum;
    }

    /// <summary>Area of the shape inside one quarter of the plane around the origin (x and y signs).</summary>
    public static float InQuadrant(ShapeList shape, int sx, int sy)
    {
        var quarter = new ShapeList();
        FillClip.ToRectangle(shape, new Vector2(sx > 0 ? 0f : -1e6f, sy > 0 ? 0f : -1e6f), new Vector2(sx > 0 ? 1e6f : 0f, sy > 0 ? 1e6f : 0f), quarter);
        return Of(quarter);
    }
}
