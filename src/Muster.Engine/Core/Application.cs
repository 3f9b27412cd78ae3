using System;

namespace Muster.Engine;

/// <summary>The running program as the game sees it.</summary>
public static class Application
{
    private static volatile bool s_quitRequested;

    /// <summary>Asks the program to close after the current frame.</summary>
    public static void Quit() => s_quitRequested = true;

    /// <summary>True once <see cref="Quit"/> was called; the program's loop reads it.</summary>
    public static bool quitRequested => s_quitRequested;

    /// <summary>Clears a quit request (a new run in the same process, tests).</summary>
    public static void ResetQuit() => s_quitRequested = false;

    /// <summary>Frames per second the program aims at; -1 follows the display.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True while a world is running frames.</summary>
    public static bool isPlaying => World.HasCurrent;

    /// <summary>Called when the program loses or regains focus (true when paused).</summary>
    public static event Action<bool>? focusChanged;

    internal static void RaiseFocusChanged(bool paused) => focusChanged?.Invoke(paused);

    public static string platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";
}
