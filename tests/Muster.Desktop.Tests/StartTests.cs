namespace Muster.Desktop.Tests;

/// <summary>How the program ends when it is started wrongly: usage errors exit 2, a start that cannot happen exits 1.</summary>
public sealed class StartTests
{
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "0")]
    [InlineData("--dt", "soon")]
    [InlineData("--screenshot", "x.png", "--headless")]
    public void A_bad_option_exits_2_and_prints_the_usage(params string[] args)
    {
        ProgramRun run = DesktopProgram.Run(args);
        Assert.True(run.exitCode == 2, run.ToString());
        Assert.Contains("Usage", run.stderr);
        Assert.Contains("--screenshot", run.stderr);
    }

    [Theory]
    [InlineData("9", "Build index 9")]
    [InlineData("1", "unknown component type \"NoSuchPart\"")]
    public void A_scene_that_cannot_be_opened_is_logged_and_exits_1(string scene, string message)
    {
        using var content = new FixtureContent(new[] { "scenes/ok.json", "scenes/broken.json" },
            ("scenes/ok.json", """{"objects": [{"name": "Fine"}]}"""),
            ("scenes/broken.json", """{"objects": [{"name": "Broken", "components": [{"type": "NoSuchPart"}]}]}"""));
        ProgramRun run = DesktopProgram.Run(new[] { "--headless", "--frames", "2", "--data-dir", content.dataDir, "--content", content.root, "--scene", scene });
        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains(message, run.stderr);
        Assert.Contains(message, content.log);
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_and_exits_1()
    {
        using var content = new FixtureContent(new[] { "scenes/ok.json" }, ("scenes/ok.json", """{"objects": [{"name": "Fine"}]}"""));
        var noDisplay = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        ProgramRun run = DesktopProgram.Run(new[] { "--frames", "2", "--data-dir", content.dataDir, "--content", content.root }, noDisplay);
        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains("Muster could not start: The window could not be opened", run.stderr);
    }
}
