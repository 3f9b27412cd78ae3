using System;
using System.IO;
using System.Numerics;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// Draws text in DejaVu Sans (regular and bold) when the system has it, else in the window
/// library's built-in font; a missing or unreadable font file is a warning, never a crash. The
/// fonts are rasterised once at a large size with mipmaps, so small and large labels both stay
/// smooth. Strings go to native code through a <see cref="NativeTextCache"/>.
/// <para>
/// Font files are looked for in the folder named by <see cref="FONT_DIR_VARIABLE"/> when it is
/// set (and only there), else in the usual system font folders. The rasterising is CPU work that
/// <see cref="Prepare"/> does on any thread (the program starts it before the window opens); the
/// drawer itself, made on the window's thread, only uploads the atlases.
/// </para>
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    public const string FONT_DIR_VARIABLE = "MUSTER_FONT_DIR";
    public const string REGULAR_FILE = "DejaVuSans.ttf";
    public const string BOLD_FILE = "DejaVuSans-Bold.ttf";

    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    private const int ATLAS_SIZE = 64;

    private static readonly string[] s_systemFolders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/truetype",
    };

    private readonly NativeTextCache _strings = new();
    private Font _regular;
    private Font _bold;
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;
    private bool _disposed;

    /// <summary>Rasterises the fonts here and now; needs the window to be open.</summary>
    public TextDrawer()
        : this(Prepare())
    {
    }

    /// <summary>Uploads fonts <see cref="Prepare"/> made, logging the problems it met; needs the window to be open. Takes ownership of <paramref name="fonts"/>.</summary>
    public TextDrawer(PreparedFonts fonts)
    {
        using (fonts)
        {
            _ownsRegular = TryUpload(fonts.regular, fonts.regularProblem, out _regular);
            _ownsBold = TryUpload(fonts.bold, fonts.boldProblem, out _bold);
            if (!_ownsRegular)
            {
                bool missing = fonts.regular is null && fonts.regularProblem is null;
                string why = missing ? $"was not found ({Where(fonts.folder)})" : "could not be used";
                Engine.Debug.LogWarning($"The font {REGULAR_FILE} {why}; text uses the built-in font.");
                _regular = Raylib.GetFontDefault();
            }
        }
        // Without a bold face, bold text uses the regular one.
        if (!_ownsBold) _bold = _regular;
    }

    /// <summary>
    /// Finds and rasterises both faces on the calling thread, touching neither the window nor the
    /// GL context; problems are kept for the drawer to log.
    /// </summary>
    public static PreparedFonts Prepare()
    {
        string? folder = Environment.GetEnvironmentVariable(FONT_DIR_VARIABLE);
        var fonts = new PreparedFonts(folder);
        fonts.regular = Rasterise(folder, REGULAR_FILE, out fonts.regularProblem);
        fonts.bold = Rasterise(folder, BOLD_FILE, out fonts.boldProblem);
        return fonts;
    }

    /// <summary>True when the built-in font stands in for the missing DejaVu Sans.</summary>
    public bool usesBuiltInFont => !_ownsRegular;

    /// <summary>Texts held in native memory now.</summary>
    public int cachedTexts => _strings.Count;

    private static string Where(string? folder) => string.IsNullOrEmpty(folder) ? "looked in " + string.Join(", ", s_systemFolders) : $"looked in {folder}, set by {FONT_DIR_VARIABLE}";

    private static FontAtlas? Rasterise(string? folder, string file, out string? problem)
    {
        problem = null;
        string? path = Find(folder, file);
        return path is null ? null : FontAtlas.Rasterise(path, ATLAS_SIZE, s_codepoints, out problem);
    }

    private static bool TryUpload(FontAtlas? atlas, string? problem, out Font font)
    {
        font = default;
        if (problem is not null) Engine.Debug.LogWarning(problem);
        if (atlas is null) return false;
        if (atlas.TryUpload(out font)) return true;
        Engine.Debug.LogWarning($"The font {atlas.path} could not be made into a texture.");
        return false;
    }

    private static string? Find(string? folder, string file)
    {
        if (!string.IsNullOrEmpty(folder))
        {
            string p = Path.Combine(folder, file);
            return File.Exists(p) ? p : null;
        }
        foreach (string dir in s_systemFolders)
        {
            string p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    // Printable ASCII, Latin-1 (accented letters), dashes, quotes, bullets and the ellipsis, the euro sign, and arrows.
    private static readonly (int first, int last)[] s_ranges = { (32, 126), (160, 255), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2190, 0x2193) };
    private static readonly int[] s_codepoints = Codepoints();

    private static int[] Codepoints()
    {
        var list = new System.Collections.Generic.List<int>();
        foreach ((int first, int last) in s_ranges)
        {
            for (int c = first; c <= last; c++) list.Add(c);
        }
        return list.ToArray();
    }

    private Font FontFor(bool bold) => bold ? _bold : _regular;

    /// <summary>Gap between letters for a size: the built-in font needs one, the outline fonts do not.</summary>
    private float Spacing(bool bold, float size)
    {
        // A missing bold face falls back to the regular one, whatever that is.
        bool outline = (bold && _ownsBold) || _ownsRegular;
        return outline ? 0f : size / 10f;
    }

    /// <summary>Lines of a multi-line text are this share of the size apart, beyond the size itself.</summary>
    private const float LINE_GAP = 0.15f;

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size, bool bold)
    {
        if (_disposed || text.Length == 0) return Vector2.Zero;
        Font f = FontFor(bold);
        Raylib.SetTextLineSpacing((int)(size * LINE_GAP));
        return Raylib.MeasureTextEx(f, (sbyte*)_strings.Get(text), size, Spacing(bold, size));
    }

    /// <summary>
    /// Draws <paramref name="text"/> so that <paramref name="origin"/> (pixels from the text's top
    /// left) lands on window point <paramref name="position"/>, turned by
    /// <paramref name="rotation"/> degrees clockwise on screen about that point.
    /// </summary>
    public void Draw(string text, Vector2 position, Vector2 origin, float rotation, float size, bool bold, Raylib_cs.Color colour)
    {
        if (_disposed || text.Length == 0 || !(size >= 1f) || colour.A == 0) return;
        Font f = FontFor(bold);
        Raylib.SetTextLineSpacing((int)(size * LINE_GAP));
        Raylib.DrawTextPro(f, (sbyte*)_strings.Get(text), position, origin, rotation, size, Spacing(bold, size), colour);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsBold) Raylib.UnloadFont(_bold);
        if (_ownsRegular) Raylib.UnloadFont(_regular);
        _strings.Dispose();
    }
}
