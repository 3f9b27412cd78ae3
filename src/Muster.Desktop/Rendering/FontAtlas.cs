using System;
using System.IO;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// One outline font rasterised into an atlas image together with the atlas's whole mipmap chain,
/// all on the CPU, so it can be made on a worker thread while the window opens; only
/// <see cref="TryUpload"/> needs the GL context. Each mip level averages 2x2 blocks of the one
/// above the way the driver's own mipmap generation does (a bilinear blit halfway between
/// texels, rounded at each blend), so text looks exactly as it did with the driver's mipmaps;
/// it is done here because a software driver spends a long time on its first mipmap generation.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels left around each glyph in the atlas, as the window library leaves them for outline fonts.</summary>
    private const int GLYPH_PADDING = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _glyphCount;
    private readonly int _size;

    private FontAtlas(string path, int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        this.path = path;
        _size = size;
        _glyphCount = glyphCount;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    /// <summary>The font file it was made from.</summary>
    public string path { get; }

    /// <summary>Mip levels in the atlas image, the full size included.</summary>
    public int mipLevels => _atlas.Mipmaps;

    /// <summary>
    /// True when <paramref name="data"/> starts like a TrueType or OpenType font and every table its
    /// directory lists lies inside the file.
    /// </summary>
    internal static bool TablesInside(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        // 1.0 (TrueType outlines), "true" (older Apple fonts), "OTTO" (OpenType with CFF outlines).
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + 16L * tables > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> record = data.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return false;
        }
        return true;
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the font file at <paramref name="size"/> pixels.
    /// Returns null and says why in <paramref name="problem"/> when the file cannot be read or is
    /// not a font. Safe on any thread: it touches neither the window nor the GL context.
    /// </summary>
    public static FontAtlas? Rasterise(string path, int size, int[] codepoints, out string? problem)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The font {path} could not be read: {e.Message}.";
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            // The font reader trusts the file's table of contents and reads wherever it points, so a
            // damaged file could take the game down; only a file whose tables lie inside it goes in.
            glyphs = !TablesInside(data) ? null : Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            problem = $"The font {path} could not be read.";
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GLYPH_PADDING, 0);
        int channels = Channels(atlas.Format);
        if (atlas.Data is null || recs is null || channels == 0 || atlas.Width < 1 || atlas.Height < 1)
        {
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
            if (recs is not null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            problem = $"The font {path} could not be laid out in an atlas.";
            return null;
        }
        problem = null;
        return new FontAtlas(path, size, codepoints.Length, glyphs, recs, WithMipmaps(atlas, channels));
    }

    /// <summary>Bytes per pixel of the 8-bit formats an atlas comes in; 0 for any other.</summary>
    private static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>The number of levels down to 1 x 1, halving each side (rounding down) per level.</summary>
    public static int MipCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Replaces <paramref name="image"/> (one level) with a copy followed by every smaller level,
    /// laid out one after the other as the window library expects.
    /// </summary>
    private static Image WithMipmaps(Image image, int channels)
    {
        int levels = MipCount(image.Width, image.Height);
        long total = 0;
        for (int l = 0, w = image.Width, h = image.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        long top = (long)image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, chain, total, top);
        byte* above = chain;
        byte* level = chain + top;
        int aw = image.Width, ah = image.Height;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            Downsample(new ReadOnlySpan<byte>(above, aw * ah * channels), aw, ah, new Span<byte>(level, w * h * channels), w, h, channels);
            above = level;
            level += (long)w * h * channels;
            aw = w;
            ah = h;
        }
        var result = new Image { Data = chain, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
        Raylib.UnloadImage(image);
        return result;
    }

    /// <summary>
    /// Each pixel of the smaller level blends the 2 x 2 block above it: the two pixels of each row
    /// halfway, then the two rows halfway, each blend rounded to 8 bits as a bilinear blit does.
    /// Edge pixels repeat on an odd side.
    /// </summary>
    internal static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1) * sw;
            int y1 = Math.Min(2 * y + 1, sh - 1) * sw;
            Span<byte> row = dst.Slice(y * dw * channels, dw * channels);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1);
                int x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 + x0) * channels, b = (y0 + x1) * channels, c = (y1 + x0) * channels, d = (y1 + x1) * channels;
                for (int k = 0; k < channels; k++) row[x * channels + k] = (byte)Half(Half(src[a + k], src[b + k]), Half(src[c + k], src[d + k]));
            }
        }
    }

    /// <summary>The 8-bit blend of two values at one half: p + (q - p) * 128 / 256, rounded.</summary>
    internal static int Half(int p, int q) => p + (((q - p) * 128 + 128) >> 8);

    /// <summary>
    /// Sends the atlas to the GPU (needs the GL context) and hands its glyph data to the returned
    /// font, which the caller unloads. False when the texture could not be made.
    /// </summary>
    public bool TryUpload(out Font font)
    {
        ObjectDisposedException.ThrowIf(_glyphs is null, this);
        font = default;
        Texture2D texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new Font { BaseSize = _size, GlyphCount = _glyphCount, GlyphPadding = GLYPH_PADDING, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _glyphs = null;
        _recs = null;
        return true;
    }

    /// <summary>Frees whatever was not handed to a font.</summary>
    public void Dispose()
    {
        if (_atlas.Data is not null) Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_recs is not null) Raylib.MemFree(_recs);
        _recs = null;
        if (_glyphs is not null) Raylib.UnloadFontData(_glyphs, _glyphCount);
        _glyphs = null;
    }
}
