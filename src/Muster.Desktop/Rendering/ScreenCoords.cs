using System.Numerics;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// The one place where engine pixels (origin bottom left, y up) and window pixels (origin top
/// left, y down) meet. The renderer and the device backend both go through here.
/// </summary>
internal static class ScreenCoords
{
    /// <summary>An engine screen point as a window point, for a screen <paramref name="height"/> pixels high.</summary>
    public static Vector2 ToWindow(Vector2 engine, int height) => new(engine.X, height - engine.Y);

    /// <summary>A window point as an engine screen point.</summary>
    public static Vector2 FromWindow(Vector2 window, int height) => new(window.X, height - window.Y);

    /// <summary>An engine screen point as a window point on the current screen.</summary>
    public static Vector2 ToWindow(Vector2 engine) => ToWindow(engine, Screen.height);

    /// <summary>A window point as an engine screen point on the current screen.</summary>
    public static Vector2 FromWindow(Vector2 window) => FromWindow(window, Screen.height);

    /// <summary>Brings <see cref="Screen"/> to the window's size (it may have been resized or gone fullscreen).</summary>
    public static void SyncFromWindow()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        // A minimised window reports 0; keep the last real size then.
        if (w < 1 || h < 1) return;
        if (w != Screen.width || h != Screen.height) Screen.SetResolution(w, h);
    }
}
