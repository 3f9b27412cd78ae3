using System;
using Muster.Game;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// Applies the player's settings to the window each frame they change: fullscreen (borderless,
/// at the desktop's resolution; the window's last size comes back when it is left), the frame
/// cap, and the frame-rate counter. It also keeps the window above a size where text stays
/// readable, stops Esc from closing it (Esc opens the pause menu) and pauses the match when the
/// window loses focus.
/// </summary>
internal sealed class WindowSettings
{
    /// <summary>The smallest window, in pixels: below it the interface's text gets too small to read.</summary>
    public const int MIN_WIDTH = 360;
    public const int MIN_HEIGHT = 400;

    private readonly bool _forceFullscreen;
    private readonly bool _pauseOnFocusLoss;
    private int _applied = -1;
    private bool _focused = true;
    private bool _fullscreen;

    /// <param name="forceFullscreen">The command line asked for fullscreen for this run.</param>
    /// <param name="pauseOnFocusLoss">A player is at the devices (a script or the bot never comes back to unpause).</param>
    public WindowSettings(bool forceFullscreen, bool pauseOnFocusLoss)
    {
        _forceFullscreen = forceFullscreen;
        _pauseOnFocusLoss = pauseOnFocusLoss;
    }

    /// <summary>Whether the frame-rate counter is to be drawn this frame.</summary>
    public bool showFrameRate { get; private set; }

    /// <summary>The frame cap asked for, frames a second (0 for none).</summary>
    public int targetFramesPerSecond { get; private set; }

    /// <summary>Call once the window is open.</summary>
    public void Start()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        ApplyIfChanged(_forceFullscreen);
    }

    /// <summary>Call at the start of each frame.</summary>
    public void Update()
    {
        ApplyIfChanged(false);
        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused && _pauseOnFocusLoss) PauseMenu.PauseCurrent();
        _focused = focused;
    }

    private void ApplyIfChanged(bool fullscreenAnyway)
    {
        int version = GameSettings.version;
        if (version == _applied && !fullscreenAnyway) return;
        _applied = version;
        SetFullscreen(GameSettings.fullscreen || fullscreenAnyway);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        targetFramesPerSecond = GameSettings.FramesPerSecond(GameSettings.frameCap, refresh);
        Raylib.SetTargetFPS(targetFramesPerSecond);
        showFrameRate = GameSettings.showFrameRate;
    }

    private void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        _fullscreen = on;
        // Borderless covers the monitor at its own resolution; the window library restores the old size on the way back.
        Raylib.ToggleBorderlessWindowed();
        ScreenCoords.SyncFromWindow();
    }
}
