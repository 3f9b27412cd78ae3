/*
 * Checks FontAtlas from its arithmetic up to whole files: the number of mip levels, the blend of
 * two values, the downsampling built on that blend, and then rasterising real, false and missing
 * fonts. The downsampling test computes its expected bytes with FontAtlas.Half, so it relies on
 * the blend cases being right. Rasterise reports failure through a null atlas and a message, not
 * an exception, and TablesInside is tested directly on damaged bytes.
 */
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>The font atlases made on the CPU: their mip chain, and what rasterising does with files that are no font.</summary>
public sealed class FontAtlasTests
{
    private static readonly int[] s_letters = { 'M', 'u', 's', 't', 'e', 'r', ' ', '1' };

    /// <summary>
    /// The longer side decides the count, with halves rounded down: 3 x 5 goes to 1 x 2 and then 1
    /// x 1, which makes three levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(1024, 512, 11)]
    [InlineData(1024, 1024, 11)]
    [InlineData(3, 5, 3)]
    public void The_chain_goes_down_to_one_pixel_halving_each_side(int width, int height, int levels)
        => Assert.Equal(levels, FontAtlas.MipCount(width, height));

    /// <summary>
    /// The pairs given in both orders show that order does not matter; 10 and 13 average 11.5 and
    /// must give 12.
    /// </summary>
    [Theory]
    [InlineData(0, 255, 128)]
    [InlineData(255, 0, 128)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 1, 2)]
    [InlineData(10, 13, 12)]
    [InlineData(13, 10, 12)]
    [InlineData(77, 77, 77)]
    public void Two_values_blend_halfway_rounding_as_a_bilinear_blit(int p, int q, int blended)
        => Assert.Equal(blended, FontAtlas.Half(p, q));

    [Fact]
    public void Each_smaller_pixel_blends_the_block_above_it_channel_by_channel_repeating_the_edge_of_an_odd_side()
    {
        // 3 x 2, two channels (grey, coverage): blocks (0,1) and the lone column 2, repeated.
        byte[] src =
        {
            255, 0,   255, 100,   255, 9,
            255, 200, 255, 50,    255, 11,
        };
        byte[] dst = new byte[2];
        // One target pixel takes only columns 0 and 1. Coverage blends along the rows first, to 50
        // and 125, and then between them, 87.5 becoming 88; the 9 and 11 of column 2 do not enter.
        FontAtlas.Downsample(src, 3, 2, dst, 1, 1, 2);
        int row0 = FontAtlas.Half(0, 100), row1 = FontAtlas.Half(200, 50);
        Assert.Equal(new byte[] { 255, (byte)FontAtlas.Half(row0, row1) }, dst);

        byte[] odd = new byte[2];
        byte[] tall = { 10, 1, 30, 3, 50, 5 }; // 1 x 3, two channels
        // The single column has no right neighbour, so it is blended with itself and keeps its
        // values. Rows 0 and 1 then give 20 and 2, and row 2 is left out because 3 halves to 1.
        FontAtlas.Downsample(tall, 1, 3, odd, 1, 1, 2);
        Assert.Equal(new byte[] { (byte)FontAtlas.Half(10, 30), (byte)FontAtlas.Half(1, 3) }, odd);
    }

    [Fact]
    public void A_font_file_gives_an_atlas_with_its_whole_mip_chain()
    {
        string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(path), $"{path} is needed (Debian's fonts-dejavu-core); the game draws its text in it.");
        using FontAtlas? atlas = FontAtlas.Rasterise(path, 64, s_letters, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(atlas);
        Assert.True(atlas.mipLevels > 5, $"{atlas.mipLevels} levels");
    }

    [Theory]
    [InlineData("not a font at all, only text", "could not be read.")]
    [InlineData("", "could not be read.")]
    public void A_file_that_is_no_font_gives_no_atlas_and_says_which_file(string content, string says)
    {
        string path = Path.Combine(Path.GetTempPath(), "muster-notafont-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(path, content);
        try
        {
            Assert.Null(FontAtlas.Rasterise(path, 64, s_letters, out string? problem));
            Assert.Equal($"The font {path} {says}", problem);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Damaged fonts never reach the native reader, which would read wherever their table of contents points.</summary>
    [Theory]
    [InlineData("cut", false)]
    [InlineData("table past the end", false)]
    [InlineData("too many tables", false)]
    [InlineData("not a font", false)]
    [InlineData("whole", true)]
    public void Only_a_font_whose_tables_lie_inside_the_file_is_read(string damage, bool read)
    {
        byte[] font = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        // Each case breaks one thing in the font's header or length; "whole" matches no case and
        // goes through unchanged, proving that the check does not refuse everything.
        switch (damage)
        {
            // The table directory at the start survives, but it still describes tables in the half
            // that is gone.
            case "cut": font = font[..(font.Length / 2)]; break;
            // The directory starts at byte 12, and 12 bytes into its first record is the high byte
            // of that table's length, which becomes about 2 GB.
            case "table past the end": font[12 + 12] = 0x7F; break;
            // This is the high byte of the table count, so the file claims at least 65280 tables.
            case "too many tables": font[4] = 0xFF; break;
            case "not a font": font[0] = (byte)'<'; break;
        }
        Assert.Equal(read, FontAtlas.TablesInside(font));
    }

    [Fact]
    public void A_missing_file_gives_no_atlas_and_says_which_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "muster-no-such-font.ttf");
        Assert.Null(FontAtlas.Rasterise(path, 64, s_letters, out string? problem));
        // Only the start is compared, as the reason after the colon is not fixed here.
        Assert.StartsWith($"The font {path} could not be read: ", problem, StringComparison.Ordinal);
    }
}
