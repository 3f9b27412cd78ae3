namespace Muster.Desktop.Tests;

/// <summary>
/// The window opens, hidden, while the command line is read; these runs check that what the
/// quick look at the arguments cannot know still gives the window the command line asks for.
/// </summary>
[Collection("Window")]
public sealed class EarlyWindowTests
{
    private static readonly Rgb s_background = Rgb.Hex("#306040");

    private static FixtureContent Plain() => new(new[] { "scenes/plain.json" }, ("scenes/plain.json", """
        {"objects": [{"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera", "fields": {"backgroundColor": "#306040FF"}}]}]}
        """));

    [Fact]
    public void A_size_given_in_a_response_file_opens_the_window_at_that_size()
    {
        using FixtureContent content = Plain();
        string sizes = content.Write("../size.rsp", "--width\n400\n--height\n300\n");
        List<string> args = content.WindowArgs(3);
        args.Add("@" + sizes);
        ProgramRun run = DesktopProgram.RunInWindow(args);
        Assert.True(run.exitCode == 0, run.ToString());
        PngImage shot = PngImage.Load(content.screenshot);
        Assert.Equal((400, 300), (shot.width, shot.height));
        Assert.Equal(s_background, shot.Dominant().colour);
    }

    [Fact]
    public void Headless_given_in_a_response_file_runs_without_a_window()
    {
        using FixtureContent content = Plain();
        string headless = content.Write("../headless.rsp", "--headless\n");
        ProgramRun run = DesktopProgram.RunInWindow(new[] { "--frames", "3", "--data-dir", content.dataDir, "--content", content.root, "--log-level", "warning", "@" + headless });
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal("", run.stderr);
    }
}
