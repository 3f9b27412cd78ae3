using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>
/// The shipped events sample in the real program's window: clicks on an orange shape go through
/// the program's own event system and collider picking, and every listener shows its next colour.
/// </summary>
[Collection("Window")]
public sealed class EventSampleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-event-window-" + Guid.NewGuid().ToString("N"));

    public EventSampleWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    // The sphere in the middle of the clickable row, in engine coordinates (origin bottom left) of
    // the default 540 x 960 window; the listeners' centres in the screenshot (origin top left).
    private const string SPHERE = "[270, 629]";
    private static readonly (int x, int y)[] s_listeners = { (92, 629), (270, 630), (448, 629) };

    private static readonly Rgb s_grey = Rgb.Hex("#808080");
    private static readonly Rgb s_red = Rgb.Hex("#E2453C");
    private static readonly Rgb s_green = Rgb.Hex("#4CC26B");
    private static readonly Rgb s_blue = Rgb.Hex("#3C7BE2");
    private static readonly Rgb s_yellow = Rgb.Hex("#FAC22E");

    public static TheoryData<int, string, string, string> Clicks => new()
    {
        // clicks on the sphere, then the colour each of the three listeners shows
        { 0, "grey", "grey", "grey" },
        { 1, "red", "yellow", "blue" },
        { 2, "green", "blue", "red" },
    };

    private static Rgb Named(string name) => name switch
    {
        "red" => s_red,
        "green" => s_green,
        "blue" => s_blue,
        "yellow" => s_yellow,
        _ => s_grey,
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Clicking_the_orange_sphere_in_the_window_gives_every_listener_its_next_colour(int clicks, string first, string second, string third)
    {
        var events = new List<string>();
        for (int i = 0; i < clicks; i++)
        {
            int at = 5 + i * 4;
            events.Add($$"""{"frame": {{at}}, "press": {{SPHERE}}}""");
            events.Add($$"""{"frame": {{at + 1}}, "release": true}""");
        }
        string script = Path.Combine(_dir, "clicks.json");
        File.WriteAllText(script, "{\"events\": [" + string.Join(", ", events) + "]}");
        string shot = Path.Combine(_dir, "events.png");
        ProgramRun run = DesktopProgram.RunInWindow(new[]
        {
            "--content", TestPaths.content, "--build", Path.Combine(TestPaths.content, "samples", "build.json"), "--scene", "1",
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "20", "--dt", "0.02",
            "--input-script", script, "--screenshot", shot, "--log-level", "warning",
        });
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        string[] expected = { first, second, third };
        for (int i = 0; i < s_listeners.Length; i++)
        {
            Rgb seen = PatchMean(image, s_listeners[i].x, s_listeners[i].y);
            Assert.True(SameHue(seen, Named(expected[i])), $"listener {i + 1} shows {seen}, expected {expected[i]} after {clicks} clicks");
        }
    }

    private static Rgb PatchMean(PngImage image, int cx, int cy)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - 5; y <= cy + 5; y++)
        {
            for (int x = cx - 5; x <= cx + 5; x++)
            {
                Rgb c = image[x, y];
                r += c.r;
                g += c.g;
                b += c.b;
                n++;
            }
        }
        return new Rgb((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    // Shading changes brightness, not the share of each channel.
    private static bool SameHue(Rgb seen, Rgb wanted)
    {
        float ts = seen.r + seen.g + seen.b + 1f;
        float tw = wanted.r + wanted.g + wanted.b + 1f;
        return MathF.Abs(seen.r / ts - wanted.r / tw) < 0.08f
            && MathF.Abs(seen.g / ts - wanted.g / tw) < 0.08f
            && MathF.Abs(seen.b / ts - wanted.b / tw) < 0.08f;
    }
}
