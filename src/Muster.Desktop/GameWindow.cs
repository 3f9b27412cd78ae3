using System;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>Opens the game's window: resizable, synchronised to the display, with 4x multisampling unless turned off.</summary>
internal static unsafe class GameWindow
{
    public const string TITLE = "Muster";

    private const ConfigFlags FLAGS = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    private static bool? s_reachable;

    /// <summary>
    /// Opens the window and its GL context on the calling thread, which must then make every
    /// window and drawing call. A hidden window is shown with <see cref="Show"/>. False when no
    /// window could be opened (no display); nothing then needs closing.
    /// </summary>
    public static bool Open(int width, int height, bool hidden, bool multisampling = true)
    {
        if (!DisplayReachable()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = multisampling ? FLAGS | ConfigFlags.Msaa4xHint : FLAGS;
        Raylib.SetConfigFlags(hidden ? flags | ConfigFlags.HiddenWindow : flags);
        Raylib.InitWindow(width, height, TITLE);
        if (!Raylib.IsWindowReady()) return false;
        // The window library keeps the flags of an earlier window, a hidden one among them.
        if (!hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Show();
        return true;
    }

    /// <summary>
    /// Whether a window can be opened. On Linux and the BSDs the window library talks only to an
    /// X server, and crashes inside its start-up when it finds none, so the server DISPLAY names
    /// is asked first (once per run). Elsewhere, and where the X library itself is missing, the
    /// window library is left to find out.
    /// </summary>
    public static bool DisplayReachable()
    {
        if (s_reachable is { } known) return known;
        bool reachable = true;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            reachable = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XServerAnswers();
        }
        s_reachable = reachable;
        return reachable;
    }

    private static bool XServerAnswers()
    {
        // Left loaded: the window library loads the same library next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return true;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close)) return true;
        IntPtr display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }

    /// <summary>Shows a window opened hidden.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
}
