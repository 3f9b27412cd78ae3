using System;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>Opens the game's window: resizable, synchronised to the display, with 4x multisampling.</summary>
internal static class GameWindow
{
    public const string TITLE = "Muster";

    private const ConfigFlags FLAGS = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;

    /// <summary>
    /// Opens the window and its GL context on the calling thread, which must then make every
    /// window and drawing call. A hidden window is shown with <see cref="Show"/>. False when no
    /// window could be opened (no display); nothing then needs closing.
    /// </summary>
    public static bool Open(int width, int height, bool hidden)
    {
        // Without a display server to talk to, the window library crashes inside its start-up.
        if (!DisplayNamed()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(hidden ? FLAGS | ConfigFlags.HiddenWindow : FLAGS);
        Raylib.InitWindow(width, height, TITLE);
        if (!Raylib.IsWindowReady()) return false;
        // The window library keeps the flags of an earlier window, a hidden one among them.
        if (!hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Show();
        return true;
    }

    /// <summary>Whether a display server is named, where windows need one (Linux and the BSDs).</summary>
    public static bool DisplayNamed()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Shows a window opened hidden.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
}
