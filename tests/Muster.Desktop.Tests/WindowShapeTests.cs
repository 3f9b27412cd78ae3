using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>
/// The shipped first level in landscape windows and in fullscreen on the virtual screen: the
/// interface takes its landscape layout at the window's scale, the off-screen markers keep out of
/// its panels, and the results screen fits inside the window.
/// </summary>
[Collection("Window")]
public sealed class WindowShapeTests : IDisposable
{
    private const int VIRTUAL_WIDTH = 1280, VIRTUAL_HEIGHT = 1024;

    private static readonly Rgb[] s_rivals = { new(235, 77, 69), new(51, 184, 97), new(245, 194, 51) };
    // The results card's banner and Next button colours as drawn over the card.
    private static readonly Rgb s_winGreen = new(55, 167, 89);
    private static readonly Rgb s_loseRed = new(190, 62, 55);
    // Next lit by the pointer resting over it.
    private static readonly Rgb s_winGreenHovered = new(99, 187, 125);

    private readonly string _folder = Directory.CreateTempSubdirectory("muster-shapes-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>The shipped content, or a copy of it whose match lasts <paramref name="matchMinutes"/>.</summary>
    private string Content(float? matchMinutes)
    {
        if (matchMinutes is not { } minutes) return TestPaths.content;
        string copy = Path.Combine(_folder, "content");
        foreach (string file in Directory.EnumerateFiles(TestPaths.content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(TestPaths.content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // The level sets its own match length on the timer it takes from the interface prefab.
        string level = Path.Combine(copy, "scenes", "level1.json");
        string text = File.ReadAllText(level);
        var length = new System.Text.RegularExpressions.Regex("\"maxTimeAsMinutes\": [0-9.]+");
        Assert.Matches(length, text);
        File.WriteAllText(level, length.Replace(text, "\"maxTimeAsMinutes\": " + minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), 1));
        return copy;
    }

    private (PngImage shot, ProgramRun run) Play(string shape, int frames, float dt, float? matchMinutes = null, bool pause = false)
    {
        string shot = Path.Combine(_folder, $"{shape}-{frames}.png");
        string script = Path.Combine(_folder, "start.json");
        // One press and a short drag start the match; the army then stands.
        File.WriteAllText(script, pause
            ? """{"events":[{"frame":10,"press":[480,200]},{"frame":12,"move":[480,260]},{"frame":14,"release":true},{"frame":30,"key":"Escape"}]}"""
            : """{"events":[{"frame":10,"press":[480,200]},{"frame":12,"move":[480,260]},{"frame":14,"release":true}]}""");
        var args = new List<string>
        {
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", dt.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data-" + shape + frames), "--content", Content(matchMinutes),
            "--scene", "2", "--seed", "1", "--log-level", "warning", "--input-script", script,
        };
        if (shape == "fullscreen") args.Add("--fullscreen");
        else if (shape == "wide") args.AddRange(new[] { "--width", "1280", "--height", "720" });
        else args.AddRange(new[] { "--width", "960", "--height", "540" });
        ProgramRun run = DesktopProgram.RunInWindow(args);
        Assert.True(run.exitCode == 0, run.ToString());
        return (PngImage.Load(shot), run);
    }

    /// <summary>Canvas units to pixels for the shipped canvases on a landscape window (their 960 x 540 layout kept whole on screen).</summary>
    private static float ScaleFor(int w, int h) => MathF.Min(MathF.Sqrt(w / 960f * (h / 540f)), MathF.Min(w / 960f, h / 540f));

    private static (int w, int h) SizeOf(string shape) => shape switch
    {
        "fullscreen" => (VIRTUAL_WIDTH, VIRTUAL_HEIGHT),
        "wide" => (1280, 720),
        _ => (960, 540),
    };

    /// <summary>A panel placed from the top: centre offset (cx from the anchor's x, cy down from the top) and size in canvas units; window pixels.</summary>
    private static (int x0, int y0, int x1, int y1) TopPanel(int w, int h, float anchorX, float cx, float cy, float sw, float sh)
    {
        float s = ScaleFor(w, h);
        float x = anchorX * w + cx * s;
        return ((int)(x - sw * 0.5f * s) + 2, (int)((cy - sh * 0.5f) * s) + 2, (int)(x + sw * 0.5f * s) - 2, (int)((cy + sh * 0.5f) * s) - 2);
    }

    [Theory]
    [InlineData("landscape", false)]
    [InlineData("wide", false)]
    [InlineData("fullscreen", false)]
    [InlineData("landscape", true)]
    public void The_interface_fills_the_window_and_markers_keep_off_its_panels(string shape, bool paused)
    {
        (PngImage shot, _) = Play(shape, 40, 0.02f, pause: paused);
        (int w, int h) = SizeOf(shape);
        Assert.Equal((w, h), (shot.width, shot.height));
        // The landscape layout: buttons top left, the level label and the timer side by side, the leaderboard top right.
        var panels = new[]
        {
            ("Restart", TopPanel(w, h, 0f, 75, 45, 120, 52)),
            ("Menu", TopPanel(w, h, 0f, 75, 105, 120, 52)),
            ("level label", TopPanel(w, h, 0.5f, -85, 45, 160, 52)),
            ("timer", TopPanel(w, h, 0.5f, 80, 45, 150, 50)),
        };
        foreach ((string name, (int x0, int y0, int x1, int y1)) in panels)
        {
            // The panel is there (its dark fill), laid out for this window, and no rival's marker colour is on it.
            int dark = shot.Count(x0, y0, x1, y1, c => c.r < 70 && c.g < 70 && c.b < 80);
            Assert.True(dark > (x1 - x0) * (y1 - y0) / 3, $"{name} is not where the layout puts it ({dark} dark pixels)");
            int marked = shot.Count(x0, y0, x1, y1, c => s_rivals.Any(r => c.Near(r, 12)));
            Assert.True(marked == 0, $"a marker covers the {name} ({marked} pixels)");
        }
        // The leaderboard down the right side; its rows are written in the rivals' colours, so only its place is checked here.
        (int lx0, int ly0, int lx1, int ly1) = TopPanel(w, h, 1f, -92, 116, 168, 124);
        int board = shot.Count(lx0, ly0, lx1, ly1, c => c.r < 70 && c.g < 70 && c.b < 80);
        Assert.True(board > (lx1 - lx0) * (ly1 - ly0) / 3, $"the leaderboard is not where the layout puts it ({board} dark pixels)");
        // Rivals' markers are on screen somewhere (the level starts with them out of view), and hidden under the pause menu.
        int markers = shot.Count(0, 0, w, h, c => s_rivals.Any(r => c.Near(r, 12))) - shot.Count(lx0, ly0, lx1, ly1, c => s_rivals.Any(r => c.Near(r, 12)));
        if (paused) Assert.True(markers == 0, $"{markers} pixels of markers over the pause menu");
        else Assert.True(markers > 200, "no rival marker is drawn");
    }

    [Theory]
    [InlineData("landscape")]
    [InlineData("wide")]
    [InlineData("fullscreen")]
    public void The_results_screen_fits_inside_the_window(string shape)
    {
        // A six-second match, so time runs out within the run.
        (PngImage shot, ProgramRun run) = Play(shape, 200, 0.05f, 0.1f);
        int w = shot.width, h = shot.height;
        // The banner at the card's top and the Next button at its bottom are both in the window, clear of its edges.
        int top = int.MaxValue, bottom = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Rgb c = shot[x, y];
                if (!c.Near(s_winGreen, 6) && !c.Near(s_loseRed, 6) && !c.Near(s_winGreenHovered, 6)) continue;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        Assert.True(bottom > 0, "no results screen: " + run.output);
        Assert.True(top > 4 && bottom < h - 4, $"the results screen runs from {top} to {bottom} in a window {h} high");
        float s = ScaleFor(w, h);
        // Banner top to Next button bottom spans most of the wide card's 380 units.
        Assert.True(bottom - top >= 300 * s && bottom - top <= 390 * s, $"the results screen spans {top} to {bottom}, {bottom - top} pixels at {s} pixels a unit");
        // No marker at the edges: they hide under the results screen (what is under its shade is dimmed).
        int band = (int)(w * 0.12f);
        int marked = shot.Count(0, 0, band, h, c => s_rivals.Any(r => c.Near(r, 12))) + shot.Count(w - band, 0, w, h, c => s_rivals.Any(r => c.Near(r, 12)));
        Assert.True(marked == 0, $"{marked} pixels of markers over the results screen");
    }

    [Fact]
    public void A_portrait_window_turned_fullscreen_from_the_settings_lays_the_settings_out_for_the_wide_screen()
    {
        string shot = Path.Combine(_folder, "turned.png");
        string script = Path.Combine(_folder, "turn.json");
        // Start the match, pause, open Settings, press Fullscreen (portrait places), then move the pointer off the card.
        File.WriteAllText(script, """{"events":[{"frame":10,"press":[300,300]},{"frame":12,"move":[300,360]},{"frame":14,"release":true},{"frame":30,"key":"Escape"},{"frame":34,"press":[270,417]},{"frame":35,"release":true},{"frame":40,"press":[270,518]},{"frame":41,"release":true},{"frame":42,"move":[5,5]}]}""");
        ProgramRun run = DesktopProgram.RunInWindow(new List<string>
        {
            "--frames", "60", "--dt", "0.0333", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data-turned"),
            "--content", TestPaths.content, "--scene", "2", "--seed", "1", "--log-level", "warning", "--input-script", script,
        });
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage png = PngImage.Load(shot);
        Assert.Equal((VIRTUAL_WIDTH, VIRTUAL_HEIGHT), (png.width, png.height));

        // The settings' green Back button: centred, whole, at the wide layout's scale (240 x 64 units).
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < png.height; y++)
        {
            for (int x = 0; x < png.width; x++)
            {
                if (!png[x, y].Near(s_winGreen, 10)) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }
        Assert.True(x1 > 0, "no Back button on the screen: " + run.output);
        float s = ScaleFor(VIRTUAL_WIDTH, VIRTUAL_HEIGHT);
        Assert.InRange((x0 + x1) * 0.5f, VIRTUAL_WIDTH * 0.5f - 4f, VIRTUAL_WIDTH * 0.5f + 4f);
        Assert.InRange(x1 - x0 + 1, 240 * s - 6, 240 * s + 2);
        Assert.InRange(y1 - y0 + 1, 64 * s - 6, 64 * s + 2);
        // The wide settings card puts Back 55 units above its bottom edge, the card centred: well inside the screen.
        Assert.InRange((y0 + y1) * 0.5f, VIRTUAL_HEIGHT * 0.5f + (230 - 55) * s - 6, VIRTUAL_HEIGHT * 0.5f + (230 - 55) * s + 6);
    }
}
