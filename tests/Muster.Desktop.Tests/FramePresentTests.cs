using System.Globalization;
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>
/// Frames end without waiting for the swap, which comes in the next frame once its logic and its
/// scene work are done. The picture each frame leaves in the window must be the one drawn when
/// every frame is swapped at its own end (MUSTER_PRESENT_AT_ONCE=1): the shipped first level,
/// played, paused under its menu's shade, and in a window large enough that the scene is drawn
/// single-sampled into a picture of its own.
/// </summary>
[Collection("Window")]
public sealed class FramePresentTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("muster-present-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private PngImage Shoot(string name, int width, int height, bool pause, bool atOnce)
    {
        string shot = Path.Combine(_folder, name + (atOnce ? "-at-once" : "-put-off") + ".png");
        string script = Path.Combine(_folder, name + ".json");
        int x = width / 2, y = height * 5 / 8, up = height * 15 / 32;
        // The army is dragged into a run; with a pause the menu opens while it runs.
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $$"""{"events":[{"frame":10,"press":[{{x}},{{y}}]},{"frame":12,"move":[{{x}},{{up}}]}{{(pause ? ",{\"frame\":40,\"key\":\"Escape\"}" : "")}}]}"""));
        string[] args =
        {
            "--frames", "70", "--dt", "0.0333", "--screenshot", shot,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_folder, "data-" + name + atOnce), "--content", TestPaths.content,
            "--scene", "2", "--seed", "7", "--log-level", "warning", "--input-script", script,
        };
        var environment = new Dictionary<string, string> { ["MUSTER_PRESENT_AT_ONCE"] = atOnce ? "1" : "0" };
        ProgramRun run = DesktopProgram.RunInWindow(args, environment);
        Assert.True(run.exitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    [Theory]
    [InlineData("playing", 540, 960, false)]
    [InlineData("paused", 540, 960, true)]
    [InlineData("single-sampled scene", 1260, 1000, false)]
    public void The_picture_is_the_one_drawn_with_every_frame_swapped_at_its_end(string name, int width, int height, bool pause)
    {
        PngImage putOff = Shoot(name, width, height, pause, atOnce: false);
        PngImage atOnce = Shoot(name, width, height, pause, atOnce: true);

        Assert.Equal((atOnce.width, atOnce.height), (putOff.width, putOff.height));
        // A picture of a played level, not an empty window: no single colour covers it.
        Assert.True(putOff.Dominant().share < 0.6, $"{name}: one colour covers {putOff.Dominant().share:P0} of the window");
        int differing = 0;
        for (int y = 0; y < putOff.height; y++)
        {
            for (int x = 0; x < putOff.width; x++)
            {
                if (putOff[x, y] != atOnce[x, y]) differing++;
            }
        }
        Assert.True(differing == 0, $"{name}: {differing} pixels differ from the frame swapped at its end");
    }

    [Fact]
    public void The_screen_shows_each_frame_once_the_next_one_has_asked_for_it()
    {
        ProgramRun run = DesktopProgram.RunCheckInWindow(WindowChecks.PRESENT);
        Assert.True(run.exitCode == 0, run.ToString());
        Dictionary<string, string> facts = WindowChecks.Facts(run.stdout);
        // Frame 0 ends unswapped; each later frame swaps the one before it.
        Assert.NotEqual("200,30,30", facts["after-0"]);
        Assert.Equal("200,30,30", facts["after-1"]);
        Assert.Equal("30,200,30", facts["after-2"]);
        Assert.Equal("30,30,200", facts["after-3"]);
        // Drawn over the waiting frame without asking: swapped at its own end.
        Assert.Equal("250,250,250", facts["unasked"]);
        // The last frame goes out when the frames stop.
        Assert.Equal("200,30,30", facts["finished"]);
        Assert.Equal("5", facts["presented"]);
    }

    [Fact]
    public void The_renderer_swaps_the_last_frame_before_it_draws_into_the_window()
    {
        ProgramRun run = DesktopProgram.RunCheckInWindow(WindowChecks.RENDERER_PRESENT);
        Assert.True(run.exitCode == 0, run.ToString());
        Dictionary<string, string> facts = WindowChecks.Facts(run.stdout);
        // After each frame the screen shows the one before it, whole: never this frame, nor a cleared window.
        Assert.NotEqual(facts["drawn-0"], facts["after-0"]);
        for (int frame = 1; frame < 4; frame++) Assert.Equal(facts[$"drawn-{frame - 1}"], facts[$"after-{frame}"]);
    }
}
