using System;

namespace Muster.Desktop;

/// <summary>
/// The two faces <see cref="TextDrawer.Prepare"/> rasterised, not yet on the GPU, with what went
/// wrong for each (kept to be logged on the main thread). A face that is null with no problem was
/// not found. Disposing frees whatever was not uploaded.
/// </summary>
internal sealed class PreparedFonts : IDisposable
{
    public PreparedFonts(string? folder) => this.folder = folder;

    /// <summary>The font folder named by <see cref="TextDrawer.FONT_DIR_VARIABLE"/>, or null for the system folders.</summary>
    public readonly string? folder;

    public FontAtlas? regular;
    public FontAtlas? bold;
    public string? regularProblem;
    public string? boldProblem;

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
    }
}
