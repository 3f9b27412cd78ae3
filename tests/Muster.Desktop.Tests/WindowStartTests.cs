namespace Muster.Desktop.Tests;

/// <summary>
/// The window as start-up opens it, each in a program of its own on a virtual screen: a window
/// opened after a hidden one is shown, and text from atlases mipmapped on the CPU looks as with
/// the driver's mipmaps.
/// </summary>
[Collection("Window")]
public sealed class WindowStartTests
{
    [Fact]
    public void A_window_opened_after_a_hidden_one_was_closed_is_shown()
    {
        ProgramRun run = DesktopProgram.RunCheckInWindow(WindowChecks.REOPEN);
        Assert.True(run.exitCode == 0, run.ToString());
        Dictionary<string, string> facts = WindowChecks.Facts(run.stdout);
        Assert.Equal(("True", "False", "240x180"), (facts["first-hidden"], facts["second-hidden"], facts["second-size"]));
    }

    [Fact]
    public void Text_from_an_atlas_mipmapped_on_the_cpu_matches_text_from_the_drivers_mipmaps()
    {
        ProgramRun run = DesktopProgram.RunCheckInWindow(WindowChecks.MIPMAPS);
        Assert.True(run.exitCode == 0, run.ToString());
        Dictionary<string, string> facts = WindowChecks.Facts(run.stdout);
        Assert.Equal(facts["driver-levels"], facts["our-levels"]);
        int pixels = int.Parse(facts["pixels"], System.Globalization.CultureInfo.InvariantCulture);
        int differing = int.Parse(facts["differing"], System.Globalization.CultureInfo.InvariantCulture);
        int worst = int.Parse(facts["worst"], System.Globalization.CultureInfo.InvariantCulture);
        // A driver may round its blends its own way; a wrong level or layout would show far more.
        Assert.True(worst <= 2 && differing < pixels / 100, $"{differing} of {pixels} pixels differ, by up to {worst}\n{run}");
    }
}
