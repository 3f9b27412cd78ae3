/*
 * Draws one crowded scene through the real program with different numbers of workers and compares
 * the screenshots pixel by pixel. Field writes the scene and its materials as content, Shoot runs
 * the program on it and keeps the picture, and the test first makes sure that the solids are
 * visible before it trusts that two pictures are equal. A second test runs a check built into the
 * program and reads the counts it prints, to see that space reserved for triangles but left unused
 * is closed up.
 */
using System.Globalization;
using System.IO;
using System.Text;

namespace Muster.Desktop.Tests;

/// <summary>
/// The mesh pass writes its solids on the job system's workers. A field of 900 turned boxes and
/// balls, some of them see-through, drawn with one worker and with several must give the same
/// picture, pixel for pixel, and the solids must be on it.
/// </summary>
[Collection("Window")]
public sealed class SolidWorkersTests
{
    private const string CONFIG = """
        {
          "layers": { "Default": 0, "UI": 5, "Ground": 12 },
          "tags": ["Untagged", "MainCamera", "Player"]
        }
        """;

    private static FixtureContent Field()
    {
        var objects = new StringBuilder("""
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 14, -22], "rotation": [38, 0, 0],
           "components": [{"type": "Camera", "fields": {"fieldOfView": 60, "backgroundColor": "#000000FF"}}]}
          """);
        for (int j = 0; j < 30; j++)
        {
            for (int i = 0; i < 30; i++)
            {
                // The three patterns repeat at different steps, so shapes and materials mix all
                // over the field. Every third solid along a row is a ball and every fifth is
                // glass, which makes 300 balls and 180 see-through solids; the rest alternate in a
                // checkerboard. At i 1, j 0 this gives an orange box.
                string mesh = (i + j) % 3 == 0 ? "Sphere" : "Box";
                string material = (i * 7 + j) % 5 == 0 ? "Glass" : (i + j) % 2 == 0 ? "Magenta" : "Orange";
                // The invariant culture keeps the decimal point a point, as JSON needs.
                // Subtracting 14.5 centres the 30 columns, which run from -15.95 to 15.95 in steps
                // of 1.1. Each entry starts with a comma because the camera always comes before
                // it.
                objects.Append(string.Create(CultureInfo.InvariantCulture, $$$"""
                  ,{"name": "Solid {{{i}}} {{{j}}}", "position": [{{{(i - 14.5f) * 1.1f}}}, 0.4, {{{(j - 14.5f) * 1.1f}}}], "rotation": [{{{i * 17 % 90}}}, {{{j * 29 % 360}}}, {{{(i + j) * 11 % 45}}}], "scale": [0.7, 0.7, 0.7],
                   "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:{{{mesh}}}"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:{{{material}}}"]}}]}
                  """));
            }
        }
        var content = new FixtureContent(
            new[] { "scenes/field.json" },
            ("scenes/field.json", "{\"objects\": [" + objects + "]}"),
            ("materials/Magenta.json", """{"color": "#FF00FFFF"}"""),
            ("materials/Orange.json", """{"color": "#FF8000FF"}"""),
            ("materials/Glass.json", """{"color": "#00FFFF80"}"""));
        content.Write("config.json", CONFIG);
        return content;
    }

    private static PngImage Shoot(FixtureContent content, int workers)
    {
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(3, 0, "--workers", workers.ToString(CultureInfo.InvariantCulture)));
        Assert.True(run.exitCode == 0, run.ToString());
        // Both runs write their screenshot to the same path, so each picture is copied under its
        // worker count before the next run replaces it.
        string kept = Path.Combine(Path.GetDirectoryName(content.screenshot)!, $"workers-{workers}.png");
        File.Copy(content.screenshot, kept, overwrite: true);
        return PngImage.Load(kept);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void A_field_drawn_with_workers_is_the_picture_drawn_with_one(int workers)
    {
        using FixtureContent content = Field();
        PngImage alone = Shoot(content, 1);
        PngImage shared = Shoot(content, workers);

        // The three colour tests cannot claim the same pixel: magenta needs blue above 120 and
        // orange below 40, while glass needs red below 40 where the other two need it above 120.
        int magenta = alone.Count(0, 0, alone.width, alone.height, c => c.r > 120 && c.b > 120 && c.g * 2 < c.r);
        int orange = alone.Count(0, 0, alone.width, alone.height, c => c.r > 120 && c.g > 40 && c.b < 40);
        int glass = alone.Count(0, 0, alone.width, alone.height, c => c.g > 60 && c.b > 60 && c.r < 40);
        Assert.True(magenta > 5000 && orange > 5000 && glass > 1000, $"the field is not on the picture: {magenta} magenta, {orange} orange, {glass} see-through pixels");
        // The field ends below the horizon: the sky above it is background only, with no stray
        // triangle joining corners of different solids.
        int sky = alone.Count(0, 0, alone.width, alone.height / 6, c => c != new Rgb(0, 0, 0));
        Assert.True(sky == 0, $"{sky} pixels drawn in the sky above the field");
        int differing = 0;
        for (int y = 0; y < alone.height; y++)
        {
            for (int x = 0; x < alone.width; x++)
            {
                // Differences are counted to the end rather than stopping at the first, so the
                // failure message tells a single stray pixel from a broken picture.
                if (alone[x, y] != shared[x, y]) differing++;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ between one worker and {workers}");
    }

    [Fact]
    public void Rooms_filled_in_part_close_up_into_exactly_the_triangles_written()
    {
        ProgramRun run = DesktopProgram.RunCheckInWindow(WindowChecks.CLOSE_UP);
        Assert.True(run.exitCode == 0, run.ToString());
        Dictionary<string, string> facts = WindowChecks.Facts(run.stdout);
        // Fixing the number itself keeps the comparisons below from passing when nothing was
        // written and every count is zero.
        Assert.Equal("10023", facts["expected"]);
        Assert.Equal(facts["expected"], facts["triangles"]);
        Assert.Equal(facts["expected"], facts["counted"]);
        // Matching totals are not enough, since triangles could be lost and others doubled; this
        // count must be zero as well.
        Assert.Equal("0", facts["mismatches"]);
        // The rooms ran over into further chunks, and those were closed up too.
        Assert.Equal("3", facts["chunks"]);
    }
}
