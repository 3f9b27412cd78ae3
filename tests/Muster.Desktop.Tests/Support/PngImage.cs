/*
 * Decodes a PNG file into a flat array of colour bytes and answers questions about its pixels.
 * Load checks the signature, walks the chunks, joins and inflates the image data, and passes it to
 * Unfilter, whose result the private constructor wraps. Alpha is dropped, not blended, so a
 * transparent pixel keeps its stored colour. Rgb carries single pixels out and compares them
 * channel by channel.
 */
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Muster.Desktop.Tests;

/// <summary>
/// A decoded PNG screenshot: 8-bit RGB or RGBA, not interlaced (what the window library writes).
/// Pixels are addressed from the top left, as the file stores them; <see cref="AtEngine"/> reads
/// with the engine's bottom-left origin.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Three bytes per pixel, rows from the top without padding, so in an image 10 wide pixel (2,
    /// 1) starts at byte 36.
    /// </summary>
    private readonly byte[] _rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        this.width = width;
        this.height = height;
        _rgb = rgb;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Rgb this[int x, int y]
    {
        get
        {
            // The cast to uint turns a negative coordinate into a huge one, so one comparison
            // covers both ends. Unchecked, an x past the right edge would read from the next row.
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {width} x {height} image.");
            int i = (y * width + x) * 3;
            return new Rgb(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>The pixel at engine screen point (x, y): origin bottom left, y up.</summary>
    public Rgb AtEngine(int x, int y) => this[x, height - 1 - y];

    /// <summary>Pixels in the box (top-left origin, ends excluded) that match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Rgb, bool> match)
    {
        // The box is clipped to the image, so it may reach outside; an empty or reversed box
        // counts 0.
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                if (match(this[x, y])) n++;
            }
        }
        return n;
    }

    /// <summary>The most common colour and the share of pixels that have it.</summary>
    public (Rgb colour, double share) Dominant()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < _rgb.Length; i += 3)
        {
            // Packs the colour into one integer key: (255, 128, 0) becomes 0xFF8000, and the byte
            // casts below take it apart again.
            int key = (_rgb[i] << 16) | (_rgb[i + 1] << 8) | _rgb[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        KeyValuePair<int, int> top = counts.MaxBy(kv => kv.Value);
        return (new Rgb((byte)(top.Key >> 16), (byte)(top.Key >> 8), (byte)top.Key), top.Value / (double)(width * height));
    }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(s_signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            // PNG numbers are big-endian. A length above int.MaxValue throws here, and one that
            // runs past the end of the file throws when the data is sliced.
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || colourType is not (2 or 6))
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read (depth {depth}, colour type {colourType}, interlace {interlace}).");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream, so they are joined before
                // inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // Besides its data a chunk has 12 bytes: length, type and checksum, 4 each. Chunks of
            // other types are stepped over the same way.
            at += 12 + length;
        }
        // A header that was read sets channels to 3 or 4, so 0 means that none was seen.
        if (channels == 0) throw new InvalidDataException($"{path} has no IHDR chunk.");
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels, path));
    }

    /// <summary>Undoes the per-row filters and drops alpha.</summary>
    private static byte[] Unfilter(byte[] data, int width, int height, int channels, string path)
    {
        int stride = width * channels;
        // Each row is preceded by one filter byte, so a 2 x 2 RGB image needs (6 + 1) * 2 = 14
        // bytes.
        if (data.Length < (stride + 1) * height) throw new InvalidDataException($"{path}: the image data is shorter than {width} x {height} pixels.");
        // Both rows start as zeros, which the first row needs, since PNG filters treat the row
        // above it as zero.
        var current = new byte[stride];
        var previous = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = data[row];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), already unfiltered; those beyond the left edge count as 0.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int x = data[row + 1 + i];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                current[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter} in row {y}."),
                });
            }
            // Copies the first three channels before the rows swap roles. The swapped-in buffer
            // needs no clearing, because each byte is written before it is read as a left
            // neighbour.
            for (int px = 0; px < width; px++)
            {
                rgb[(y * width + px) * 3] = current[px * channels];
                rgb[(y * width + px) * 3 + 1] = current[px * channels + 1];
                rgb[(y * width + px) * 3 + 2] = current[px * channels + 2];
            }
            (previous, current) = (current, previous);
        }
        return rgb;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would decode wrong
    /// colours.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>A pixel's colour.</summary>
internal readonly record struct Rgb(byte r, byte g, byte b)
{
    /// <summary>
    /// Skips the first character and reads three pairs of hex digits, so "#FF8000" gives (255, 128,
    /// 0); a shorter string throws.
    /// </summary>
    public static Rgb Hex(string hex) => new(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));

    /// <summary>Largest difference on one channel.</summary>
    public int DistanceTo(Rgb other) => Math.Max(Math.Abs(r - other.r), Math.Max(Math.Abs(g - other.g), Math.Abs(b - other.b)));

    /// <summary>
    /// The tolerance holds for each channel, not for their sum: (12, 12, 12) is near (10, 10, 10),
    /// but (13, 10, 10) is not.
    /// </summary>
    public bool Near(Rgb other, int tolerance = 2) => DistanceTo(other) <= tolerance;

    public override string ToString() => $"#{r:X2}{g:X2}{b:X2}";
}
