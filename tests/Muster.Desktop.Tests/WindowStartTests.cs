using System.IO;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Muster.Desktop.Tests;

/// <summary>
/// The window as start-up opens it, in this process on the virtual screen: a window opened after
/// a hidden one is shown, and text from atlases mipmapped on the CPU looks as with the driver's mipmaps.
/// </summary>
[Collection("Window")]
public sealed class WindowStartTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public WindowStartTests(VirtualDisplay display) => _display = display;

    private void NeedDisplay() => _display.Need();

    [Fact]
    public void A_window_opened_after_a_hidden_one_was_closed_is_shown()
    {
        NeedDisplay();
        Assert.True(GameWindow.Open(200, 160, hidden: true));
        Assert.True(Raylib.IsWindowHidden());
        Raylib.CloseWindow();
        Assert.True(GameWindow.Open(240, 180, hidden: false));
        try
        {
            Assert.False(Raylib.IsWindowHidden());
            Assert.Equal((240, 180), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void Text_from_an_atlas_mipmapped_on_the_cpu_matches_text_from_the_drivers_mipmaps()
    {
        NeedDisplay();
        const string PATH = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(PATH), $"{PATH} is needed (Debian's fonts-dejavu-core).");
        int[] codepoints = new int[95];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        Assert.True(GameWindow.Open(320, 480, hidden: true));
        try
        {
            Font driver = Raylib.LoadFontEx(PATH, 64, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref driver.Texture);
            Raylib.SetTextureFilter(driver.Texture, TextureFilter.Trilinear);
            using FontAtlas? atlas = FontAtlas.Rasterise(PATH, 64, codepoints, out string? problem);
            Assert.True(atlas is not null, problem);
            Assert.True(atlas.TryUpload(out Font ours));
            Assert.Equal(driver.Texture.Mipmaps, ours.Texture.Mipmaps);

            RColor[] a = Render(driver), b = Render(ours);
            int differing = 0, worst = 0;
            for (int i = 0; i < a.Length; i++)
            {
                int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
            // A driver may round its blends its own way; a wrong level or layout would show far more.
            Assert.True(worst <= 2 && differing < a.Length / 100, $"{differing} pixels differ, by up to {worst}");
            Raylib.UnloadFont(driver);
            Raylib.UnloadFont(ours);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Text at small and large sizes and the whole atlas shrunk, so every mip level is sampled.</summary>
    private static RColor[] Render(Font font)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(320, 480);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(33, 38, 48, 255));
            float y = 2;
            for (float size = 7f; size < 48f; size += 2.9f)
            {
                Raylib.DrawTextEx(font, "Muster 0123 level", new Vector2(3, y), size, 0f, RColor.White);
                y += size * 0.75f;
            }
            Texture2D t = font.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(200, 300, t.Width / 9.3f, t.Height / 9.3f), Vector2.Zero, 0f, RColor.White);
            Raylib.EndTextureMode();
            Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var copy = new RColor[image.Width * image.Height];
                for (int row = 0; row < image.Height; row++)
                {
                    for (int x = 0; x < image.Width; x++) copy[row * image.Width + x] = Raylib.GetImageColor(image, x, row);
                }
                return copy;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
