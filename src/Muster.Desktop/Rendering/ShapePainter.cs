/*
 * Cuts the triangle list into runs and sends each as its own begin/end block, taking every corner
 * from the element's frame to engine pixels and then to window pixels.
 */
using System;
using System.Numerics;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>Sends flat interface triangles to the window's 2D batch, through an element's frame.</summary>
internal static class ShapePainter
{
    /// <summary>Triangles sent per batch check, well inside the batch's room.</summary>
    private const int TRIANGLES_PER_RUN = 2048;

    public static void Draw(ReadOnlySpan<Triangle2> triangles, in ElementFrame frame, int screenHeight)
    {
        for (int start = 0; start < triangles.Length; start += TRIANGLES_PER_RUN)
        {
            // The last run takes what is left: 5000 triangles go as 2048, 2048 and 904.
            int n = Math.Min(TRIANGLES_PER_RUN, triangles.Length - start);
            // Three corners per triangle; a batch too full for them is drawn out here, before the
            // run opens.
            Rlgl.CheckRenderBatchLimit(n * 3);
            Rlgl.Begin(DrawMode.Triangles);
            uint current = 0;
            bool hasColour = false;
            for (int i = start; i < start + n; i++)
            {
                ref readonly Triangle2 t = ref triangles[i];
                // The flag makes each run send its first colour even when that packs to 0, which
                // current already holds.
                if (!hasColour || t.colour != current)
                {
                    current = t.colour;
                    hasColour = true;
                    Rlgl.Color4ub((byte)current, (byte)(current >> 8), (byte)(current >> 16), (byte)(current >> 24));
                }
                Vertex(frame, t.a, screenHeight);
                Vertex(frame, t.b, screenHeight);
                Vertex(frame, t.c, screenHeight);
            }
            Rlgl.End();
        }
    }

    private static void Vertex(in ElementFrame frame, Vector2 local, int screenHeight)
    {
        // Flips y: 100 on a screen 720 high becomes 620.
        Vector2 w = ScreenCoords.ToWindow(frame.ToScreen(local), screenHeight);
        Rlgl.Vertex2f(w.X, w.Y);
    }
}
