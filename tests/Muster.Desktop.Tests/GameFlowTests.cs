using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>The shipped game as a player starts it: the studio screen, then the loading screen, then level 1.</summary>
[Collection("Window")]
public sealed class GameFlowTests : IDisposable
{
    private static readonly Rgb s_backdrop = Rgb.Hex("#212630");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-flow-shots-" + Guid.NewGuid().ToString("N"));

    public GameFlowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private PngImage Shot(int frames)
    {
        string shot = Path.Combine(_dir, $"frame{frames}.png");
        ProgramRun run = DesktopProgram.RunInWindow(new[]
        {
            "--content", TestPaths.content, "--data-dir", Path.Combine(_dir, "data"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "0.02", "--screenshot", shot, "--log-level", "warning",
        });
        Assert.True(run.exitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    private static bool Yellow(Rgb c) => c.r > 200 && c.g > 150 && c.b < 90;

    private static bool White(Rgb c) => c.r > 225 && c.g > 225 && c.b > 225;

    private static bool Grass(Rgb c) => c.g > c.r + 20 && c.g > c.b + 20;

    [Fact]
    public void The_studio_screen_then_the_loading_screen_then_level_1_show()
    {
        // Frame 10: the studio's name in white on the dark backdrop, "presents MUSTER" in yellow.
        PngImage logo = Shot(10);
        (Rgb dominant, double share) = logo.Dominant();
        Assert.True(dominant.Near(s_backdrop) && share > 0.8, $"logo backdrop {dominant} covers {share:P0}");
        Assert.True(logo.Count(0, 400, 540, 500, White) > 500, "the studio name is drawn");
        Assert.True(logo.Count(0, 490, 540, 550, Yellow) > 100, "the yellow subtitle is drawn");

        // Frame 60: past the one second of the logo, the loading screen with its title and bar track.
        PngImage loading = Shot(60);
        Assert.True(loading.Dominant().colour.Near(s_backdrop), "loading backdrop");
        Assert.True(loading.Count(0, 300, 540, 400, White) > 500, "the MUSTER title is drawn");
        Assert.Equal(0, loading.Count(0, 400, 540, 550, Yellow));

        // Frame 200: level 1 is up: grass under the armies, the level badge and the timer at the top.
        PngImage level = Shot(200);
        Assert.True(level.Count(0, 200, 540, 960, Grass) > 540 * 760 / 3, "the ground fills the arena view");
        Assert.True(level.Count(0, 0, 540, 160, White) > 300, "the top bar texts are drawn");
    }
}
