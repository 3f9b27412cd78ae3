namespace Muster.Desktop.Tests;

/// <summary>
/// What the battlefield's look must show a player, checked on screenshots of small scenes seen
/// straight down through a parallel camera (so a world point lands at a known pixel: the origin
/// at the middle, +x right, +z up, 96 pixels per unit in a 540 x 960 window).
/// </summary>
[Collection("Window")]
public sealed class BattlefieldLookTests
{
    private const float PIXELS_PER_UNIT = 96f;

    private const string CONFIG = """
        {
          "layers": { "Default": 0, "UI": 5, "Ground": 12 },
          "tags": ["Untagged", "MainCamera", "Player"]
        }
        """;

    private const string CAMERA_AND_FLOOR = """
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 20, 0], "rotation": [90, 0, 0],
           "components": [{"type": "Camera", "fields": {"orthographic": true, "orthographicSize": 5, "backgroundColor": "#000000FF"}}]},
          {"name": "Ground", "layer": "Ground", "scale": [40, 1, 40],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Plane"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Grass"]}}]},
        """;

    /// <summary>A perspective camera looking down at 40 degrees from behind and above the origin, over a grey floor.</summary>
    private const string SLANTED_CAMERA_AND_FLOOR = """
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 9, -11], "rotation": [40, 0, 0],
           "components": [{"type": "Camera", "fields": {"fieldOfView": 60, "backgroundColor": "#000000FF"}}]},
          {"name": "Ground", "layer": "Ground", "scale": [40, 1, 40],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Plane"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Stone"]}}]},
        """;

    private static FixtureContent Scene(string objects, params (string file, string text)[] more) => Scene(CAMERA_AND_FLOOR, objects, more);

    private static FixtureContent Scene(string cameraAndFloor, string objects, params (string file, string text)[] more)
    {
        var files = new List<(string, string)>
        {
            ("scenes/look.json", "{\"objects\": [" + cameraAndFloor + objects + "]}"),
            ("materials/Grass.json", """{"color": "#6FB04AFF"}"""),
            ("materials/Magenta.json", """{"color": "#FF00FFFF"}"""),
            ("materials/Cyan.json", """{"color": "#00FFFFFF"}"""),
            ("materials/Stone.json", """{"color": "#B0A090FF"}"""),
        };
        files.AddRange(more);
        var content = new FixtureContent(new[] { "scenes/look.json" }, files.ToArray());
        content.Write("config.json", CONFIG);
        return content;
    }

    private static PngImage Shoot(FixtureContent content, int frames)
    {
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(frames));
        Assert.True(run.exitCode == 0, run.ToString());
        return PngImage.Load(content.screenshot);
    }

    /// <summary>The pixel (from the top left) showing world point (x, 0, z).</summary>
    private static (int x, int y) Pixel(float x, float z) => ((int)MathF.Round(270 + x * PIXELS_PER_UNIT), (int)MathF.Round(480 - z * PIXELS_PER_UNIT));

    private static int Sum(Rgb c) => c.r + c.g + c.b;

    [Fact]
    public void A_shadow_under_a_flying_shot_is_darker_than_the_floor_beside_it()
    {
        // The shot flies 1.5 above the floor so, from straight above, its shadow falls beside it.
        using FixtureContent content = Scene("""
          {"name": "Shot", "position": [0, 1.5, 0], "scale": [0.5, 0.5, 0.5],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Stone"]}}]}
          """);
        PngImage shot = Shoot(content, 3);
        (int x, int y) beside = Pixel(-2f, -2f);
        int floor = (Sum(shot[beside.x, beside.y]) + Sum(shot[Pixel(2f, -2f).x, Pixel(2f, -2f).y]) + Sum(shot[Pixel(-2f, 2f).x, Pixel(-2f, 2f).y]) + Sum(shot[Pixel(2f, 2f).x, Pixel(2f, 2f).y])) / 4;
        // The floor itself is lit ground, not the black background.
        Assert.True(floor > 150, $"floor {shot[beside.x, beside.y]}");
        // Green pixels (floor, not the grey shot) clearly darker than the floor, within 1.5 of the shot.
        (int x, int y) at = Pixel(0f, 0f);
        int reach = (int)(1.5f * PIXELS_PER_UNIT);
        int shaded = shot.Count(at.x - reach, at.y - reach, at.x + reach, at.y + reach, c => c.g > c.r + 20 && c.g > c.b + 20 && Sum(c) < floor * 0.85);
        Assert.True(shaded > 300, $"{shaded} shaded floor pixels next to the shot (floor {shot[beside.x, beside.y]})");
    }

    [Fact]
    public void A_shot_a_few_pixels_across_still_shades_the_floor_under_it_with_a_small_spot()
    {
        // Two pixels of shadow radius on screen: drawn as an even spot, not a soft fan. Compared
        // with the same floor without the shot, since the floor's own shade wanders.
        using FixtureContent with = Scene("""
          {"name": "Shot", "position": [0, 1.5, 0], "scale": [0.05, 0.12, 0.05],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Stone"]}}]}
          """);
        using FixtureContent without = Scene("""
          {"name": "Nothing", "position": [0, 1.5, 0]}
          """);
        PngImage shot = Shoot(with, 3);
        PngImage bare = Shoot(without, 3);
        (int x, int y) at = Pixel(0f, 0f);
        int reach = (int)(1.5f * PIXELS_PER_UNIT), shaded = 0;
        for (int y = at.y - reach; y < at.y + reach; y++)
        {
            for (int x = at.x - reach; x < at.x + reach; x++)
            {
                Rgb c = shot[x, y];
                // Darker floor (still green, so not the grey shot itself).
                if (c.g > c.r + 20 && c.g > c.b + 20 && Sum(c) < Sum(bare[x, y]) - 6) shaded++;
            }
        }
        // A spot of about two pixels each way: a few shaded pixels, no more than a small fan would make.
        Assert.True(shaded is >= 2 and <= 30, $"{shaded} floor pixels darker next to the shot than without it");
    }

    private static bool Magenta(Rgb c) => c.r > 120 && c.b > 120 && c.g * 2 < c.r;

    private static bool Cyan(Rgb c) => c.g > 120 && c.b > 120 && c.r * 2 < c.g;

    [Fact]
    public void A_dying_soldier_bursts_in_its_colour_where_it_died_and_a_living_one_does_not()
    {
        // Both soldiers are too small to see themselves: whatever shows in their colours is their effect.
        using FixtureContent content = Scene("""
          {"name": "Dying", "position": [1.5, 0, 1], "components": [{"type": "SoldierBase", "fields": {"_soldierState": "Dead", "_health": 0}}],
           "children": [{"name": "Model", "scale": [0.02, 0.02, 0.02],
             "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Magenta"]}}]}]},
          {"name": "Living", "position": [-1.5, 0, -1], "components": [{"type": "SoldierBase", "fields": {"_soldierState": "Idle", "_health": 10}}],
           "children": [{"name": "Model", "scale": [0.02, 0.02, 0.02],
             "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Cyan"]}}]}]}
          """);
        PngImage shot = Shoot(content, 6);
        (int x, int y) at = Pixel(1.5f, 1f);
        int near = shot.Count(at.x - 150, at.y - 150, at.x + 150, at.y + 150, Magenta);
        Assert.True(near > 300, $"{near} pixels of the burst around the place of death");
        Assert.Equal(0, shot.Count(0, 0, 270, shot.height, Magenta));
        Assert.True(shot.Count(0, 0, shot.width, shot.height, Cyan) < 20, "no burst for the living soldier");
    }

    [Theory]
    [InlineData(5f, true)] // about 130 pixels tall: body and head
    [InlineData(80f, false)] // about 8 pixels tall: one block in the body's colour
    public void A_far_soldier_is_drawn_as_one_block_in_its_colour(float orthographicSize, bool headShows)
    {
        string camera = $$$"""
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 20, 0], "rotation": [90, 0, 0],
           "components": [{"type": "Camera", "fields": {"orthographic": true, "orthographicSize": {{{orthographicSize}}}, "backgroundColor": "#000000FF"}}]},
          {"name": "Ground", "layer": "Ground", "scale": [40, 1, 40],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Plane"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Grass"]}}]},
        """;
        using FixtureContent content = Scene(camera, """
          {"name": "Soldier", "components": [{"type": "SoldierBase", "fields": {"_soldierState": "Idle", "_health": 10}}],
           "children": [{"name": "Model",
             "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:TwoTone"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Cyan", "material:Magenta"]}}]}]}
          """, ("meshes/TwoTone.json", """
          {"parts": [
            {"shape": "Capsule", "position": [0, 0.55, 0], "scale": [0.5, 0.8, 0.5], "material": 0},
            {"shape": "Sphere", "position": [0, 1.15, 0], "scale": [0.38, 0.38, 0.38], "material": 1}
          ]}
          """));
        PngImage shot = Shoot(content, 3);
        int body = shot.Count(0, 0, shot.width, shot.height, Cyan);
        int head = shot.Count(0, 0, shot.width, shot.height, Magenta);
        Assert.True(body > 0, "the soldier's body is drawn");
        Assert.Equal(headShows, head > 0);
    }

    /// <summary>A site with health <paramref name="health"/> of 100 (complete at 75) and one visible piece under it.</summary>
    private static string Site(int health) => $$$"""
          {"name": "Site", "components": [{"type": "BuildingController", "fields": {"buildingHealth": {{{health}}}, "buildingMaxHealth": 100}}],
           "children": [{"name": "Piece", "position": [0, 0.1, 0], "scale": [0.3, 0.2, 0.3],
             "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Stone"]}}]}]}
        """;

    private static bool RingFill(Rgb c) => c.r > 200 && c.g > 200 && c.b > 200;

    [Theory]
    [InlineData(15, 1)]
    [InlineData(30, 2)]
    [InlineData(60, 3)]
    public void The_ring_round_a_site_fills_clockwise_from_the_front_as_far_as_it_is_built(int health, int filledQuarters)
    {
        using FixtureContent content = Scene(Site(health));
        PngImage shot = Shoot(content, 3);
        // The middle of the ring's band, half way through each quarter, counted clockwise from +z.
        const float RADIUS = Look.BUILD_RING_RADIUS - 0.5f * Look.BUILD_RING_WIDTH;
        for (int quarter = 0; quarter < 4; quarter++)
        {
            float angle = (quarter + 0.5f) * MathF.PI / 2f;
            (int x, int y) p = Pixel(RADIUS * MathF.Sin(angle), RADIUS * MathF.Cos(angle));
            bool filled = RingFill(shot[p.x, p.y]);
            Assert.True(filled == quarter < filledQuarters, $"health {health}: quarter {quarter} filled {filled}, colour {shot[p.x, p.y]}");
        }
    }

    [Fact]
    public void A_complete_building_shows_no_progress_ring()
    {
        using FixtureContent content = Scene(Site(100));
        PngImage shot = Shoot(content, 3);
        (int x, int y) p = Pixel(0f, Look.BUILD_RING_RADIUS - 0.5f * Look.BUILD_RING_WIDTH);
        Assert.False(RingFill(shot[p.x, p.y]), $"colour {shot[p.x, p.y]}");
    }

    /// <summary>
    /// A building of health <paramref name="health"/> of 100 at (x, 0, z) with its health bar over it, laid out as
    /// the shipped buildings' are: a camera-facing world canvas, a dark track and a fill showing the health.
    /// </summary>
    private static string BarredBuilding(string name, float x, float z, int health) => $$$"""
          {"name": "{{{name}}}", "position": [{{{x}}}, 0, {{{z}}}],
           "components": [
             {"type": "BuildingController", "fields": {"buildingHealth": {{{health}}}, "buildingMaxHealth": 100}},
             {"type": "BuildingHealthBar", "fields": {"healthBarObject": "@{{{name}}}/Health Bar/Bar", "healthBar": "@{{{name}}}/Health Bar/Bar/Fill",
               "buildingController": "@{{{name}}}", "turnedOn": true}}],
           "children": [{"name": "Health Bar", "position": [0, 3, 0], "scale": [0.02, 0.02, 0.02],
             "components": [{"type": "RectTransform", "fields": {"_sizeDelta": [140, 20]}}, {"type": "Canvas", "fields": {"renderMode": "WorldSpace"}}, {"type": "FaceCameraComponent"}],
             "children": [{"name": "Bar", "components": [{"type": "RectTransform", "fields": {"_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0]}}],
               "children": [
                 {"name": "Track", "components": [{"type": "RectTransform", "fields": {"_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0]}},
                   {"type": "Image", "fields": {"color": "#1A1A1FFF", "_sprite": "Rounded"}}]},
                 {"name": "Fill", "components": [{"type": "RectTransform", "fields": {"_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0]}},
                   {"type": "Image", "fields": {"color": "#FFFFFFFF", "_sprite": "Rounded", "_fillAmount": {{{health / 100f}}}, "type": "Filled"}}]}]}]}]}
        """;

    private static bool DarkTrack(Rgb c) => c.r < 45 && c.g < 45 && c.b < 50;

    /// <summary>Part of a bar on the grey floor: its dark track or its strongly coloured fill.</summary>
    private static bool OfBar(Rgb c) => DarkTrack(c) || Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 90;

    /// <summary>
    /// Bars to either side of the view and one in the middle: each bar, seen as a player sees it,
    /// is an upright rectangle (it fills the box round it), and its fill is green when full,
    /// yellow part way down and red when low.
    /// </summary>
    [Theory]
    [InlineData(-5f, 100, "green")]
    [InlineData(0f, 60, "yellow")]
    [InlineData(5f, 30, "red")]
    public void A_health_bar_faces_the_camera_and_is_coloured_by_health(float x, int health, string expected)
    {
        using FixtureContent content = Scene(SLANTED_CAMERA_AND_FLOOR, BarredBuilding("Site", x, 4f, health));
        PngImage shot = Shoot(content, 3);
        int left = shot.width, right = -1, top = shot.height, bottom = -1;
        for (int py = 0; py < shot.height; py++)
        {
            for (int px = 0; px < shot.width; px++)
            {
                if (!OfBar(shot[px, py])) continue;
                left = Math.Min(left, px);
                right = Math.Max(right, px);
                top = Math.Min(top, py);
                bottom = Math.Max(bottom, py);
            }
        }
        int w = right - left + 1, h = bottom - top + 1;
        Assert.True(w > 40 && h > 5, $"bar box {w} x {h}");
        double covered = (double)shot.Count(left, top, right + 1, bottom + 1, OfBar) / (w * h);
        Assert.True(covered > 0.85, $"the bar covers {covered:P0} of its {w} x {h} box: not an upright rectangle");
        Assert.InRange((double)w / h, 4.5, 9.5);
        Rgb shown = shot[left + (int)(w * health / 100f * 0.5f), (top + bottom) / 2];
        bool matches = expected switch
        {
            "green" => shown.g > shown.r + 60 && shown.g > shown.b + 60,
            "yellow" => shown.r > 180 && shown.g > 150 && shown.b < 120,
            _ => shown.r > 170 && shown.g < 110 && shown.b < 110,
        };
        Assert.True(matches, $"health {health}: fill colour {shown}, expected {expected}");
    }

    /// <summary>
    /// A window larger than <see cref="Look.SCENE_MSAA_MAX_PIXELS"/> draws its scene single-sampled
    /// and copies it on: the copy shows the scene the right way up and round, where the camera
    /// puts it, under the interface.
    /// </summary>
    [Fact]
    public void A_large_window_shows_its_scene_the_right_way_up()
    {
        const int WIDTH = 1200, HEIGHT = 1024;
        Assert.True(WIDTH * HEIGHT > Look.SCENE_MSAA_MAX_PIXELS);
        using FixtureContent content = Scene("""
          {"name": "Up", "position": [0, 0.5, 3], "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Magenta"]}}]},
          {"name": "Right", "position": [3, 0.5, 0], "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Cyan"]}}]}
          """);
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(3, 0, "--width", WIDTH.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", HEIGHT.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage shot = PngImage.Load(content.screenshot);
        Assert.Equal((WIDTH, HEIGHT), (shot.width, shot.height));
        // Orthographic size 5: the window is 10 units tall, so a unit is HEIGHT / 10 pixels.
        float perUnit = HEIGHT / 10f;
        int cx = WIDTH / 2, cy = HEIGHT / 2, half = (int)(0.4f * perUnit);
        int up = (int)(cy - 3f * perUnit), right = (int)(cx + 3f * perUnit);
        Assert.True(shot.Count(cx - half, up - half, cx + half, up + half, Magenta) > half * half * 2, "the box at +z shows above the middle");
        Assert.True(shot.Count(right - half, cy - half, right + half, cy + half, Cyan) > half * half * 2, "the box at +x shows right of the middle");
        Assert.Equal(0, shot.Count(0, cy, WIDTH, HEIGHT, Magenta));
        Assert.Equal(0, shot.Count(0, 0, cx, HEIGHT, Cyan));
    }
}
