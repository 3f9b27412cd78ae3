using System.Globalization;
using System.IO;

namespace Muster.Desktop.Tests;

/// <summary>
/// The shipped first level paused while the player's army runs: the frozen world under the pause
/// menu's shade looks the same however long the menu stays open (the renderer shows a kept
/// picture of it after the first frames), and the menu itself is drawn over it.
/// </summary>
[Collection("Window")]
public sealed class PausedLookTests : IDisposable
{
    private static readonly Rgb s_resumeGreen = new(55, 175, 90);

    private readonly string _folder = Directory.CreateTempSubdirectory("muster-paused-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private PngImage Shoot(int frames)
    {
        string shot = Path.Combine(_folder, $"paused-{frames}.png");
        string script = Path.Combine(_folder, "pause.json");
        // The army is dragged into a run and the menu opens while it runs, the pointer still held.
        File.WriteAllText(script, """{"events":[{"frame":10,"press":[270,600]},{"frame":12,"move":[270,450]},{"frame":30,"key":"Escape"}]}""");
        string[] args =
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", "0.0333", "--screenshot", shot,
            "--data-dir", Path.Combine(_folder, "data-" + frames), "--content", TestPaths.content,
            "--scene", "2", "--seed", "7", "--log-level", "warning", "--input-script", script,
        };
        ProgramRun run = DesktopProgram.RunInWindow(args);
        Assert.True(run.exitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    private static bool Near(Rgb a, Rgb b, int tolerance) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) <= tolerance;

    [Fact]
    public void A_long_pause_shows_the_same_frozen_world_under_the_menu_as_its_first_frame()
    {
        // The pause's second frame is drawn in full (the picture is taken from it); later ones show the picture.
        PngImage first = Shoot(31);
        PngImage later = Shoot(90);
        Assert.Equal((first.width, first.height), (later.width, later.height));
        // The menu shows (its Resume button) in both.
        Assert.True(first.Count(0, 0, first.width, first.height, c => Near(c, s_resumeGreen, 60)) > 2000, "the pause menu shows");
        int differing = 0;
        for (int y = 0; y < first.height; y++)
        {
            for (int x = 0; x < first.width; x++)
            {
                if (!Near(first[x, y], later[x, y], 24)) differing++;
            }
        }
        Assert.True(differing < first.width * first.height / 100, $"{differing} pixels differ between the pause's first frame and a later one");
        // The world under the shade is drawn, not a blank: the shaded floor varies across the window.
        Assert.True(later.Count(0, 0, later.width, 200, c => c.g > c.r + 10 && c.g > c.b + 10) > 5000, "shaded floor at the top of the window");
    }
}
