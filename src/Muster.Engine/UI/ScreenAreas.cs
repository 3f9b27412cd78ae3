using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// What the screen's overlays (the off-screen army markers) must leave alone: rectangles of the
/// interface that markers keep out of, and whether a modal screen (a menu, the results) covers
/// the play area, in which case the markers are not drawn at all.
/// </summary>
public static class ScreenAreas
{
    private static readonly List<RectTransform> s_keepOut = new(16);

    /// <summary>True while a modal screen covers the play area.</summary>
    public static bool modalOpen { get; set; }

    /// <summary>Elements listed, shown or not; see <see cref="TryGetKeepOut"/>.</summary>
    public static int keepOutCount => s_keepOut.Count;

    public static void AddKeepOut(RectTransform rt)
    {
        if (!s_keepOut.Contains(rt)) s_keepOut.Add(rt);
    }

    public static void RemoveKeepOut(RectTransform rt) => s_keepOut.Remove(rt);

    /// <summary>The screen rectangle (pixels, origin bottom left) of listed element <paramref name="index"/>; false while it is hidden or gone.</summary>
    public static bool TryGetKeepOut(int index, out Rect screenRect)
    {
        screenRect = default;
        RectTransform rt = s_keepOut[index];
        if (rt.isDestroyed || !rt.gameObject.activeInHierarchy) return false;
        System.Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            minX = System.MathF.Min(minX, corners[i].X);
            minY = System.MathF.Min(minY, corners[i].Y);
            maxX = System.MathF.Max(maxX, corners[i].X);
            maxY = System.MathF.Max(maxY, corners[i].Y);
        }
        screenRect = new Rect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    /// <summary>Empties the list and closes the modal flag (a new world, a test).</summary>
    public static void Clear()
    {
        s_keepOut.Clear();
        modalOpen = false;
    }
}
