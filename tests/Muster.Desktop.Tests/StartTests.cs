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

    [Theory]
    [InlineData("", new string[0], 1, "Muster could not start: The window could not be opened")]
    [InlineData(":1999", new string[0], 1, "Muster could not start: The window could not be opened")]
    [InlineData(":1999", new[] { "--width", "10" }, 2, "--width and --height must be at least 160 pixels.")]
    public void Without_a_display_to_talk_to_a_run_says_what_is_wrong_instead_of_crashing(string display, string[] more, int exitCode, string message)
    {
        using var content = new FixtureContent(new[] { "scenes/ok.json" }, ("scenes/ok.json", """{"objects": [{"name": "Fine"}]}"""));
        var args = new List<string> { "--frames", "2", "--data-dir", content.dataDir, "--content", content.root };
        args.AddRange(more);
        ProgramRun run = DesktopProgram.Run(args, new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(run.exitCode == exitCode, run.ToString());
        Assert.Contains(message, run.stderr);
    }
}
