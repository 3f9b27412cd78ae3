using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>Window runs share the virtual screen tool; start them one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>
/// The real program in a window on a virtual screen: each test writes a small scene, runs a few
/// frames on a fixed clock, and checks the screenshot's pixels for what a player must see.
/// </summary>
[Collection("Window")]
public sealed class WindowTests
{
    private static readonly Rgb s_background = Rgb.Hex("#203050");
    private static readonly Rgb s_corner = Rgb.Hex("#FFA000");

    /// <summary>Objects left and right of the camera's view, a corner image and a bold title.</summary>
    private const string LAYOUT_SCENE = """
        {"objects": [
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 10, -10], "rotation": [45, 0, 0],
           "components": [{"type": "Camera", "fields": {"backgroundColor": "#203050FF"}}]},
          {"name": "Right", "position": [3, 0.75, 0], "scale": [1.5, 1.5, 1.5],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Box"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Red"]}}]},
          {"name": "Left", "position": [-3, 0.75, 0], "scale": [1.5, 1.5, 1.5],
           "components": [{"type": "MeshFilter", "fields": {"_mesh": "mesh:Sphere"}}, {"type": "MeshRenderer", "fields": {"_materials": ["material:Blue"]}}]},
          {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Corner", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0, 1], "_anchorMax": [0, 1], "_pivot": [0, 1], "_anchoredPosition": [16, -16], "_sizeDelta": [100, 60]}},
              {"type": "Image", "fields": {"color": "#FFA000FF"}}]},
            {"name": "Title", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0, 1], "_anchorMax": [1, 1], "_pivot": [0.5, 1], "_anchoredPosition": [0, -100], "_sizeDelta": [0, 70]}},
              {"type": "Text", "fields": {"_text": "MUSTER", "fontSize": 56, "bold": true, "color": "#FFFFFFFF"}}]}
          ]}
        ]}
        """;

    private static FixtureContent Layout() => new(new[] { "scenes/layout.json" },
        ("scenes/layout.json", LAYOUT_SCENE),
        ("materials/Red.json", """{"color": "#FF2020FF"}"""),
        ("materials/Blue.json", """{"color": "#2040FFFF"}"""));

    private static bool Reddish(Rgb c) => c.r > 100 && c.g * 2 < c.r && c.b * 2 < c.r;

    private static bool Bluish(Rgb c) => c.b > 100 && c.r * 2 < c.b && c.g * 2 < c.b;

    private static bool White(Rgb c) => c.r > 225 && c.g > 225 && c.b > 225;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_scene_shows_unmirrored_under_an_interface_anchored_to_the_top_left(int width, int height)
    {
        using FixtureContent content = Layout();
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(4, 0, "--width", $"{width}", "--height", $"{height}"));
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage shot = PngImage.Load(content.screenshot);
        Assert.Equal((width, height), (shot.width, shot.height));

        (Rgb dominant, double share) = shot.Dominant();
        Assert.Equal(s_background, dominant);
        Assert.True(share > 0.5, $"the background covers {share:P0}");

        // The corner image is flat colour: every pixel inside it, 16 px from the top-left corner of the window.
        Assert.Equal(0, shot.Count(19, 19, 113, 73, c => !c.Near(s_corner)));
        Assert.True(shot[60, 110].Near(s_background) || White(shot[60, 110]), "nothing orange below the corner image");

        // The world is seen unmirrored: +x (the red box) on the right, -x (the blue ball) on the left; both lit, both keep their hue.
        int half = width / 2;
        Assert.True(shot.Count(half, 0, width, height, Reddish) > 300, "the red box shows on the right");
        Assert.Equal(0, shot.Count(0, 0, half, height, Reddish));
        Assert.True(shot.Count(0, 0, half, height, Bluish) > 300, "the blue ball shows on the left");
        Assert.Equal(0, shot.Count(half, 0, width, height, Bluish));

        // The title's letters are in its band below the top edge, and nowhere near the bottom.
        Assert.True(shot.Count(0, 100, width, 170, White) > 400, "the title is drawn");
        Assert.Equal(0, shot.Count(0, height / 2, width, height, White));
    }

    [Fact]
    public void A_missing_font_falls_back_to_the_built_in_one_and_still_draws_text()
    {
        using FixtureContent content = Layout();
        string noFonts = Directory.CreateDirectory(Path.Combine(content.folder, "no-fonts")).FullName;
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(3), new Dictionary<string, string> { ["MUSTER_FONT_DIR"] = noFonts });
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains("built-in font", run.stderr);
        PngImage shot = PngImage.Load(content.screenshot);
        Assert.True(shot.Count(0, 100, shot.width, 170, White) > 150, "the title is drawn in the built-in font");
    }

    private static readonly Rgb s_dark = Rgb.Hex("#101010");

    /// <summary>Filled images, a ring, a world label and two off-screen markers, seen by a camera looking along +z.</summary>
    private const string WIDGETS_SCENE = """
        {"objects": [
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
           "components": [{"type": "Camera", "fields": {"backgroundColor": "#101010FF"}}]},
          {"name": "Far Right", "position": [100, 0, 0], "components": [{"type": "OffscreenIndicatorTarget", "fields": {"color": "#FF00FFFF", "_label": "7"}}]},
          {"name": "Behind Left", "position": [-20, 0, -30], "components": [{"type": "OffscreenIndicatorTarget", "fields": {"color": "#00FFFFFF", "_label": "3"}}]},
          {"name": "Seen", "position": [0, -3, 0], "components": [{"type": "OffscreenIndicatorTarget", "fields": {"color": "#FF0000FF"}}]},
          {"name": "Label", "position": [0, 2, 0], "components": [{"type": "TextMesh", "fields": {"_text": "88", "size": 1.2, "color": "#FFFF00FF"}}]},
          {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Pie", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0.25, 0.75], "_anchorMax": [0.25, 0.75], "_sizeDelta": [160, 160]}},
              {"type": "Image", "fields": {"color": "#00FF00FF", "_sprite": "Circle", "type": "Filled", "fillMethod": "Radial360", "fillOrigin": 2, "_fillAmount": 0.25}}]},
            {"name": "Bar", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0.75, 0.75], "_anchorMax": [0.75, 0.75], "_sizeDelta": [160, 40]}},
              {"type": "Image", "fields": {"color": "#FF8000FF", "type": "Filled", "fillMethod": "Horizontal", "fillOrigin": 1, "_fillAmount": 0.5}}]},
            {"name": "Column", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0.75, 0.4], "_anchorMax": [0.75, 0.4], "_sizeDelta": [40, 200]}},
              {"type": "Image", "fields": {"color": "#0080FFFF", "type": "Filled", "fillMethod": "Vertical", "fillOrigin": 1, "_fillAmount": 0.3}}]},
            {"name": "Ring", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0.25, 0.4], "_anchorMax": [0.25, 0.4], "_sizeDelta": [160, 160]}},
              {"type": "Image", "fields": {"color": "#FFFFFFFF", "_sprite": "Ring"}}]}
          ]}
        ]}
        """;

    [Fact]
    public void Fills_sprites_labels_and_off_screen_markers_show_where_they_belong()
    {
        using var content = new FixtureContent(new[] { "scenes/widgets.json" }, ("scenes/widgets.json", WIDGETS_SCENE));
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(3));
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage shot = PngImage.Load(content.screenshot);
        Assert.Equal((540, 960), (shot.width, shot.height));
        Assert.Equal(s_dark, shot.Dominant().colour);

        // Engine points (origin bottom left): the pie is centred on (135, 720), a quarter from the top going clockwise.
        var green = Rgb.Hex("#00FF00");
        Assert.True(shot.AtEngine(175, 760).Near(green), "top-right quarter filled");
        Assert.True(shot.AtEngine(95, 760).Near(s_dark), "top-left quarter empty");
        Assert.True(shot.AtEngine(175, 680).Near(s_dark), "bottom-right quarter empty");
        Assert.True(shot.AtEngine(95, 680).Near(s_dark), "bottom-left quarter empty");

        // The bar (centre 405, 720) fills its right half; the column (centre 405, 384) its top 30%.
        Assert.True(shot.AtEngine(445, 720).Near(Rgb.Hex("#FF8000")), "bar's right half filled");
        Assert.True(shot.AtEngine(365, 720).Near(s_dark), "bar's left half empty");
        Assert.True(shot.AtEngine(405, 460).Near(Rgb.Hex("#0080FF")), "column's top filled");
        Assert.True(shot.AtEngine(405, 400).Near(s_dark), "column's lower part empty");

        // The ring (centre 135, 384, radius 80, band 20 wide) is solid at its edge and only faintly filled inside.
        Assert.True(shot.AtEngine(135 + 70, 384).Near(new Rgb(255, 255, 255)), "ring band");
        Rgb inside = shot.AtEngine(135, 384);
        Assert.True(inside.r > s_dark.r + 20 && inside.r < 120, $"faint fill inside the ring, got {inside}");

        // The label at (0, 2, 0) is 10 units ahead: about 170 px above the centre of the screen.
        Assert.True(shot.Count(230, 960 - 700, 310, 960 - 590, c => c.r > 200 && c.g > 200 && c.b < 60) > 50, "yellow label above the centre");

        // Off screen to the right: a magenta marker at the right edge. Behind and to the left: a cyan one at the left edge.
        static bool Magenta(Rgb c) => c.r > 200 && c.g < 60 && c.b > 200;
        static bool Cyan(Rgb c) => c.r < 60 && c.g > 200 && c.b > 200;
        Assert.True(shot.Count(540 - 100, 380, 540, 580, Magenta) > 200, "magenta marker at the right edge, level with the target");
        Assert.Equal(0, shot.Count(0, 0, 270, 960, Magenta));
        Assert.True(shot.Count(0, 0, 100, 960, Cyan) > 200, "cyan marker at the left edge");
        Assert.Equal(0, shot.Count(270, 0, 540, 960, Cyan));
        // A target on screen that does not ask for a box gets no marker.
        Assert.Equal(0, shot.Count(0, 0, 540, 960, c => c.r > 200 && c.g < 40 && c.b < 40));
    }

    private const string BUTTONS_SCENE = """
        {"objects": [
          {"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera", "fields": {"backgroundColor": "#101010FF"}}]},
          {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Held", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0.25, 0.5], "_anchorMax": [0.25, 0.5], "_sizeDelta": [160, 80]}},
              {"type": "Image", "fields": {"color": "#40C040FF", "_sprite": "Rounded"}}, {"type": "Button"}]},
            {"name": "Idle", "components": [
              {"type": "RectTransform", "fields": {"_anchorMin": [0.75, 0.5], "_anchorMax": [0.75, 0.5], "_sizeDelta": [160, 80]}},
              {"type": "Image", "fields": {"color": "#40C040FF", "_sprite": "Rounded"}}, {"type": "Button"}]}
          ]}
        ]}
        """;

    [Fact]
    public void An_input_script_replaces_the_devices_and_a_held_button_looks_pressed()
    {
        using var content = new FixtureContent(new[] { "scenes/buttons.json" }, ("scenes/buttons.json", BUTTONS_SCENE));
        // Engine screen points: the held button's centre is (135, 480).
        string script = content.Write("../press.json", """{"events": [{"frame": 2, "press": [135, 480]}]}""");
        ProgramRun run = DesktopProgram.RunInWindow(content.WindowArgs(5, 0, "--input-script", script));
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage shot = PngImage.Load(content.screenshot);
        var normal = Rgb.Hex("#40C040");
        // The default pressed tint is 0.78 of each channel.
        var pressed = new Rgb(50, 150, 50);
        Assert.True(shot.AtEngine(135, 480).Near(pressed), $"held button darker, got {shot.AtEngine(135, 480)}");
        Assert.True(shot.AtEngine(405, 480).Near(normal), $"other button unchanged, got {shot.AtEngine(405, 480)}");
    }
}
