using System;

namespace Muster.Engine;

/// <summary>
/// Size of the drawing area in pixels. The program sets it when the window opens and whenever it
/// is resized; headless runs and tests keep the default, a 540 x 960 portrait screen.
/// </summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const float DEFAULT_DPI = 96f;

    private static int s_width = DEFAULT_WIDTH;
    private static int s_height = DEFAULT_HEIGHT;
    private static float s_dpi = DEFAULT_DPI;

    /// <summary>Width in pixels, at least 1.</summary>
    public static int width
    {
        get => s_width;
        set => s_width = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen is at least 1 pixel wide.");
    }

    /// <summary>Height in pixels, at least 1.</summary>
    public static int height
    {
        get => s_height;
        set => s_height = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen is at least 1 pixel high.");
    }

    /// <summary>Pixels per inch of the display.</summary>
    public static float dpi
    {
        get => s_dpi;
        set => s_dpi = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Dots per inch must be a positive number.");
    }

    public static void SetResolution(int newWidth, int newHeight)
    {
        if (newWidth < 1 || newHeight < 1) throw new ArgumentOutOfRangeException(nameof(newWidth), $"{newWidth} x {newHeight}", "The screen is at least 1 x 1 pixels.");
        s_width = newWidth;
        s_height = newHeight;
    }

    /// <summary>Back to 540 x 960 at 96 dpi (tests that change the screen call this when done).</summary>
    public static void ResetToDefaults()
    {
        s_width = DEFAULT_WIDTH;
        s_height = DEFAULT_HEIGHT;
        s_dpi = DEFAULT_DPI;
    }
}
